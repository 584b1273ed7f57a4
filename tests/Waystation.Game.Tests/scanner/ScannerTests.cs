/*
 * Checks the scanner that meets the queue of people: filling a lock on the person ahead, opening
 * the book, and what an answer does to the person, the coins and the followers. Most tests build a
 * RideFixture with people at given z positions, then either step physics and read Scan directly or
 * play script lines such as aim-lock and answer yes. A lock grows by physics steps while the
 * reactions to an answer run on game time, hence Step for the one and Seconds for the other. A
 * fixture quits its game when disposed, before the collection's next test starts.
 */
using System.Numerics;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Physics;
using Waystation.Engine.Rendering;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Sound;
using Waystation.Game.Headless;
using Waystation.Game.People;
using Waystation.Game.Scanner;

namespace Waystation.Game.Tests.Scanner;

[Collection(GameCollection.Name)]
public class ScannerTests
{
    // One physics step: at 60 frames a second a frame holds at most one.
    private static void Step(RideFixture f, int count = 1)
    {
        // Frames that hold no physics step are run through until the step count moves, so count
        // means steps, not frames.
        for (int i = 0; i < count; i++)
        {
            long before = f.Scene.Time.PhysicsStepCount;
            while (f.Scene.Time.PhysicsStepCount == before) f.Game.Host.RunFrame();
        }
    }

    /// <summary>
    /// Drags start from this point, at half the width and three tenths of the height of the screen;
    /// x and y are offsets from it in screen units.
    /// </summary>
    private static Vector2 Screen(RideFixture f, float x, float y) => new(f.Scene.ScreenWidth * 0.5f + x, f.Scene.ScreenHeight * 0.3f + y);

    [Fact]
    public void The_lock_fills_by_a_hundredth_a_step_and_opens_the_book_on_the_101st_step_and_one_free_step_starts_it_again()
    {
        using var f = new RideFixture([20f], ride: false);
        Step(f, 50);
        float half = f.Scan.LockFill;
        // 50 steps give 0.5; the fixture's own frame may already have added a step, hence the room
        // up to 0.52.
        Assert.InRange(half, 0.5f, 0.52f);
        Assert.True(f.Scan.progressBar!.Owner.Parent!.ActiveSelf, "the lock display shows while locked");
        Assert.False(f.Scan.scanImg!.GetChild(1).ActiveSelf, "the searching mark hides while locked");

        // A quick drag sideways takes the ray off the person for a step: the lock is gone at once.
        var input = f.Game.Host.Input;
        input.Press(Screen(f, 0, 0));
        f.Game.Host.RunFrame();
        input.MoveTo(Screen(f, 100, 0));
        f.Game.Host.RunFrame();
        Step(f);
        Assert.Equal(0f, f.Scan.LockFill);
        Assert.True(f.Scan.scanImg.GetChild(1).ActiveSelf);
        // The finger returns to where it was pressed before it is lifted, which brings the aim
        // back to straight ahead, where the person stands; without that the lock below could not
        // begin.
        input.MoveTo(Screen(f, 0, 0));
        f.Game.Host.RunFrame();
        input.Release();
        f.Game.Host.RunFrame();
        Assert.Equal(0f, f.Scan.AimOffset.X, 2);

        // From zero again: 100 locked steps leave the book shut, the 101st opens it.
        while (f.Scan.LockFill == 0) Step(f);
        // The loop above ends on the first locked step, so 99 more make 100. That leaves the fill
        // just under 1, and the book waits for one more step.
        Step(f, 99);
        Assert.False(f.Scan.BookOpen);
        Assert.True(f.Scan.LockFill < 1f && f.Scan.LockFill > 0.99f);
        Step(f);
        Assert.True(f.Scan.BookOpen);
        Assert.Equal(0f, f.Scan.LockFill);
        Assert.Same(f.People[0].Owner.GetChild(0), f.Scan.Judged);
    }

