/*
 * Checks the stack of items a player carries. GetItem makes an item a child of the hand and sends
 * it to the slot above the last one; the capacity comes from a preference that HandGame sets
 * before the game is created. Taking an item out is shared work: PutItem finds it and schedules a
 * re-sort, the caller detaches it, and the re-sort then closes the gap. Trash empties the whole
 * stack at once. Moves are tweens and the Hand flag changes on a frame step, so the tests let time
 * run before reading either.
 */
using System.Numerics;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;
using Waystation.Game.Player;

namespace Waystation.Game.Tests.Player;

[Collection(GameCollection.Name)]
public class HandTests
{
    private static (TestGame Game, PlayerHand Hand) HandGame(int capacityLevel = 0)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("NEEDMONEY0", capacityLevel);
        var game = new TestGame(prefs: prefs);
        var hand = game.SpawnPlayerWithHand(Vector3.Zero);
        game.Host.RunFrame();
        return (game, hand);
    }

    /// <summary>
    /// The type is set after the copy is made, which also switches the look, so the template itself
    /// stays as it is.
    /// </summary>
    private static SceneObject Item(TestGame game, ItemType type, Vector3 at)
    {
        var item = game.Scene.Instantiate(CarryFixture.BrushTemplate(), at, Quaternion.Identity);
        item.GetComponent<ItemControl>()!.ChangeType(type);
        return item;
    }

    /// <summary>
    /// Hands the items over without asking CanGet, so the game must have been made with room for
    /// them: level 1 for three items, level 2 for four. The result lists them from the bottom of
    /// the stack up.
    /// </summary>
    private static List<SceneObject> Fill(TestGame game, PlayerHand hand, params ItemType[] types)
    {
        var items = new List<SceneObject>();
        foreach (var t in types)
        {
            var item = Item(game, t, new Vector3(3, 0, 3));
            hand.GetItem(item);
            items.Add(item);
        }
        // Let the items reach their slots and the haptic throttle open again.
        game.Host.RunSeconds(0.6);
        return items;
    }

    /// <summary>
    /// Slots are counted from 1: the bottom item lies in Slot(1) at height 1.2, the next in Slot(2)
    /// at 1.6, the third in Slot(3) at 2.0.
    /// </summary>
    private static Vector3 Slot(int k) => new(0, 0.8f + 0.4f * k, 0.52f);

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(3, 5)]
    public void The_hand_has_room_for_two_plus_the_capacity_level(int level, int capacity)
    {
        var (game, hand) = HandGame(level);
        int taken = 0;
        // The bound of ten ends the loop if CanGet should stay true, so a wrong capacity fails the
        // count below and does not hang the run.
        while (hand.CanGet() && taken < 10)
        {
            hand.GetItem(Item(game, ItemType.ori, Vector3.Zero));
            taken++;
        }
        Assert.Equal(capacity, taken);
        Assert.Equal(capacity, hand.HandItemNum);
        Assert.True(hand.CanPut());
    }

    /// <summary>
    /// The first item arrives tilted, which shows that GetItem sets it upright at once, before any
    /// frame has run. The flag lags in both directions: it is still false right after the first
    /// item comes and still true right after Trash, and changes with the next frame.
    /// </summary>
    [Fact]
    public void Items_stack_in_arrival_order_upright_at_0_4_spacing_and_the_hand_flag_follows_the_first_frame_step()
    {
        var (game, hand) = HandGame(3);
        Assert.False(hand.CanPut());
        var first = Item(game, ItemType.ori, new Vector3(4, 0, 0));
        first.LocalEulerAngles = new Vector3(0, 90, 30);
        hand.GetItem(first);
        Assert.False(hand.Hand);
        Assert.Equal(Quaternion.Identity, first.LocalRotation);
        game.Host.RunFrame();
        Assert.True(hand.Hand);

        var items = new List<SceneObject> { first };
        items.AddRange(Fill(game, hand, ItemType.fin1, ItemType.ori));
        for (int i = 0; i < items.Count; i++)
        {
            Assert.Same(items[i], hand.Owner.GetChild(i));
            AssertNear(Slot(i + 1), items[i].LocalPosition);
        }
        // The player stands at the origin, so the world position is the slot plus the offset of
        // the hand from the player.
        AssertNear(new Vector3(0, 1.2f, 0.52f) + CarryFixture.HandOffset, first.Position);

        hand.Trash(new Vector3(10, 0, 0));
        Assert.True(hand.Hand);
        game.Host.RunFrame();
        Assert.False(hand.Hand);
    }

    /// <summary>
    /// The index counts from the bottom of the stack and -1 stands for no match. In ori, ori, fin1
    /// the search for ori passes the top item and stops at 1; with fin1, ori, ori a search for fin1
    /// goes down to 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { ItemType.ori, ItemType.ori, ItemType.ori }, ItemType.ori, 2)]
    [InlineData(new[] { ItemType.ori, ItemType.ori, ItemType.fin1 }, ItemType.ori, 1)]
    [InlineData(new[] { ItemType.fin1, ItemType.ori, ItemType.fin1 }, ItemType.fin1, 2)]
    [InlineData(new[] { ItemType.fin1, ItemType.ori, ItemType.ori }, ItemType.fin1, 0)]
    [InlineData(new[] { ItemType.ori }, ItemType.ori, 0)]
    [InlineData(new[] { ItemType.ori, ItemType.ori }, ItemType.fin2, -1)]
    [InlineData(new ItemType[0], ItemType.ori, -1)]
    public void Put_item_finds_the_topmost_of_its_type_pulses_only_when_found_and_always_schedules_a_re_sort(
        ItemType[] stack, ItemType wanted, int expectedIndex)
    {
        var (game, hand) = HandGame(3);
        var items = Fill(game, hand, stack);
        // Both counts are taken after Fill, whose own pulses would otherwise be mixed in. The
        // pulse depends on a find, but the timer is added even when the result is null.
        int pulses = game.Host.Haptics.Pulses;
        int timers = game.Scene.PendingTimers;

        var found = hand.PutItem(wanted);

        Assert.Same(expectedIndex < 0 ? null : items[expectedIndex], found);
        Assert.Equal(pulses + (expectedIndex < 0 ? 0 : 1), game.Host.Haptics.Pulses);
        Assert.Equal(timers + 1, game.Scene.PendingTimers);
        // The found item is still in the stack: taking it away is the caller's part.
        Assert.Equal(stack.Length, hand.HandItemNum);
    }

    [Fact]
    public void Once_the_caller_takes_the_middle_item_the_top_one_closes_the_gap_when_the_re_sort_runs_0_1_seconds_later()
    {
        var (game, hand) = HandGame(1);
        var items = Fill(game, hand, ItemType.ori, ItemType.ori, ItemType.fin1);

        // The item on top is finished, so the topmost ori is the middle one. It is detached before
        // the 0.1 seconds are up, since the re-sort goes by the children it finds when it runs.
        var taken = hand.PutItem(ItemType.ori);
        Assert.Same(items[1], taken);
        taken!.DetachFromParent();
        game.Scene.Destroy(taken);

        // At 0.08 seconds the re-sort is not due yet, so the top item still lies at height 2.0.
        // About a quarter of a second into the move it must be between 1.65 and 1.95, which rules
        // out a jump, and by 0.61 seconds it has to rest at 1.6.
        game.Host.RunSeconds(0.08);
        AssertNear(Slot(3), items[2].LocalPosition);
        game.Host.RunSeconds(0.02 + 0.25);
        Assert.InRange(items[2].LocalPosition.Y, Slot(2).Y + 0.05f, Slot(3).Y - 0.05f);
        game.Host.RunSeconds(0.26);
        AssertNear(Slot(2), items[2].LocalPosition);
        AssertNear(Slot(1), items[0].LocalPosition);
        Assert.Equal(2, hand.HandItemNum);
    }

    /// <summary>
    /// Searches from the bottom, the other way round from PutItem: with marker 3 showing on items 1
    /// and 2 it returns item 1. Child 2 of an item holds the markers, and the active state of the
    /// one at the given index decides.
    /// </summary>
    [Fact]
    public void Put_fns_item_finds_the_lowest_item_with_that_finished_marker_and_leaves_the_stack_alone()
    {
        var (game, hand) = HandGame(3);
        var items = Fill(game, hand, ItemType.ori, ItemType.ori, ItemType.ori);
        foreach (var item in items)
        {
            var markers = item.GetChild(2);
            for (int k = 0; k < 4; k++) game.Scene.CreateObject("Marker" + k, markers).SetActive(false);
        }
        items[1].GetChild(2).GetChild(3).SetActive(true);
        items[2].GetChild(2).GetChild(3).SetActive(true);
        items[2].GetChild(2).GetChild(1).SetActive(true);
        int timers = game.Scene.PendingTimers;

        Assert.Same(items[1], hand.PutFnsItem(3));
        Assert.Same(items[2], hand.PutFnsItem(1));
        Assert.Null(hand.PutFnsItem(0));
        // An index past the four markers gives null, as does a marker that shows on no item. None
        // of the four calls schedules a re-sort.
        Assert.Null(hand.PutFnsItem(7));
        Assert.Equal(timers, game.Scene.PendingTimers);
    }

    [Fact]
    public void Trash_throws_every_item_to_the_point_empties_the_hand_at_once_and_destroys_them_there()
    {
        var (game, hand) = HandGame(2);
        var items = Fill(game, hand, ItemType.ori, ItemType.ori, ItemType.fin1, ItemType.ori);
        var bin = new Vector3(6, 0, -2);

        hand.Trash(bin);
        Assert.Equal(0, hand.HandItemNum);
        // The items lose their parent at once, so the hand counts as empty while they are still in
        // flight.
        Assert.All(items, i => Assert.Null(i.Parent));

        // The flight ends by 0.5 seconds and the items still exist there; they are gone 0.05
        // seconds later, so both moments have to be checked apart.
        game.Host.RunSeconds(0.5);
        Assert.All(items, i => AssertNear(bin, i.Position));
        game.Host.RunSeconds(0.05);
        Assert.All(items, i => Assert.False(i.Exists()));
    }

    [Fact]
    public void Change_type_shows_only_the_look_of_that_type()
    {
        var (game, _) = HandGame();
        var item = Item(game, ItemType.fin2, Vector3.Zero);
        Assert.Equal(ItemType.fin2, item.GetComponent<ItemControl>()!.type);
        // The first four children of an item are its looks, and fin2 goes with the child at index
        // 2.
        for (int k = 0; k < 4; k++) Assert.Equal(k == 2, item.GetChild(k).ActiveSelf);
    }
}
