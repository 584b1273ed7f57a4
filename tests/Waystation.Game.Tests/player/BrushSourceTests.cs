/*
 * Follows a brush from the moment the station makes it until a player holds it. The spawner makes
 * it at the spawn point as a root of the scene, it slides to the end point, becomes a child of the
 * pile and hops to a marker, and a PlayerHand standing at the station takes brushes from the top.
 * BrushGame sets the two levels in the preferences before the game is created, and the helpers
 * find the station by name and its parts by child index. Expected times are counted from the start
 * of the game and checked by polling, so they hold to within a frame.
 */
using System.Numerics;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;
using Waystation.Game.Player;

namespace Waystation.Game.Tests.Player;

[Collection(GameCollection.Name)]
public class BrushSourceTests
{
    private static readonly Vector3 StationAt = new(4, 0, 0);

    // One frame of the headless host: the finest that times measured by polling can be.
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// NEEDMONEY0 is the capacity level of the hand and NEEDMONEY1 the cycle level of the spawner.
    /// Both are written before the game is built around the store.
    /// </summary>
    private static TestGame BrushGame(int cycleLevel = 0, int capacityLevel = 0)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("NEEDMONEY0", capacityLevel);
        prefs.SetInt("NEEDMONEY1", cycleLevel);
        return new TestGame(prefs: prefs, buildLevel: level => CarryFixture.AddBrushSource(level, StationAt));
    }

    private static SceneObject Station(TestGame game) => game.Level.Find("BrushSource")!;

    private static BrushSpawner Spawner(TestGame game) => Station(game).GetComponent<BrushSpawner>()!;

    private static SceneObject Pile(TestGame game) => Station(game).GetChild(1);

    /// <summary>
    /// A brush under way has no parent, so it is found among the roots; on landing it becomes a
    /// child of the pile and drops out of this list. Destroyed brushes are left out through Exists.
    /// </summary>
    private static List<SceneObject> OnConveyor(TestGame game) => game.Scene.Roots.Where(r => r.Name == "Brush" && r.Exists()).ToList();

    /// <summary>Runs frames until <paramref name="condition"/> holds and returns the game time it first held at.</summary>
    private static double TimeWhen(TestGame game, Func<bool> condition, double limit = 20)
    {
        // The condition is tested before a frame is run, so one that already holds returns the
        // present time. The limit is a point in game time, not a span from the call: a test
        // already at 10 seconds has 10 left.
        while (!condition())
        {
            if (game.Scene.Time.Now > limit) throw new TimeoutException("the condition never held");
            game.Host.RunFrame();
        }
        return game.Scene.Time.Now;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A destroyed brush comes back as the same object, so whatever its first life left behind
    /// would carry over. The snapshots are both taken on the first frame in which the brush is seen
    /// on the conveyor, which makes them comparable.
    /// </summary>
    [Fact]
    public void A_brush_gone_is_made_over_for_a_later_one_and_starts_its_second_life_as_a_new_brush_would()
    {
        var game = BrushGame();
        TimeWhen(game, () => OnConveyor(game).Count == 1);
        var first = OnConveyor(game)[0];
        var asNew = Snapshot(first);

        // A life: it lands on the pile (a jump), is sent somewhere (a move), and goes.
        TimeWhen(game, () => first.Parent == Pile(game));
        first.GetComponent<ItemControl>()!.ChangePos(Vector3.One, 5f, true);
        game.Host.RunFrame();
        // Makes sure that the first life did change the state; without this the final comparison
        // could pass with nothing having been reset.
        Assert.NotEqual(asNew, Snapshot(first));
        // Taken before the brush is destroyed, and without the Exists filter. The first brush is
        // not a root at this point, so when it turns up on the conveyor again it counts as
        // unknown.
        var known = game.Scene.Roots.Where(r => r.Name == "Brush").ToList();
        game.Scene.Destroy(first);

        TimeWhen(game, () => OnConveyor(game).Any(b => !known.Contains(b)));
        var next = OnConveyor(game).Single(b => !known.Contains(b));
        Assert.Same(first, next);
        Assert.Equal(asNew, Snapshot(next));
    }

    /// <summary>Every field of a brush's item control, public or private, base classes included, as text; its tweens by what they are doing.</summary>
    private static Dictionary<string, string> Snapshot(SceneObject brush)
    {
        var control = brush.GetComponent<ItemControl>()!;
        var fields = new Dictionary<string, string>();
        // Climbs the base classes one at a time with DeclaredOnly, since reflection does not
        // return the private fields of a base class from the derived type. The class name in the
        // key keeps fields of the same name in two classes apart.
        for (var t = control.GetType(); t != typeof(object); t = t.BaseType!)
            foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                fields[t.Name + "." + f.Name] = f.GetValue(control) switch
                {
                    Waystation.Engine.Tweening.Tween tween => $"alive {tween.IsAlive}, playing {tween.IsPlaying}",
                    var v => v?.ToString() ?? "null",
                };
        return fields;
    }

    /// <summary>
    /// The figures hang together: a brush is made after 2 - 0.1 * level seconds, the slide takes
    /// 0.6 of that, the hop 0.4, and the next one appears at twice that time plus 0.1. For level 1:
    /// 1.9, 1.14, 0.76 and 3.9.
    /// </summary>
    [Theory]
    [InlineData(0, 2.0, 1.2, 0.8, 4.1)]
    [InlineData(1, 1.9, 1.14, 0.76, 3.9)]
    [InlineData(3, 1.7, 1.02, 0.68, 3.5)]
    public void A_brush_is_made_slides_along_the_conveyor_hops_onto_the_pile_and_the_next_follows_on_the_cycle(
        int level, double made, double slide, double hop, double next)
    {
        var game = BrushGame(level);
        var station = Station(game);
        var spawn = station.Find("SpawnPoint")!.Position;
        var end = station.Find("EndPoint")!.Position;
        var marker1 = station.GetChild(2).GetChild(1).Position;

        double madeAt = TimeWhen(game, () => OnConveyor(game).Count == 1);
        // Polling can see the brush up to a frame late but not early, so the range is open
        // upwards; the tiny margin below absorbs rounding.
        Assert.InRange(madeAt, made - 1e-6, made + Frame);
        var brush = OnConveyor(game)[0];
        Assert.True(brush.ActiveSelf);
        Assert.True(Vector3.Distance(spawn, brush.Position) < 0.2f);
        Assert.Equal(ItemType.ori, brush.GetComponent<ItemControl>()!.type);

        double landedAt = TimeWhen(game, () => brush.Parent == Pile(game));
        // Measured from the nominal time and not from madeAt, so that the delay of the first poll
        // does not add to that of the second.
        Assert.InRange(landedAt - made, slide - Frame, slide + Frame);
        AssertNear(end, brush.Position, 0.05f);
        var control = brush.GetComponent<ItemControl>()!;
        // Landing and coming to rest are separate: the brush counts towards the pile from the
        // landing, while its hop to the marker is still playing.
        Assert.True(control.Sequence.IsAlive);
        Assert.Equal(1, Spawner(game).Count);

        double restedAt = TimeWhen(game, () => !control.Sequence.IsAlive);
        Assert.InRange(restedAt - landedAt, hop - Frame, hop + Frame);
        // With four markers the first brush takes marker 1.
        AssertNear(marker1, brush.Position);

        double nextAt = TimeWhen(game, () => OnConveyor(game).Count == 1);
        Assert.InRange(nextAt, next - Frame, next + Frame);
    }

    /// <summary>
    /// Filling begins at marker 1 and wraps round, so the brush at index i of the pile lies on
    /// marker (i + 1) % 4. A spawn that finds the pile full is skipped and not made up for later;
    /// the next chance comes a whole cycle of 2.1 seconds on, at 12.5.
    /// </summary>
    [Fact]
    public void A_full_pile_of_four_takes_markers_1_2_3_0_and_skips_spawns_until_a_brush_is_taken()
    {
        var game = BrushGame();
        // Made at 2.0, 4.1, 6.2 and 8.3; the last rests at 10.3.
        game.Host.RunSeconds(10.35);
        Assert.Equal(4, Spawner(game).Count);
        var markers = Station(game).GetChild(2);
        int[] expectedMarker = [1, 2, 3, 0];
        for (int i = 0; i < 4; i++) AssertNear(markers.GetChild(expectedMarker[i]).Position, Pile(game).GetChild(i).Position);

        // The spawn due at 10.4 finds the pile full.
        game.Host.RunSeconds(0.6);
        Assert.Empty(OnConveyor(game));

        var hand = game.SpawnPlayerWithHand(new Vector3(-6, 0, 0));
        game.Host.RunFrame();
        hand.Owner.Parent!.Position = StationAt;
        // A hand-over takes 0.2 seconds, so 0.3 leaves time for one brush and not for a second at
        // 0.4.
        game.Host.RunSeconds(0.3);
        Assert.Equal(1, hand.HandItemNum);
        hand.Owner.Parent!.Position = new Vector3(-6, 0, 0);
        // The next due spawn, at 12.5, refills the pile.
        double refill = TimeWhen(game, () => OnConveyor(game).Count == 1);
        Assert.InRange(refill, 12.5 - Frame, 12.5 + Frame);
    }

    /// <summary>
    /// At capacity level 0 the hand holds two, so the two brushes given here fill it. The check
    /// ends at about 6.5 seconds, before the third brush lands, so an unchanged count of 2 means
    /// that nothing was taken.
    /// </summary>
    [Fact]
    public void A_player_with_a_full_hand_takes_nothing_and_gathers_no_time_towards_a_hand_over()
    {
        var game = BrushGame();
        // Two brushes rest on the pile from 5.3 s; the third lands at 7.4 s.
        game.Host.RunSeconds(5.5);
        Assert.Equal(2, Spawner(game).Count);
        var hand = game.SpawnPlayerWithHand(new Vector3(-6, 0, 0));
        for (int i = 0; i < 2; i++) hand.GetItem(game.Scene.Instantiate(CarryFixture.BrushTemplate()));
        game.Host.RunFrame();

        hand.Owner.Parent!.Position = StationAt;
        game.Host.RunSeconds(1.0);
        Assert.Equal(2, hand.HandItemNum);
        Assert.Equal(2, Spawner(game).Count);
        Assert.Equal(0f, Spawner(game).interval);
    }

    /// <summary>
    /// Capacity level 3 gives room for five, one more than the pile has, so the empty pile ends the
    /// taking and not a full hand. The spawn due at 10.4 still finds four brushes and is skipped,
    /// so none joins during the second that is watched.
    /// </summary>
    [Fact]
    public void A_player_with_room_takes_the_top_brush_every_0_2_seconds_until_the_pile_is_empty()
    {
        var game = BrushGame(capacityLevel: 3);
        game.Host.RunSeconds(10.35);
        var pile = Pile(game).Children.ToList();
        Assert.Equal(4, pile.Count);
        var hand = game.SpawnPlayerWithHand(new Vector3(-6, 0, 0));
        game.Host.RunFrame();

        hand.Owner.Parent!.Position = StationAt;
        double entered = game.Scene.Time.Now;
        var takenAt = new List<double>();
        while (game.Scene.Time.Now < entered + 1.0)
        {
            int before = hand.HandItemNum;
            game.Host.RunFrame();
            // A brush counts on the frame in which the hand grows. Only the gaps between takes are
            // compared below, so the wait before the first one does not matter.
            if (hand.HandItemNum > before) takenAt.Add(game.Scene.Time.Now - entered);
        }

        Assert.Equal(4, takenAt.Count);
        for (int i = 1; i < takenAt.Count; i++) Assert.InRange(takenAt[i] - takenAt[i - 1], 0.2 - Frame, 0.2 + Frame);
        Assert.Equal(0, Spawner(game).Count);
        // Top of the pile first: the hand's stack is the pile reversed.
        for (int i = 0; i < 4; i++) Assert.Same(pile[3 - i], hand.Owner.GetChild(i));
    }

    /// <summary>
    /// The hop lasts 0.8 seconds and the hand-over comes after 0.2, so the brush is taken in
    /// mid-air. The old hop has to be stopped, as it would otherwise go on pulling the brush to its
    /// marker against the move into the hand.
    /// </summary>
    [Fact]
    public void Taking_a_brush_that_is_still_hopping_stops_its_hop_and_sends_it_to_the_top_of_the_stack()
    {
        var game = BrushGame();
        var hand = game.SpawnPlayerWithHand(StationAt);
        game.Host.RunFrame();

        TimeWhen(game, () => Pile(game).ChildCount == 1);
        var brush = Pile(game).GetChild(0);
        var control = brush.GetComponent<ItemControl>()!;
        var hop = control.Sequence;
        Assert.True(hop.IsAlive);

        // Time gathers only while there is a brush to give, so the hand-over comes 0.2 s after the landing.
        double landed = game.Scene.Time.Now;
        double takenAt = TimeWhen(game, () => brush.Parent == hand.Owner);
        Assert.InRange(takenAt - landed, 0.2 - Frame - 0.02, 0.2 + Frame);
        // Neither alive nor complete means that the hop was cut off, not that it ran to its end.
        Assert.False(hop.IsAlive);
        Assert.False(hop.IsComplete);

        game.Host.RunSeconds(0.55);
        AssertNear(new Vector3(0, 1.2f, 0.52f), brush.LocalPosition);
        Assert.Equal(Quaternion.Identity, brush.LocalRotation);
    }

    /// <summary>
    /// At 2.5 seconds the brush is on the conveyor: made at 2.0, due to land at 3.2. With the level
    /// merely hidden the pile still exists and takes it in. With the level destroyed there is no
    /// pile to land on, and the brush, being a root of the scene, does not go with the level, so it
    /// has to be removed by itself.
    /// </summary>
    [Fact]
    public void A_hidden_station_makes_nothing_and_a_brush_whose_station_went_away_on_the_conveyor_is_removed()
    {
        var game = BrushGame();
        game.Host.RunSeconds(2.5);
        var brush = Assert.Single(OnConveyor(game));

        // A level change hides the level, and destroys it 10 s later: the brush under way still lands, hidden with
        // the pile, and the spawn due at 4.1 s makes nothing.
        game.Level.SetActive(false);
        game.Host.RunSeconds(3.0);
        Assert.Same(Pile(game), brush.Parent);
        Assert.False(brush.ActiveInHierarchy);
        Assert.Empty(OnConveyor(game));

        var game2 = BrushGame();
        game2.Host.RunSeconds(2.5);
        var brush2 = Assert.Single(OnConveyor(game2));
        game2.Scene.Destroy(game2.Level);
        game2.Host.RunSeconds(1.0);
        Assert.False(brush2.Exists());
    }
}