    [Theory]
    [InlineData(0.9f, false)]
    [InlineData(0.99f, false)]
    [InlineData(1.5f, true)]
    public void A_person_closer_than_1_ahead_of_the_scanner_is_never_locked(float ahead, bool locks)
    {
        // The fixture starts without people because the person's place depends on the scanner's
        // own z, which is known only once the scene stands.
        using var f = new RideFixture([], ride: false);
        var scannerZ = f.Scan.Owner.Position.Z;
        var person = RunnerShow.Setup(f.Scene, [scannerZ + ahead], ride: false, start: RideFixture.Start)[0];
        f.Game.Host.RunFrame();
        // 120 steps are more than the 101 a lock takes, so a shut book means that no lock was
        // held.
        Step(f, 120);
        Assert.Equal(locks, f.Scan.BookOpen);
        if (!locks)
        {
            Assert.Equal(0f, f.Scan.LockFill);
            // The beams fall back to the free aim, 40 ahead.
            Assert.Equal(scannerZ + 40, f.Scan.TargetPoint.Z, 2);
            Assert.NotNull(person.Owner.GetChild(0).GetComponent<HitTrans>());
        }
    }

    [Fact]
    public void The_four_beams_end_on_the_corners_of_a_1_by_1_square_around_the_locked_aim_point()
    {
        using var f = new RideFixture([15f], ride: false);
        // Ten steps are enough to lock but far too few to open the book, which would hide the
        // beams.
        Step(f, 10);
        var aim = f.People[0].Owner.GetChild(0).GetComponent<HitTrans>()!.AimPoint.Position;
        var origin = f.Scan.Owner.Position;
        (float U, float R)[] corners = [(1, -1), (-1, -1), (1, 1), (-1, 1)];
        Assert.Equal(4, f.Scan.line.Count);
        for (int i = 0; i < 4; i++)
        {
            var beam = f.Scan.line[i];
            Assert.Equal(0.05f, beam.startWidth);
            Assert.Equal(origin, beam.positions[0]);
            // U and R are the signs for up and right, in the order of the beams: upper left, lower
            // left, upper right, lower right. Half a unit each way makes the square 1 wide; for an
            // aim of (0, 1, 9) beam 0 ends at (-0.5, 1.5, 9).
            var end = aim + new Vector3(0.5f * corners[i].R, 0.5f * corners[i].U, 0);
            Assert.True(Vector3.Distance(end, beam.positions[1]) < 1e-3f, $"beam {i} ends at {beam.positions[1]}, not {end}");
        }
    }

    /// <summary>
    /// A person at positive x puts the camera at 1.7. One at exactly 0 is treated like one at
    /// negative x: -1.7, with the yaw reversed.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.7f, -15f)]
    [InlineData(0f, -1.7f, 15f)]
    [InlineData(-0.5f, -1.7f, 15f)]
    public void A_judgement_stops_the_character_2_in_front_and_swings_the_camera_to_the_persons_side(float x, float camX, float yaw)
    {
        using var f = new RideFixture([12f], ride: true, x: x);
        f.Play("aim-lock\nseconds 1.1");
        Assert.True(f.Scan.BookOpen);
        Assert.False(f.Ride.move);
        var hit = f.People[0].Owner.GetChild(0).Position;
        Assert.Equal(hit.Z - 2, f.Player.Position.Z, 3);
        Assert.Equal(hit.X, f.Player.Position.X, 3);
        var cam = f.Ride.mainCamera!.Owner;
        Assert.Equal(new Vector3(camX, 3.8f, -7.5f), cam.LocalPosition);
        Assert.True(Rotations.Angle(cam.LocalRotation, Rotations.Euler(10, yaw, 0)) < 0.5f);
        Assert.False(f.Scan.scanImg!.ActiveSelf);
        Assert.All(f.Scan.line, l => Assert.False(l.Owner.ActiveSelf));
        // The queue stands while the book is open.
        Assert.False(f.People[0].anm!.GetBool("Walk"));
    }

