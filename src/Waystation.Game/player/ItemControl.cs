using System.Numerics;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;

namespace Waystation.Game.Player;

/// <summary>
/// A carriable item: its type, the look that goes with it (child k is the look of type k) and its moves.
/// A new move stops the item's previous move and jump, so the latest order wins.
/// </summary>
public sealed class ItemControl : Behaviour
{
    /// <summary>The item's type; the template gives the first one.</summary>
    public ItemType type;

    private Tween sequence;
    private Tween tweener;

    protected override bool RemakeAsNew(bool dryRun)
    {
        if (!dryRun) (sequence, tweener) = (default, default);
        return true;
    }

    /// <summary>The last jump started by <see cref="JumpPos"/> (stale once it ended).</summary>
    public Tween Sequence => sequence;

    /// <summary>The last move started by <see cref="ChangePos"/> (stale once it ended).</summary>
    public Tween Tweener => tweener;

    /// <summary>Sets the type and shows only the look of that type.</summary>
    public void ChangeType(ItemType tarType)
    {
        type = tarType;
        for (int k = 0; k < Owner.ChildCount; k++) Owner.GetChild(k).SetActive(k == (int)tarType);
    }

    /// <summary>A linear move to <paramref name="tarPos"/> (in the parent's space, or the world's when not local), turning back upright.</summary>
    public void ChangePos(Vector3 tarPos, float time, bool islocal)
    {
        StopMoves();
        tweener = (islocal ? Owner.LocalMoveTo(tarPos, time) : Owner.MoveTo(tarPos, time)).SetEase(Ease.Linear);
        TurnUpright(time);
    }

    /// <summary>A linear jump of height 1 to <paramref name="tarPos"/> (in the parent's space or the world's), turning back upright.</summary>
    public void JumpPos(Vector3 tarPos, float time, bool islocal)
    {
        StopMoves();
        sequence = (islocal ? Owner.LocalJumpTo(tarPos, 1f, 1, time) : Owner.JumpTo(tarPos, 1f, 1, time)).SetEase(Ease.Linear);
        TurnUpright(time);
    }

    private void StopMoves()
    {
        tweener.Kill(complete: false);
        sequence.Kill(complete: false);
        tweener = default;
        sequence = default;
    }

    // Not stored: a later move leaves it running, and it only ever turns towards upright.
    private void TurnUpright(float time) => Owner.LocalRotateTo(Vector3.Zero, time).SetEase(Ease.Linear);
}
