using Waystation.Engine.Scene;

namespace Waystation.Engine.UI;

/// <summary>
/// Designer wiring for a button: a click shows and hides the listed objects. Lets a data file give a
/// button its job (a close button, a panel toggle) without code.
/// </summary>
public sealed class ClickActions : Behaviour
{
    public List<SceneObject> show = [];
    public List<SceneObject> hide = [];

    private Button? button;

    protected override void OnCreate()
    {
        button = Owner.GetComponent<Button>();
        button?.onClick.AddListener(Run);
    }

    protected override void OnDestroy() => button?.onClick.RemoveListener(Run);

    private void Run()
    {
        foreach (var o in hide)
            if (o.Exists()) o.SetActive(false);
        foreach (var o in show)
            if (o.Exists()) o.SetActive(true);
    }
}