    /// <summary>
    /// Followers depend on what was said, coins on whether it was right. Wrongly letting someone in
    /// (true, false) gains a follower but no coin; rightly refusing someone (false, true) gains a
    /// coin but no follower.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1, 1)]
    [InlineData(true, false, 0, 1)]
    [InlineData(false, true, 1, 0)]
    [InlineData(false, false, 0, 0)]
    public void Each_answer_has_its_reaction_and_only_a_right_one_pays(bool say, bool right, int coins, int followers)
    {
        using var f = new RideFixture([12f, 40f], ride: true);
        f.Play("aim-lock");
        var person = f.People[0];
        var hit = person.Owner.GetChild(0);
        int before = f.Coins;
        // Calling the handler with right already given skips the book's own reckoning, so all four
        // cases can be set whatever the page shows.
        f.Scan.BtnOnClick(say, right);

        Assert.False(f.Scan.BookOpen);
        // With the HitTrans and the trigger collider gone, the same person cannot be locked or run
        // into a second time.
        Assert.Null(hit.GetComponent<HitTrans>());
        Assert.DoesNotContain(hit.Components, c => c is Collider { isTrigger: true });
        var anm = f.Scan.playerAnm!;
        Assert.True(anm.GetBool(right ? "Right" : "Wrong"));
        Assert.Equal(say, person.anm!.GetBool("Happy"));
        Assert.Equal(!say, person.anm.GetBool("Sad"));
        Assert.Equal(right, person.right);

        // 0.9 s is short of the 1 s pause and 1.2 s is past it, so the two checks bracket the
        // moment the ride resumes.
        f.Seconds(0.9);
        Assert.False(f.Ride.move);
        Assert.False(f.Scan.lightningEffect!.ActiveSelf);
        f.Seconds(0.3);
        Assert.True(f.Ride.move, "the ride resumes 1 s after the answer");
        Assert.False(anm.GetBool("Right") || anm.GetBool("Wrong"));
        Assert.Equal(!right, f.Scan.lightningEffect.ActiveSelf);
        Assert.True(f.People[1].anm!.GetBool("Walk"), "the queue walks again");
        f.Seconds(1);
        Assert.False(f.Scan.lightningEffect.ActiveSelf);
        // This makes 4.7 s since the answer, enough for the coin, the follower's way into line and
        // the removal of a refused person to finish.
        f.Seconds(2.5);

        Assert.Equal(before + coins, f.Coins);
        Assert.Equal(followers, f.Followers.ChildCount);
        // Heard as well as seen: the lock, the answer, and the strike only after a wrong one.
        var sound = f.Game.Host.Sound;
        Assert.Equal(1, sound.PlaysOf(Waystation.Game.Core.Sound.SoundEffect.ScanLock));
        Assert.Equal(1, sound.PlaysOf(say ? Waystation.Game.Core.Sound.SoundEffect.Yes : Waystation.Game.Core.Sound.SoundEffect.No));
        Assert.Equal(right ? 0 : 1, sound.PlaysOf(Waystation.Game.Core.Sound.SoundEffect.Zap));
        Assert.Equal(!say, person.Owner.IsDestroyed);
        Assert.Equal(1, f.Scan.Answers);
        Assert.Equal(right ? 1 : 0, f.Scan.RightAnswers);
    }

    [Fact]
    public void People_let_in_line_up_1_5_apart_behind_the_character_and_ride_along()
    {
        using var f = new RideFixture([8f, 20f, 32f], ride: true);
        f.Play("aim-lock\nanswer yes\naim-lock\nanswer yes\naim-lock\nanswer yes\nseconds 2.5");
        Assert.Equal(3, f.Followers.ChildCount);
        for (int i = 0; i < 3; i++)
        {
            var follower = f.Followers.GetChild(i);
            Assert.Same(f.People[i].Owner, follower);
            // Places are local to the follower object: z -1.5, -3 and -4.5, in the order in which
            // people were let in.
            Assert.True(Vector3.Distance(new Vector3(0, 0, -1.5f * (i + 1)), follower.LocalPosition) < 1e-3f, $"follower {i} at {follower.LocalPosition}");
            Assert.True(Rotations.Angle(follower.LocalRotation, Quaternion.Identity) < 0.1f);
        }
        float gap = f.Player.Position.Z - f.Followers.GetChild(0).Position.Z;
        f.Seconds(1);
        Assert.True(f.Ride.move);
        Assert.Equal(gap, f.Player.Position.Z - f.Followers.GetChild(0).Position.Z, 3);
        var dump = f.Dump();
        Assert.Equal(3, dump.GetProperty("followers").GetInt32());
        Assert.Equal(3, dump.GetProperty("judged").GetProperty("answers").GetInt32());
        Assert.Equal(3, dump.GetProperty("judged").GetProperty("right").GetInt32());
        Assert.False(dump.GetProperty("book").GetProperty("open").GetBoolean());
    }

