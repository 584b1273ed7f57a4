using Waystation.Engine.Scene;
using Waystation.Game.People;
using Waystation.Game.Stations;

namespace Waystation.Game.Tutorial;

/// <summary>
/// The first-steps guide: it points at the first waiting guest, then at the first bed, then at the runner gate
/// once nobody is left waiting, and finishes for good when the player goes through the gate it pointed at.
/// Layout as in <see cref="GuideAim"/>. It aims and measures from its own position, so it rides with the player.
/// </summary>
public sealed class Guaid : Behaviour
{
    public const string SelectFirstKey = "SelectFirst";
    public const string GuaidFirstKey = "GuaidFirst";

    public const string HintGuest = "Pick up a guest";
    public const string HintBed = "Take them to a bed";
    public const string HintGate = "To the gate for new guests";

    /// <summary>The runner gate's object.</summary>
    public SceneObject? runnerChange;

    /// <summary>The waiting rows: their children are the waiting guests.</summary>
    public SceneObject? peosTrans;

    /// <summary>The player's escort slot; left empty, the one on the player this guide rides with.</summary>
    public PlayerSelect? select;

    public BedSelect? firstBed;

    private SceneObject? tarTrans;
    private bool hasShow;
    private bool firstPeo;

    /// <summary>The current target, if any.</summary>
    public SceneObject? Target => tarTrans.Exists() ? tarTrans : null;

    protected override void OnCreate()
    {
        if (World.Prefs.HasKey(GuaidFirstKey))
        {
            GuideAim.Show(Owner, false);
            Owner.RemoveComponent(this);
            return;
        }
        select ??= Owner.GetComponentInParent<PlayerSelect>();
    }

    protected override void OnFrame() => GuaidChange();

    private void GuaidChange()
    {
        var prefs = World.Prefs;
        bool escorting = select.Exists() && select.HasSelect();
        bool selectFirst = prefs.HasKey(SelectFirstKey);
        var first = FirstWaiting();
        bool bedEmpty = firstBed.Exists() && firstBed.IsEmpty();
        bool gateOn = runnerChange.Exists() && runnerChange.ActiveInHierarchy;

        if (!escorting && !selectFirst && first is not null && !firstPeo)
        {
            GuideAim.Show(Owner, true);
            GuideAim.Hint(Owner, HintGuest);
            tarTrans = first;
        }
        else if (escorting && !selectFirst && bedEmpty)
        {
            GuideAim.Show(Owner, true);
            GuideAim.Hint(Owner, HintBed);
            tarTrans = firstBed!.Owner;
            firstPeo = true;
        }
        else if (escorting || selectFirst || bedEmpty)
        {
            GuideAim.Show(Owner, gateOn && first is null);
            GuideAim.Hint(Owner, HintGate);
            tarTrans = runnerChange;
            if (gateOn) hasShow = true;
            else if (hasShow)
            {
                prefs.SetInt(GuaidFirstKey, 0);
                prefs.Flush();
                GuideAim.Show(Owner, false);
                Owner.RemoveComponent(this);
                return;
            }
        }
        else
        {
            prefs.SetInt(SelectFirstKey, 0);
            prefs.Flush();
            tarTrans = null;
            GuideAim.Show(Owner, false);
        }
        if (Target is { } target) GuideAim.Face(Owner, target);
    }

    // Guests already on their way out (destroyed with their level or at the gate) are not waiting.
    private SceneObject? FirstWaiting()
    {
        if (!peosTrans.Exists()) return null;
        foreach (var child in peosTrans.Children)
            if (!child.IsMarkedForDestruction && !child.IsDestroyed) return child;
        return null;
    }
}
