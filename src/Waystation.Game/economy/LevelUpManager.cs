using Waystation.Engine.Physics;
using Waystation.Engine.Scene;

namespace Waystation.Game.Economy;

/// <summary>The shop spot: the player standing on it opens the shop panel, leaving it closes the panel.</summary>
public sealed class LevelUpManager : Behaviour
{
    /// <summary>The panel; its parent carries the <see cref="LevelUpUI"/>.</summary>
    public SceneObject? shopPanel;

    /// <summary>The close button shown with the panel.</summary>
    public SceneObject? closeBtn;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag != "Player") return;
        if (shopPanel.Exists())
        {
            shopPanel.Parent?.GetComponent<LevelUpUI>()?.Refresh();
            shopPanel.SetActive(true);
        }
        if (closeBtn.Exists()) closeBtn.SetActive(true);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.Owner.Tag != "Player") return;
        if (shopPanel.Exists()) shopPanel.SetActive(false);
        if (closeBtn.Exists()) closeBtn.SetActive(false);
    }
}