    [Fact]
    public void An_aim_held_on_the_person_while_the_book_is_open_fills_no_lock_and_leaves_the_book_as_it_is()
    {
        using var f = new RideFixture([20f], ride: false);
        while (!f.Scan.BookOpen) Step(f);
        var judged = f.Scan.Judged;
        // Num counts the books opened and Shown holds the sprites of the current page. Comparing
        // both catches a book opened anew on the same person, which Judged alone would miss.
        int books = f.Book.Num;
        var shown = f.Book.Shown.ToList();
        // Longer than a whole lock takes, the aim still on the person being read.
        Step(f, 150);
        Assert.True(f.Scan.BookOpen);
        Assert.Equal(0f, f.Scan.LockFill);
        Assert.Same(judged, f.Scan.Judged);
        Assert.Equal(books, f.Book.Num);
        Assert.Equal(shown, f.Book.Shown);
    }

    [Fact]
    public void A_contact_while_the_book_is_open_leaves_the_open_judgement_alone()
    {
        using var f = new RideFixture([12f, 40f], ride: true);
        f.Play("aim-lock\nseconds 1.2");
        var judged = f.Scan.Judged;
        int books = f.Book.Num;
        var shown = f.Book.Shown.ToList();
        // The second person steps right into the stopped character.
        f.People[1].Owner.Position = f.Player.Position + new Vector3(0, RunnerShow.PersonHeight, 0);
        // The queue stands still while the book is open, so the contact had to be made by hand;
        // half a second gives the physics steps time to report it.
        f.Seconds(0.5);
        Assert.True(f.Scan.BookOpen);
        Assert.Same(judged, f.Scan.Judged);
        Assert.Equal(books, f.Book.Num);
        Assert.Equal(shown, f.Book.Shown);
    }

    /// <summary>
    /// A judgement can begin in two ways, by a full lock or by bodily contact, and this covers the
    /// second. The person stands 12 ahead of the start, near enough for the ride to get there
    /// within the 1.5 s.
    /// </summary>
    [Fact]
    public void Riding_into_a_person_without_a_lock_opens_the_book_on_that_person()
    {
        // The aim is held far off to the side, so nothing locks.
        using var f = new RideFixture([6f], ride: true);
        var input = f.Game.Host.Input;
        input.Press(Screen(f, 0, 0));
        f.Game.Host.RunFrame();
        input.MoveTo(Screen(f, 150, 0));
        // Well before a lock could fill (101 steps, over 2 s), the character reaches the person.
        f.Seconds(1.5);
        input.Release();
        f.Game.Host.RunFrame();
        Assert.True(f.Scan.BookOpen);
        Assert.Same(f.People[0].Owner.GetChild(0), f.Scan.Judged);
    }

