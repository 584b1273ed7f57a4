using Waystation.Engine.Mathematics;
using Waystation.Engine.Scene;
using Waystation.Game.Player;

namespace Waystation.Game.People;

/// <summary>
/// The shelf that keeps the carried brushes through a runner leg. Child 0 is the pile (every stored item is its
/// child); child 1 holds the slot markers, on which the items are stacked in turn, one layer of
/// <see cref="Hight"/> above the other.
/// </summary>
public sealed class TemporaryPlacement : Behaviour
{
    public const float Hight = 0.3f;
    public const float JumpSeconds = 0.5f;

    private readonly float hight = Hight;

    public SceneObject? Pile => Owner.ChildCount > 0 ? Owner.GetChild(0) : null;

    public SceneObject? Slots => Owner.ChildCount > 1 ? Owner.GetChild(1) : null;

    /// <summary>Takes every brush (and only brushes) out of the hand onto the shelf.</summary>
    public void TempPut()
    {
        var hand = PlayerHand.ins;
        if (!hand.Exists() || Pile is not { } pile || Slots is not { ChildCount: > 0 } slots) return;
        int n = hand.HandItemNum;
        for (int i = 0; i < n; i++)
        {
            if (hand.PutItem(ItemType.ori) is not { } item) break;
            item.SetParent(pile, keepWorld: true);
            int k = pile.ChildCount - 1;
            int s = slots.ChildCount;
            var target = slots.GetChild(k % s).Position + Rotations.Up * (k / s * hight);
            if (item.GetComponent<ItemControl>() is { } control) control.JumpPos(target, JumpSeconds, false);
        }
    }

    /// <summary>Hands every stored item back, the last stored first; the hand's capacity does not apply.</summary>
    public void TempGet()
    {
        var hand = PlayerHand.ins;
        if (!hand.Exists() || Pile is not { } pile) return;
        int m = pile.ChildCount;
        for (int i = 0; i < m; i++) hand.GetItem(pile.GetChild(pile.ChildCount - 1));
    }
}
