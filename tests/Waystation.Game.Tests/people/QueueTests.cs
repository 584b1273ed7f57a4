/*
 * Plays the arrival queue, the two gates, the shelf and the send-off in a headless game and reads
 * the scene afterwards. Tests that begin at the start of a level build a HeadlessGame over a
 * temporary directory, those inside the station use a Facility, and the send-off tests get a small
 * scene of their own from SendOff. Commands go in as newline-ended text through Play, or the test
 * calls a component directly; frames or seconds must then run before tweens and gates show their
 * effect. People, hands and cameras are reached by child index, so the order of children in the
 * player and person objects matters here.
 */
using System.Numerics;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;
using Waystation.Game.Core.Boot;
using Waystation.Game.Headless;
using Waystation.Game.People;
using Waystation.Game.Player;
using Waystation.Game.Scanner;
using Waystation.Game.Tests.Stations;

namespace Waystation.Game.Tests.People;

/// <summary>The arrival queue, the two gates and the shelf of the real Level1, played through its legs.</summary>
[Collection(GameCollection.Name)]
public class QueueTests
{
    /// <summary>
    /// Searches under every root, hidden objects included, and fails unless exactly one component
    /// of the type turns up. The same list goes to each root in turn, so the count covers the whole
    /// scene. Hidden objects must count, because a gate can be inactive when a test asks for it.
    /// </summary>
    private static T One<T>(Scene scene) where T : class
    {
        var all = new List<T>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(all, includeInactive: true);
        return Assert.Single(all);
    }

    /// <summary>
    /// Three seconds pass before the start control is pressed, so a lock that could gather early
    /// would show in LockFill or BookOpen. After the press the ride gets 1.5 seconds to bring the
    /// first person into reach.
    /// </summary>
    [Fact]
    public void The_level_opens_on_the_track_and_nothing_is_judged_until_the_start_control_is_pressed()
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        var scene = game.Host.Scene;
        // Longer than a lock takes: the first person stands within the beams' reach of the start.
        game.Host.RunSeconds(3);
        var player = GameDump.FindPlayer(scene)!;
        var ride = player.GetComponent<ScanPlayerMove>()!;
        var scan = ScanCommands.FindScan(scene)!;
        var button = scene.Find("HUD/Canvas/Start")!;
        // The two gates take turns: on the track the ChangeIDRK gate is active and the
        // ChangeRunner gate is hidden.
        Assert.True(One<ChangeIDRK>(scene).Owner.ActiveInHierarchy);
        Assert.False(One<ChangeRunner>(scene).Owner.ActiveInHierarchy);
        // The player carries ScanPlayerMove for the track and has no PlayerMove yet; the walking
        // component appears after a ride leg.
        Assert.Null(player.GetComponent<PlayerMove>());
        Assert.False(ride.move);
        Assert.Same(scene.FindByName("World"), player.Parent);
        Assert.True(button.ActiveInHierarchy);
        Assert.False(scan.BookOpen);
        Assert.Equal(0f, scan.LockFill);
        Assert.Equal(-50f, player.Position.Z, 3);

