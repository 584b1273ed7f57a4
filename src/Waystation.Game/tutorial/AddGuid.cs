using Waystation.Engine.Scene;
using Waystation.Game.Player;

namespace Waystation.Game.Tutorial;

/// <summary>
/// The second guide, for cleaning: once the first guide is done and a bed has reported its mess, it points at
/// the brush source while the hands are empty and at the dirty bed while something is carried, during the
/// facility leg only, until the first cleaning. Layout as in <see cref="GuideAim"/>.
/// </summary>
public sealed class AddGuid : Behaviour
{
    public const string AddGuaidKey = "AddGuaid";

    public const string HintFetch = "Fetch brushes";
    public const string HintClean = "Clean the bed";

    public static AddGuid? ins;

    /// <summary>The runner gate's object: the guide shows only while it is active.</summary>
    public SceneObject? runnerChange;

    /// <summary>Where brushes are picked up.</summary>
    public SceneObject? getTrans;

    private SceneObject? putTrans;

    internal static void ResetStatics() => ins = null;

    /// <summary>The target of the current frame, if the guide shows.</summary>
    public SceneObject? Target { get; private set; }

    /// <summary>The dirty bed's indicator holder reported by the last soiled bed.</summary>
    public SceneObject? PutTarget => putTrans.Exists() ? putTrans : null;

    protected override void OnFirstActive()
    {
        ins = this;
        if (World.Prefs.HasKey(AddGuaidKey))
        {
            GuideAim.Show(Owner, false);
            Owner.RemoveComponent(this);
        }
    }

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    protected override void OnFrame() => SecGuaid();

    private void SecGuaid()
    {
        if (World.Prefs.HasKey(Guaid.GuaidFirstKey) && PutTarget is { } put && runnerChange.Exists() && runnerChange.ActiveInHierarchy)
        {
            bool empty = PlayerHand.ins is not { } hand || !hand.Exists() || hand.HandItemNum <= 0;
            var target = empty ? getTrans : put;
            GuideAim.Show(Owner, true);
            GuideAim.Hint(Owner, empty ? HintFetch : HintClean);
            Target = target.Exists() ? target : null;
            if (Target is { } t) GuideAim.Face(Owner, t);
            return;
        }
        Target = null;
        GuideAim.Show(Owner, false);
    }

    /// <summary>A bed has become dirty: its indicator holder is the target while the player carries something.</summary>
    public void ShowGuaid(SceneObject tarTrans) => putTrans = tarTrans;

    /// <summary>The first cleaning: the guide is done for good.</summary>
    public void ShowOff()
    {
        World.Prefs.SetInt(AddGuaidKey, 0);
        GuideAim.Show(Owner, false);
        Owner.RemoveComponent(this);
    }
}
