using System.Numerics;
using Waystation.Engine.Physics;
using Waystation.Engine.Platform;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;
using Waystation.Game.Core.Sound;
using Waystation.Game.Economy;

namespace Waystation.Game.Player;

/// <summary>
/// The brush source. On a fixed cycle it makes a brush at <see cref="spawnPos"/>, slides it to
/// <see cref="endPos"/> and lets it hop onto its pile (child 1; child 2 holds the pile's slot markers).
/// While the player stands in its trigger volume it hands the top brush to the hand every 0.2 s, as long
/// as the hand has room. Upgrade 1 of the shop shortens the cycle.
/// </summary>
public sealed class BrushSpawner : Behaviour
{
    /// <summary>The brush template; it carries an <see cref="ItemControl"/> of type <see cref="ItemType.ori"/>.</summary>
    public SceneObject? brushPF;

    public SceneObject? spawnPos;

    /// <summary>End of the conveyor, where a brush leaves for the pile.</summary>
    public SceneObject? endPos;

    /// <summary>Most brushes on the pile.</summary>
    public int maxCount = 4;

    /// <summary>Time gathered towards the next hand-over; kept between visits.</summary>
    public float interval;

    /// <summary>Time between two hand-overs.</summary>
    public float maxInterval = 0.2f;

    /// <summary>Height of one layer of the pile.</summary>
    public float hight = 0.3f;

    private SceneObject Pile => Owner.GetChild(1);

    private SceneObject Markers => Owner.GetChild(2);

    /// <summary>The number of brushes on the pile (brushes on the conveyor are not counted).</summary>
    public int Count => Owner.ChildCount > 1 ? Pile.ChildCount : 0;

    /// <summary>The cycle base: 2 s less 0.1 s per level of upgrade 1, read afresh every time.</summary>
    public static float InsNeedTime => 2f - 0.1f * LevelUpUI.Level(1);

    // Made once: a method group passed on every cycle would be a new delegate each time.
    private Action? insBrush;

    private Action Cycle => insBrush ??= InsBrush;

    protected override void OnCreate()
    {
        // Brushes come and go all game; nothing holds on to one once it is gone, so gone ones are made over.
        if (brushPF.Exists()) World.KeepCopiesOf(brushPF);
        Invoke(Cycle, InsNeedTime);
    }

    private void InsBrush()
    {
        float t = InsNeedTime;
        // A hidden station (a level being torn down) makes nothing, but keeps its schedule.
        if (Count < maxCount && Owner.ActiveInHierarchy && brushPF.Exists() && spawnPos.Exists() && endPos.Exists()) Spawn(brushPF, spawnPos, endPos, t);
        Invoke(Cycle, t + 0.1f);
    }

    // Apart from the cycle, so that the closure of the landing callback is made only for a brush that is made.
    private void Spawn(SceneObject template, SceneObject from, SceneObject to, float t)
    {
        var brush = World.Instantiate(template, from.Position, Quaternion.Identity);
        brush.SetActive(true);
        brush.MoveTo(to.Position, t * 3f / 5f).SetEase(Ease.Linear).OnComplete(() => Land(brush));
    }

    private void Land(SceneObject brush)
    {
        if (!brush.Exists()) return;
        // A brush still on the conveyor when its station went away has nowhere to go.
        if (!this.Exists() || Owner.ChildCount < 3)
        {
            World.Destroy(brush);
            return;
        }
        brush.SetParent(Pile, keepWorld: true);
        int n = Count;
        int s = Math.Max(1, Markers.ChildCount);
        var target = Markers.ChildCount > 0 ? Markers.GetChild(n % s).Position : Pile.Position;
        target += Vector3.UnitY * ((n - 1) / s) * hight;
        if (brush.GetComponent<ItemControl>() is { } control) control.JumpPos(target, InsNeedTime * 2f / 5f, false);
        else brush.JumpTo(target, 1f, 1, InsNeedTime * 2f / 5f).SetEase(Ease.Linear);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Owner.Tag != "Player") return;
        if (Count <= 0 || PlayerHand.ins is not { } hand || !hand.Exists() || !hand.CanGet()) return;
        interval += Time.DeltaTime;
        // Ten steps of 0.02 s must make 0.2 s, whatever the rounding of the sum.
        if (interval < maxInterval - 1e-5f) return;
        interval = 0;
        hand.GetItem(Pile.GetChild(Pile.ChildCount - 1));
        GameSound.Play(World, SoundEffect.Brush);
    }
}