        game.Play("start\n");
        Assert.False(button.ActiveInHierarchy);
        Assert.True(ride.move);
        game.Host.RunSeconds(1.5);
        Assert.True(scan.BookOpen, "the first person is judged once the ride reaches them");
        game.Host.Quit();
    }

    /// <summary>
    /// The first value is how many times Create is called, the second the z of each person in child
    /// order. Sizes go 2, 4, 6 and stay at 6, so batch 3 has the same places as batch 2. In a batch
    /// of six the places lie 15 apart, from -40 to 35.
    /// </summary>
    public static TheoryData<int, float[]> Batches => new()
    {
        { 0, [-40, 10] },
        { 1, [-40, -10, 10, 25] },
        { 2, [-40, -25, -10, 5, 20, 35] },
        { 3, [-40, -25, -10, 5, 20, 35] },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void Batches_of_two_then_four_then_six_stand_at_their_places_on_the_track(int batch, float[] zs)
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        game.Host.RunFrames(2);
        var queue = One<CreatePeople>(game.Host.Scene);
        int before = 0;
        // Batch 0 is there after the opening frames without any call to Create. For a later batch,
        // the child count is noted just before each call, so after the loop it marks where the
        // last batch begins. With batch 2 it ends as the count after the opening two and the four
        // that followed, and the Skip below leaves the newest six.
        for (int i = 0; i < batch; i++)
        {
            before = queue.Owner.ChildCount;
            queue.Create(false);
        }
        var people = queue.Owner.Children.Skip(batch == 0 ? 0 : before).ToList();
        Assert.Equal(zs, people.Select(p => MathF.Round(p.Position.Z, 3)));
        for (int n = 0; n < people.Count; n++)
        {
            Assert.Equal(0.1f, people[n].Position.X, 4);
            Assert.Equal(0.12f, people[n].Position.Y, 4);
            var person = people[n].GetComponent<PeopleControl>()!;
            // Types alternate along the batch: 0, 1, 0, 1 and so on, starting afresh with each
            // batch.
            Assert.Equal(n % 2, person.peopleType);
            Assert.NotNull(person.Model);
        }
        // The first batch stands until the scanner first lets go.
        if (batch == 0) Assert.All(people, p => Assert.False(p.GetComponent<PeopleControl>()!.anm!.GetBool("Walk")));
        game.Host.Quit();
    }

    /// <summary>
    /// Slots are counted by child index, four to a row and 2 apart both ways. Index 5 is column 1
    /// of row 1, so (2, 0, -2); index 12 is column 0 of row 3, so (0, 0, -6). Index 13 is the
    /// fourteenth person and gets hidden.
    /// </summary>
    [Fact]
    public void Fourteen_in_the_rows_show_thirteen_in_four_columns_and_a_follower_keeps_its_place_and_index()
    {
        using var f = new Facility();
        var idrk = One<ChangeIDRK>(f.Scene);
        var rows = idrk.Rows!;
        var template = f.Scene.Services.Templates().FindTemplate("Person")!;
        // Tops the rows up to fourteen from whatever the facility already holds. Instantiate has
        // parented the person by the time Init is called, so the index passed in is the count with
        // the newcomer included.
        while (rows.ChildCount < 14)
        {
            var p = f.Scene.Instantiate(template, rows);
            p.GetComponent<PeopleControl>()!.Init(false, rows.ChildCount);
        }
        // The person at index 2 is following the player, the one at 3 walking to a bed: neither gets a slot tween.
        var following = rows.GetChild(2).GetChild(2).GetComponent<PeopleSelectTrigger>()!;
        following.onSelect = true;
        var bound = rows.GetChild(3).GetChild(2).GetComponent<PeopleSelectTrigger>()!;
        bound.tarBad = f.Station("Bed1");
        idrk.RightSort();
        // Neither got a slot tween (it would drag them back for a second); the others did.
        Assert.Equal(0, rows.GetChild(2).KillTweens());
        Assert.Equal(0, rows.GetChild(3).KillTweens());
        Assert.Equal(1, rows.GetChild(6).KillTweens());
        following.onSelect = false;
        bound.tarBad = null;
        // The slot tween takes a second, so 1.1 seconds let the untouched ones finish.
        f.Seconds(1.1);

        for (int i = 0; i < 14; i++) Assert.Equal(i < 13, rows.GetChild(i).ActiveSelf);
        Assert.True(Vector3.Distance(new Vector3(2, 0, -2), rows.GetChild(5).LocalPosition) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -6), rows.GetChild(12).LocalPosition) < 1e-3f);
    }

    /// <summary>
    /// Four passes cover both parities of the half turn. On an odd pass the world stands at 180
    /// degrees and the player's local rotation adds another 180, which brings the character back to
    /// facing +z; on an even pass both are at a whole turn. Feet are at -0.38 on the track and at 0
    /// on the station floor.
    /// </summary>
    [Fact]
    public void Each_runner_gate_turns_the_world_another_half_round_and_the_player_always_rides_towards_plus_z_with_feet_on_the_ground()
    {
        using var f = new Facility();
        var world = f.Scene.FindByName("World")!;
        var gate = One<ChangeRunner>(f.Scene);
        var player = f.Player;
        var body = player.GetChild(0);
        const float track = -0.38f, floor = 0f;
        // A local function, so that the height is read afresh at each check and not once before
        // the gates move the player.
        float Feet() => body.Position.Y;
        Assert.Equal(floor, Feet(), 3);
        Assert.Equal(floor, player.GetChild(5).Position.Y, 3);
        Assert.Equal(floor, f.Scene.FindByName("Floor")!.Position.Y, 3);
        Assert.Equal(track, f.Scene.FindByName("Road")!.Position.Y, 3);

        // Counting starts from the gate's own tally, since the facility may have been reached
        // through the gate already. The expected angles depend on the absolute number, not on the
        // loop's pass.
        int first = gate.Times + 1;
        for (int times = first; times < first + 4; times++)
        {
            f.Play("runner-gate\n");
            Assert.Equal(times, gate.Times);
            Assert.True(Rotations.Angle(world.LocalRotation, Rotations.Euler(0, 180 * times, 0)) < 0.1f);
            Assert.True(Rotations.Angle(player.LocalRotation, Rotations.Euler(0, times % 2 == 1 ? 180 : 0, 0)) < 0.1f);
            Assert.True(Vector3.Distance(Rotations.Forward, Vector3.Transform(Rotations.Forward, body.Rotation)) < 1e-3f, "the character faces +z on the track");
            Assert.True(player.Position.Z < -40, $"leg {times} starts at the start of the track, not at {player.Position.Z}");
            Assert.Equal(0, player.Position.X, 3);
            Assert.Equal(track, Feet(), 3);
            Assert.True(player.GetComponent<ScanPlayerMove>()!.move);
            Assert.Equal(times, player.GetComponent<ScanPlayerMove>()!.times);
            Assert.Null(player.GetComponent<PlayerMove>());

            // Riding the leg out brings the player back into the station: the feet return to floor
            // height and PlayerMove is there again. The loop needs this, as the next runner gate
            // is entered from the station.
            f.Play("ride-leg yes\n");
            var followersOnTheWay = f.Scene.Find("Level1/WaitingRows/Rows")!.Children;
            Assert.Equal(floor, Feet(), 3);
            Assert.Equal(floor, player.GetChild(5).Position.Y, 3);
            Assert.NotNull(player.GetComponent<PlayerMove>());
            Assert.All(followersOnTheWay, p => Assert.Equal(floor, p.GetComponent<PeopleControl>()!.Model!.Position.Y, 3));
        }
    }

    [Fact]
    public void Followers_ride_with_their_feet_on_the_track()
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        game.Play("frames 2\nstart\naim-lock\nanswer yes\nseconds 2.2\n");
        var player = GameDump.FindPlayer(game.Host.Scene)!;
        // Child 3 of the player holds the groups of people, and its child 0 is the group that a
        // person answered with yes joins. SendOff fills child 1 of the same holder.
        var follower = player.GetChild(3).GetChild(0).GetChild(0).GetComponent<PeopleControl>()!;
        Assert.Equal(-0.38f, follower.Model!.Position.Y, 3);
        Assert.Equal(-0.38f, player.GetChild(0).Position.Y, 3);
        game.Host.Quit();
    }

    /// <summary>
    /// Three markers hold a layer and the next layer lies 0.3 higher: item 4 goes to marker 4 % 3 =
    /// 1 on layer 4 / 3 = 1. Putting down reverses the hand's order and taking back reverses it
    /// again, so the hand ends up as it began.
    /// </summary>
    [Fact]
    public void The_shelf_stacks_five_brushes_on_three_markers_and_hands_them_back_last_first()
    {
        using var f = new Facility();
        var shelf = One<TemporaryPlacement>(f.Scene);
        f.GiveBrushes(5);
        f.Seconds(0.6);
        // Copied to a list, because TempPut empties the hand and the old order is needed for both
        // comparisons.
        var given = PlayerHand.ins!.Items.ToList();
        shelf.TempPut();
        Assert.Equal(0, PlayerHand.ins.HandItemNum);
        f.Seconds(0.6);
        var pile = shelf.Pile!;
        Assert.Equal(5, pile.ChildCount);
        for (int k = 0; k < 5; k++)
        {
            // Taken from the top of the hand down.
            Assert.Same(given[4 - k], pile.GetChild(k));
            var want = shelf.Slots!.GetChild(k % 3).Position + new Vector3(0, 0.3f * (k / 3), 0);
            Assert.True(Vector3.Distance(want, pile.GetChild(k).Position) < 1e-3f, $"item {k} at {pile.GetChild(k).Position}, not {want}");
        }

        shelf.TempGet();
        Assert.Equal(0, pile.ChildCount);
        Assert.Equal(Enumerable.Range(0, 5).Select(k => given[k]), PlayerHand.ins.Items);
    }

    /// <summary>
    /// The odd item lies on top of the two brushes, so the shelf has to pass over it and go on to
    /// those beneath, not stop at the first mismatch.
    /// </summary>
    [Fact]
    public void The_shelf_takes_only_brushes_and_leaves_another_item_in_the_hand()
    {
        using var f = new Facility();
        var shelf = One<TemporaryPlacement>(f.Scene);
        f.GiveBrushes(3);
        var top = PlayerHand.ins!.Items[2];
        top.GetComponent<ItemControl>()!.ChangeType(ItemType.fin1);
        shelf.TempPut();
        Assert.Equal(2, shelf.Pile!.ChildCount);
        Assert.Equal([top], PlayerHand.ins.Items);
    }

    /// <summary>
    /// The runner gate touches three things at once: the escorted person is destroyed, the
    /// selection cleared and the hand emptied onto the shelf's pile. The ride leg ends through the
    /// entrance gate, which puts the two brushes back in the hand.
    /// </summary>
    [Fact]
    public void The_runner_gate_removes_the_person_being_escorted_and_sets_the_brushes_aside_until_the_entrance_gate()
    {
        using var f = new Facility();
        f.GiveBrushes(2);
        f.Play("escort-next\n");
        var escorted = f.Select.Selected!.Person;
        f.Play("runner-gate\n");
        Assert.False(escorted.Exists());
        Assert.False(f.Select.HasSelect());
        Assert.Equal(0, PlayerHand.ins!.HandItemNum);
        Assert.Equal(2, One<TemporaryPlacement>(f.Scene).Pile!.ChildCount);
        Assert.Equal(6, QueueCommands.Queued(f.Scene));
        f.Play("ride-leg\n");
        Assert.Equal(2, PlayerHand.ins.HandItemNum);
    }

    /// <summary>
    /// Builds the send-off with one physics step to a frame. The trigger spans z 4.5 to 5.5 and the
    /// player stands at 0, so nothing has fired when the tuple is returned; a test sets it off by
    /// moving the player to z 5. People stand behind one another in the second group at local z
    /// -1.5, -3, -4.5.
    /// </summary>
    private static (TestGame Game, SceneObject Player, SceneObject Group) SendOff(int people)
    {
        var game = new TestGame(frameSeconds: Engine.Platform.GameTime.PhysicsStep);
        game.Host.RunFrame();
        var trigger = game.Scene.CreateObject("SendOff");
        trigger.Position = new Vector3(0, 0, 5);
        trigger.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(6, 3, 1), center = new Vector3(0, 1, 0) });
        trigger.AddComponent<BurnPeople>();
        var player = game.SpawnPlayer(new Vector3(0, 0, 0), walking: false);
        var group = player.GetChild(3).GetChild(1);
        var template = GameContent.CreateLoader(TestAssets.Folder, game.Scene).LoadTemplate("Person");
        for (int i = 0; i < people; i++)
        {
            var p = game.Scene.Instantiate(template, group);
            p.LocalPosition = new Vector3(0, 0, -1.5f * (i + 1));
            p.GetComponent<PeopleControl>()!.Init(false, i);
        }
        game.Host.RunFrame();
        return (game, player, group);
    }

    /// <summary>
    /// The camera may move by the 5 units the player was carried and by nothing more, so with
    /// nobody to release there is no pull-back.
    /// </summary>
    [Fact]
    public void The_send_off_with_an_empty_second_group_leaves_the_camera_where_it_is()
    {
        var (game, player, _) = SendOff(0);
        var cam = player.GetChild(1).Position;
        player.Position = new Vector3(0, 0, 5);
        game.Host.RunSeconds(1.5);
        Assert.Equal(cam + new Vector3(0, 0, 5), player.GetChild(1).Position);
    }

    [Fact]
    public void The_send_off_releases_the_second_group_in_order_walks_them_on_pulls_the_camera_back_once_and_then_removes_them()
    {
        var (game, player, group) = SendOff(3);
        // Members and their places are copied before the trigger fires, since release takes them
        // out of the group.
        var members = group.Children.ToList();
        var starts = members.Select(m => m.Position).ToList();
        player.Position = new Vector3(0, 0, 5);
        // Read after the player has been moved, so the difference of 12 checked below is the
        // pull-back alone. A second pull-back, one per member for instance, would miss that
        // figure.
        var camStart = player.GetChild(1).Position;
        for (int i = 0; i < 2; i++) game.Host.RunFrame();
        Assert.Equal(0, group.ChildCount);
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(members[i].Parent);
            // Each released person is named after its place in the order of release, which makes
            // the order visible: the first child becomes "0".
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), members[i].Name);
            Assert.True(members[i].GetComponent<PeopleControl>()!.anm!.GetBool("Walk"));
        }
        game.Host.RunSeconds(1.1);
        Assert.Equal(camStart.Z - 12, player.GetChild(1).Position.Z, 2);
        Assert.All(members, m => Assert.False(m.GetComponent<PeopleControl>()!.anm!.GetBool("Walk")));
        Assert.Equal(0, PeopleControl.stop.Count);
        // With the 1.1 seconds before it this makes about 5.3 seconds since release: long enough
        // to have covered the 10 units, and still before the members are removed.
        game.Host.RunSeconds(4.2);
        for (int i = 0; i < 3; i++)
        {
            // They left from where the player's move put them, 5 further on.
            var want = starts[i] + new Vector3(0, 0, 5 + 10);
            Assert.True(Vector3.Distance(want, members[i].Position) < 1e-2f, $"{i} at {members[i].Position}, not {want}");
        }
        // Their walk done, they go rather than pile up outside the level.
        game.Host.RunSeconds(1);
        Assert.All(members, m => Assert.False(m.Exists()));
    }
}