    [Fact]
    public void In_the_facility_the_beams_and_reticle_are_hidden_and_neither_a_drag_nor_a_person_ahead_starts_a_lock()
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path).InFacility();
        var scene = game.Host.Scene;
        var player = GameDump.FindPlayer(scene)!;
        var template = scene.Services.Templates().FindTemplate(RunnerShow.PersonTemplate)!;
        // On the road a person 4 ahead would be locked, so here only the facility can be the
        // reason that nothing fills.
        var person = scene.Instantiate(template, player.Position + new Vector3(0, RunnerShow.PersonHeight, 4), Quaternion.Identity);
        person.GetComponent<PeopleControl>()!.Init(false, 0);
        var scan = ScanCommands.FindScan(scene)!;
        var aim = scan.AimOffset;
        var input = game.Host.Input;
        input.Press(new Vector2(100, 100));
        game.Host.RunFrame();
        input.MoveTo(new Vector2(200, 160));
        // 3 s is longer than a whole lock takes, and the drag is held for all of it.
        game.Host.RunSeconds(3);
        input.Release();
        game.Host.RunFrame();
        Assert.True(scan.InFacility);
        Assert.Equal(aim, scan.AimOffset);
        Assert.False(scan.BookOpen);
        Assert.Equal(0f, scan.LockFill);
        Assert.False(scan.scanImg!.ActiveSelf);
        Assert.All(scan.line, l => Assert.False(l.Owner.ActiveSelf));
        Assert.False(scan.bigCircle!.Owner.ActiveSelf);
        game.Host.Quit();
    }

    [Fact]
    public void Reds_may_show_from_the_third_book_on()
    {
        int thirdsWithRed = 0;
        for (int seed = 0; seed < 8; seed++)
        {
            using var f = new RideFixture([20f], ride: false, seed: seed);
            Assert.Equal(0, f.Book.Num);
            for (int book = 1; book <= 3; book++)
            {
                f.Book.OpenBook();
                if (book < 3) Assert.All(f.Book.ShownGreen, Assert.True);
            }
            // Three attributes in each of eight books make 24 draws; at one red in three, all
            // green would come up about once in 17,000 such sets. The seeds are fixed at 0 to 7.
            if (f.Book.ShownGreen.Contains(false)) thirdsWithRed++;
        }
        // Each attribute of the third book is red one time in three: with eight seeds some show one.
        Assert.InRange(thirdsWithRed, 1, 8);
    }

    [Fact]
    public void Answers_follow_the_rule_of_two_greens_and_the_book_shows_the_persons_portrait_and_sex()
    {
        float[] zs = [.. Enumerable.Range(0, 12).Select(i => 6f + 9f * i)];
        using var f = new RideFixture(zs, ride: true, seed: 5);
        var pairs = new HashSet<string>();
        for (int i = 0; i < zs.Length; i++)
        {
            f.Play("aim-lock");
            var person = f.People[i];
            Assert.Same(person.Owner.GetChild(0), f.Scan.Judged);
            var book = f.Book;
            Assert.Equal(i + 1, book.Num);
            var header = book.Page.GetChild(0);
            // The parity of peopleType gives the sex: even shows the first mark and takes a name
            // from manName, odd shows the second and takes one from womanName.
            Assert.Equal(person.peopleType % 2 == 0, header.GetChild(0).GetChild(0).ActiveSelf);
            Assert.Equal(person.peopleType % 2 == 1, header.GetChild(0).GetChild(1).ActiveSelf);
            // The portraits come in two runs of five, even types first: modType 2 with an odd
            // peopleType is index 2 + 5 = 7.
            Assert.Same(book.peoSprite[person.modType + 5 * (person.peopleType % 2)], header.GetChild(1).GetComponent<Engine.UI.Image>()!.sprite);
            Assert.Contains(book.peopleName!.text, person.peopleType % 2 == 0 ? book.manName : book.womanName);

            int greens = book.ShownGreen.Count(g => g);
            Assert.Equal(greens, book.GreenNum);
            if (i < 2) Assert.Equal(3, greens);
            // No attribute may stand on a page twice, so dropping duplicates must leave the number
            // of names unchanged.
            var names = book.Shown.Select(p => p.Name).ToList();
            Assert.Equal(names.Count, names.Distinct().Count());
            for (int s = 0; s < 3; s++)
            {
                var slot = book.leftAtts[s].GetComponent<Engine.UI.Image>()!.sprite!;
                // The sprite drawn in the slot must be the very one the book reports, and must
                // come from the list of the colour it reports.
                Assert.Same(book.Shown[s], slot);
                Assert.Contains(slot, book.ShownGreen[s] ? book.greenSprite : book.redSprite);
            }
            pairs.Add(string.Join(",", book.ShownGreen));

            // The answer alternates whatever the page shows, so right and wrong ones both occur:
            // on the second book, which is all green, no is wrong.
            bool yes = i % 2 == 0;
            int right = f.Scan.RightAnswers;
            f.Play(yes ? "answer yes" : "answer no");
            // The >= binds tighter than the ==, so this reads yes == (greens >= 2). With 1 green
            // and an answer of no both sides are false, which makes the answer right and raises
            // the count by one.
            Assert.Equal(yes == greens >= 2 ? right + 1 : right, f.Scan.RightAnswers);
        }
        Assert.True(pairs.Count > 1, "later books mix red and green");
    }
}
