using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;
using Waystation.Game.Core.Boot;
using Waystation.Game.Economy;

namespace Waystation.Game.Player;

/// <summary>
/// The hand anchor in front of the player character: the carried items are its direct children, bottom
/// first, in the order they arrived. The capacity follows upgrade 0 of the shop.
/// </summary>
public sealed class PlayerHand : Behaviour
{
    public static PlayerHand? ins;

    /// <summary>Vertical spacing of the stack, in the anchor's local units.</summary>
    public float handInterval = 0.4f;

    public const float MoveSeconds = 0.5f;

    public const float ResortDelay = 0.1f;

    internal static void ResetStatics() => ins = null;

    /// <summary>How many items the hand holds at most: 2 plus the level of upgrade 0, read afresh every time.</summary>
    public static int MaxItmeNum => LevelUpUI.Level(0) + 2;

    /// <summary>The number of carried items.</summary>
    public int HandItemNum => Owner.ChildCount;

    /// <summary>The character's animator that receives "Hand".</summary>
    public Animator? anm;

    /// <summary>The "Hand" parameter: true while at least one item is carried, updated each frame step.</summary>
    public bool Hand { get; private set; }

    /// <summary>The carried items, bottom first.</summary>
    public IReadOnlyList<SceneObject> Items => Owner.Children;

    /// <summary>Stack slot <paramref name="k"/> (1 for the bottom item) in the anchor's space.</summary>
    public Vector3 Slot(int k) => new(0, 0.8f + handInterval * k, 0.52f);

    protected override void OnCreate() => ins = this;

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    protected override void OnFrame()
    {
        Hand = HandItemNum > 0;
        if (anm.Exists()) anm.SetBool("Hand", Hand);
    }

    public bool CanGet() => HandItemNum < MaxItmeNum;

    public bool CanPut() => HandItemNum > 0;

    /// <summary>Takes <paramref name="item"/> onto the top of the stack. The capacity is the caller's to check.</summary>
    public void GetItem(SceneObject? item)
    {
        if (!item.Exists()) return;
        MainControl.Shake();
        item.SetParent(Owner, keepWorld: true);
        int n = HandItemNum;
        item.LocalMoveTo(Slot(n), MoveSeconds);
        item.LocalRotation = Quaternion.Identity;
        Sorting();
    }

    /// <summary>
    /// The topmost carried item of <paramref name="type"/>, still in the stack: the caller takes it away at once.
    /// The rest of the stack closes up shortly after, whether or not one was found.
    /// </summary>
    public SceneObject? PutItem(ItemType type)
    {
        SceneObject? found = null;
        for (int i = HandItemNum - 1; i >= 0; i--)
        {
            var item = Owner.GetChild(i);
            if (item.GetComponent<ItemControl>() is { } control && control.type == type)
            {
                found = item;
                break;
            }
        }
        if (found is not null) MainControl.Shake();
        Invoke(sorting, ResortDelay);
        return found;
    }

    /// <summary>The lowest carried item whose finished marker of kind <paramref name="type"/> (child 2, its child <paramref name="type"/>) is active.</summary>
    public SceneObject? PutFnsItem(int type)
    {
        if (type < 0) return null;
        for (int i = 0; i < HandItemNum; i++)
        {
            var item = Owner.GetChild(i);
            if (item.ChildCount <= 2) continue;
            var markers = item.GetChild(2);
            if (type < markers.ChildCount && markers.GetChild(type).ActiveSelf) return item;
        }
        return null;
    }

    // Made once: a method group passed at every put would be a new delegate each time.
    private readonly Action sorting;

    public PlayerHand() => sorting = Sorting;

    /// <summary>Lays the stack out again: every item moves to its slot, bottom first, keeping the order.</summary>
    public void Sorting()
    {
        for (int i = 0; i < HandItemNum; i++)
        {
            var item = Owner.GetChild(i);
            if (item.GetComponent<ItemControl>() is { } control) control.ChangePos(Slot(i + 1), MoveSeconds, true);
            else item.LocalMoveTo(Slot(i + 1), MoveSeconds).SetEase(Ease.Linear);
        }
    }

    /// <summary>Throws every carried item to the world position <paramref name="pos"/> and destroys it there; the hand is empty at once.</summary>
    public void Trash(Vector3 pos)
    {
        while (HandItemNum > 0)
        {
            var item = Owner.GetChild(0);
            // Its way to a slot would pull against the throw.
            item.KillTweens();
            item.DetachFromParent();
            item.MoveTo(pos, MoveSeconds);
            World.Destroy(item, 0.51f);
        }
    }
}
