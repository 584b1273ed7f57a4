/*
 * Checks that answers the scene keeps between changes stay right: execution order, main camera,
 * trigger contacts and delayed invocations. The order tests build a Level, whose recorders write
 * to one Journal, apply a named change and compare PassOrder with FullPassOrder. The camera test
 * sets MainCamera against FindMainCameraInTree in the same way, while the collider test counts
 * enters and leaves. Frames are run before a change so that there is a settled answer to go stale,
 * and after it to catch one that goes wrong later.
 */
using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Physics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Scene;

/// <summary>
/// The scene keeps its execution order, main camera and collider placement up to date as things change
/// instead of working them out afresh; after every kind of change the kept answer must equal the one
/// worked out from the whole tree.
/// </summary>
public class KeptOrderTests
{
    private static readonly Pass[] Passes = [Pass.Physics, Pass.Frame, Pass.AfterFrame, Pass.Gui];

    /// <summary>
    /// A small level: A (plain, stick) with child B (shop, plain), C (root, plain) with child D (stick), and E
    /// (inactive, plain). Priorities and nesting are mixed so that neither adding order nor hierarchy order alone is right.
    /// </summary>
    private sealed class Level
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// One list shared by the level's recorders, so entries stand in the order the steps ran.
        /// An entry reads label, colon, step, such as c.plain:Frame.
        /// </summary>
        public readonly Journal Journal = [];
        public readonly Dictionary<string, SceneObject> Objects = [];
        /// <summary>
        /// Recorders by label. Only those that went through Add are here, so the ones Apply builds
        /// by hand cannot be looked up.
        /// </summary>
        public readonly Dictionary<string, Recorder> Behaviours = [];

        /// <summary>
        /// The expected lists further down show the ranking: root, shop, stick, plain, with equals
        /// in depth-first tree order. This level therefore runs c.root, b.shop, a.stick, d.stick,
        /// a.plain, b.plain, c.plain, while adding order would start with a.plain.
        /// </summary>
        public Level()
        {
            var a = Make("A", null, new PlainRecorder { label = "a.plain" }, new StickRecorder { label = "a.stick" });
            Make("B", a, new ShopRecorder { label = "b.shop" }, new PlainRecorder { label = "b.plain" });
            var c = Make("C", null, new RootRecorder { label = "c.root" }, new PlainRecorder { label = "c.plain" });
            Make("D", c, new StickRecorder { label = "d.stick" });
            // E is switched off before any frame has run, so the first active step of e.plain is
            // still to come when a test wakes it.
            Make("E", null, new PlainRecorder { label = "e.plain" }).SetActive(false);
        }

        public Waystation.Engine.Scene.Scene Scene => Host.Scene;

        public SceneObject Make(string name, SceneObject? parent, params Recorder[] recorders)
        {
            var o = Scene.CreateObject(name, parent);
            foreach (var r in recorders) Add(o, r);
            Objects[name] = o;
            return o;
        }

        /// <summary>
        /// The journal is set before AddComponent, so a step that runs during adding already has
        /// somewhere to write.
        /// </summary>
        public Recorder Add(SceneObject o, Recorder r)
        {
            r.journal = Journal;
            o.AddComponent(r);
            Behaviours[r.label] = r;
            return r;
        }

        public SceneObject this[string name] => Objects[name];
    }

    /// <summary>Changes of the tree, each done to the level before the kept order is compared with the full one.</summary>
    public static TheoryData<string> Changes =>
    [
        "add tree under B", "add tree at top", "add behaviour to A", "add behaviour to inactive E", "remove a.stick",
        "destroy B", "destroy C", "move B to top", "move C under B", "move A under E", "sibling C first",
        "sibling B of nothing", "add and remove in one frame", "add then move its object", "move twice",
        "instantiate A", "destroy A and add under it", "move mid-pass", "destroy mid-pass and add in its place",
    ];

    /// <summary>
    /// Does one change to the level. Some changes run a frame of their own and others do not, so
    /// the caller compares straight afterwards, before another frame can settle things. The names
    /// and labels used must still exist in the level.
    /// </summary>
    private static void Apply(Level level, string change)
    {
        var s = level.Scene;
        switch (change)
        {
            case "add tree under B":
                // T and its child U are built outside the scene and handed over whole, so a single
                // Add brings in two behaviours at different depths. Make is bypassed, so the
                // journals are set by hand.
                var t = new SceneObject("T");
                t.AddComponent(new StickRecorder { label = "t.stick", journal = level.Journal });
                new SceneObject("U").SetParent(t, keepWorld: false);
                t.GetChild(0).AddComponent(new RootRecorder { label = "u.root", journal = level.Journal });
                s.Add(t, level["B"]);
                break;
            case "add tree at top":
                level.Make("F", null, new ShopRecorder { label = "f.shop" }, new RootRecorder { label = "f.root" });
                break;
            case "add behaviour to A":
                level.Add(level["A"], new RootRecorder { label = "a.root" });
                break;
            case "add behaviour to inactive E":
                level.Add(level["E"], new ShopRecorder { label = "e.shop" });
                break;
            case "remove a.stick":
                level["A"].RemoveComponent(level.Behaviours["a.stick"]);
                break;
            case "destroy B":
                s.Destroy(level["B"]);
                level.Host.RunFrame();
                break;
            case "destroy C":
                s.Destroy(level["C"]);
                level.Host.RunFrame();
                break;
            case "move B to top":
                level["B"].SetParent(null);
                break;
            case "move C under B":
                level["C"].SetParent(level["B"]);
                break;
            case "move A under E":
                // In a fresh level A takes B along under inactive E, so four recorders fall asleep
                // through an ancestor and not by their own objects' flags.
                level["A"].SetParent(level["E"]);
                break;
            case "sibling C first":
                // In a fresh level only ties change: d.stick now comes before a.stick and c.plain
                // before a.plain.
                level["C"].SetAsFirstSibling();
                break;
            case "sibling B of nothing":
                level["B"].SetAsLastSibling();
                break;
            case "add and remove in one frame":
                var added = level.Add(level["D"], new ShopRecorder { label = "d.shop" });
                level["D"].RemoveComponent(added);
                break;
            case "add then move its object":
                // G joins under C but ends at the front of A's children with no frame between. Its
                // place must follow from where it ended, so in a fresh level g.shop precedes
                // b.shop.
                level.Make("G", level["C"], new ShopRecorder { label = "g.shop" });
                level["G"].SetParent(level["A"]);
                level["G"].SetAsFirstSibling();
                break;
            case "move twice":
                level["B"].SetParent(level["C"]);
                level.Host.RunFrame();
                level["B"].SetParent(level["D"]);
                level["C"].SetAsFirstSibling();
                break;
            case "instantiate A":
                s.Instantiate(level["A"], level["D"]);
                break;
            case "destroy A and add under it":
                s.Destroy(level["A"]);
                level.Make("H", level["B"], new StickRecorder { label = "h.stick" });
                break;
            case "move mid-pass":
                // In a fresh level a.plain runs before b.plain and c.plain, so the tree changes
                // with part of the pass still ahead. The hook is cleared afterwards, or later
                // frames would repeat the move.
                level.Behaviours["a.plain"].onFrame = _ => level["C"].SetParent(level["B"]);
                level.Host.RunFrame();
                level.Behaviours["a.plain"].onFrame = null;
                break;
            case "destroy mid-pass and add in its place":
                // In a fresh level c.root runs first, so B goes and K arrives with nearly the
                // whole pass ahead. Left in place, the hook would make another K each frame.
                level.Behaviours["c.root"].onFrame = _ =>
                {
                    s.Destroy(level["B"]);
                    level.Make("K", level["A"], new RootRecorder { label = "k.root" });
                };
                level.Host.RunFrame();
                level.Behaviours["c.root"].onFrame = null;
                break;
            default:
                throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// Compares by label and prints both lists on failure. The cast requires that these levels hold
    /// no behaviours but recorders.
    /// </summary>
    private static void AssertKeptOrderIsFullOrder(Level level, string when)
    {
        var life = level.Scene.Lifecycle;
        foreach (var pass in Passes)
        {
            var full = life.FullPassOrder(pass).Select(b => ((Recorder)b).label).ToList();
            var kept = life.PassOrder(pass).Select(b => ((Recorder)b).label).ToList();
            Assert.True(full.SequenceEqual(kept), $"{when}, {pass}: kept [{string.Join(", ", kept)}] but the tree gives [{string.Join(", ", full)}]");
        }
    }

    /// <summary>
    /// Compares three times: before the change, to show a settled start; straight after it; and two
    /// frames later, when work put off to a frame has been done.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void The_kept_execution_order_equals_the_order_worked_out_from_the_tree(string change)
    {
        var level = new Level();
        level.Host.RunFrame();
        AssertKeptOrderIsFullOrder(level, "before");
        Apply(level, change);
        AssertKeptOrderIsFullOrder(level, change);
        level.Host.RunFrames(2);
        AssertKeptOrderIsFullOrder(level, change + ", two frames on");
    }

    [Fact]
    public void All_changes_one_after_another_keep_the_order_right()
    {
        var level = new Level();
        foreach (var change in Changes)
        {
            // Skips changes that take away objects or labels later rows look up, and those made
            // mid-pass. The words in the name decide, so "add and remove in one frame" is skipped
            // too, and a new row must be named with this in mind.
            if (change.Contains("destroy") || change.Contains("remove") || change.Contains("mid-pass")) continue;
            try
            {
                // For example, once C is under B, "move twice" starts by putting B under C. That
                // throws and the rest of the change is skipped, but the order is still compared.
                Apply(level, change);
            }
            catch (InvalidOperationException)
            {
                // A move the earlier ones made impossible (an object under its own descendant) changes nothing.
            }
            AssertKeptOrderIsFullOrder(level, change);
            level.Host.RunFrame();
        }
    }

    [Fact]
    public void A_behaviour_moved_during_a_pass_steps_once_in_that_pass_and_in_its_new_place_the_next()
    {
        var level = new Level();
        level.Host.RunFrame();
        // a.plain runs before c.plain; moving C under B mid-pass must neither skip nor repeat c.plain's step.
        level.Behaviours["a.plain"].onFrame = _ => level["C"].SetParent(level["B"]);
        level.Journal.Clear();
        level.Host.RunFrame();
        level.Behaviours["a.plain"].onFrame = null;
        // This overload wants exactly one matching entry and lets others stand, so it fails both
        // when the step was skipped and when it ran twice.
        Assert.Single(level.Journal, "c.plain:Frame");
        level.Journal.Clear();
        level.Host.RunFrame();
        var frames = level.Journal.Where(e => e.EndsWith(":Frame")).Select(e => e[..e.IndexOf(':')]).ToList();
        // The tree is now one chain, A, B, C, D: kinds go by rank, and equals run from the top of
        // the chain down.
        Assert.Equal(["c.root", "b.shop", "a.stick", "d.stick", "a.plain", "b.plain", "c.plain"], frames);
    }

    [Fact]
    public void First_active_steps_of_behaviours_woken_across_the_tree_run_in_execution_order()
    {
        var level = new Level();
        level.Host.RunFrame();
        level.Journal.Clear();
        // Wake E, then add under A and at the top, all before the next frame.
        level["E"].SetActive(true);
        level.Make("L", level["A"], new PlainRecorder { label = "l.plain" }, new RootRecorder { label = "l.root" });
        level.Make("M", null, new StickRecorder { label = "m.stick" });
        level.Host.RunFrame();
        // Rank counts across branches, so l.root and m.stick lead. The two plains follow in tree
        // order, L being under A and A before E, although E was woken first.
        var starts = level.Journal.Where(e => e.EndsWith(":FirstActive")).Select(e => e[..e.IndexOf(':')]).ToList();
        Assert.Equal(["l.root", "m.stick", "l.plain", "e.plain"], starts);
    }

    // ---- the main camera ----

    public static TheoryData<string> CameraChanges =>
    [
        "disable main", "deactivate main's parent", "main mark moved to second", "add earlier main", "remove main",
        "destroy main", "move main under inactive", "second first among siblings", "no main marks", "disable all",
        "disable main mid-frame", "enable main again",
    ];

    [Theory]
    [MemberData(nameof(CameraChanges))]
    public void The_kept_main_camera_equals_the_one_found_in_the_tree(string change)
    {
        var host = new HeadlessHost();
        var s = host.Scene;
        var rig = s.CreateObject("Rig");
        // First sits one level down, so its state can also change through Rig. Second has no mark
        // and takes over when First is disabled.
        var first = s.CreateObject("First", rig).AddComponent(new Camera { isMain = true });
        var second = s.CreateObject("Second").AddComponent(new Camera { isMain = false });
        var sleeping = s.CreateObject("Sleeping");
        sleeping.SetActive(false);
        host.RunFrame();
        Assert.Same(first, s.MainCamera);

        switch (change)
        {
            case "disable main": first.Enabled = false; break;
            case "deactivate main's parent": rig.SetActive(false); break;
            case "main mark moved to second": first.isMain = false; second.isMain = true; break;
            case "add earlier main":
                var early = s.CreateObject("Early");
                // Early becomes the first root before it gets its camera. Two marked cameras then
                // compete, and the newer one stands earlier in the tree.
                early.SetAsFirstSibling();
                early.AddComponent(new Camera { isMain = true });
                break;
            case "remove main": first.Owner.RemoveComponent(first); break;
            case "destroy main": s.Destroy(rig); host.RunFrame(); break;
            case "move main under inactive": first.Owner.SetParent(sleeping); break;
            case "second first among siblings": first.isMain = false; second.Owner.SetAsFirstSibling(); break;
            case "no main marks": first.isMain = false; break;
            case "disable all": first.Enabled = false; second.Enabled = false; break;
            case "disable main mid-frame":
                var switcher = s.CreateObject("Switcher").AddComponent(new PlainRecorder());
                switcher.onFrame = r =>
                {
                    // The hook clears itself first: the frame run after the switch would otherwise
                    // assert again that First is main, and fail.
                    r.onFrame = null;
                    // Reading before and after the switch, inside one step, shows that the kept
                    // answer does not wait for the next frame.
                    Assert.Same(first, s.MainCamera);
                    first.Enabled = false;
                    Assert.Same(second, s.MainCamera);
                };
                host.RunFrame();
                break;
            case "enable main again":
                first.Enabled = false;
                Assert.Same(second, s.MainCamera);
                first.Enabled = true;
                break;
        }
        Assert.Same(s.FindMainCameraInTree(), s.MainCamera);
        host.RunFrame();
        Assert.Same(s.FindMainCameraInTree(), s.MainCamera);
    }

    // ---- colliders: placed only when moved, bodies looked up only when one may have changed ----

    private sealed class Counter : Behaviour
    {
        public int enters, leaves;

        protected override void OnTriggerEnter(Collider other) => enters++;

        protected override void OnTriggerLeave(Collider other) => leaves++;
    }

    /// <summary>
    /// The totals include the enter made before the change, so 2, 1 means in, out and in again.
    /// </summary>
    public static TheoryData<string, int, int> ColliderChanges => new()
    {
        // change, enters after it, leaves after it (the ball starts inside the volume, as a body)
        { "move the ball's parent out", 1, 1 },
        { "scale the ball's parent down to nothing far off", 1, 1 },
        { "remove the body", 1, 1 },
        { "re-parent the ball out from under its body", 1, 1 },
        { "add a body on a new parent", 2, 1 },
        { "move the volume's parent away", 1, 1 },
        { "grow the volume's size to reach a far ball", 2, 0 },
    };

    [Theory]
    [MemberData(nameof(ColliderChanges))]
    public void Triggers_follow_moves_and_bodies_changed_anywhere_above_a_collider(string change, int enters, int leaves)
    {
        var host = new HeadlessHost();
        var s = host.Scene;
        var volumeRig = s.CreateObject("VolumeRig");
        var volume = s.CreateObject("Volume", volumeRig);
        // Size 2 reaches 1 from the centre, so Ball at the origin is inside, while Far, spanning
        // 2.75 to 3.25 along z, is outside. Ball has no body of its own and counts through the one
        // on Carrier.
        var box = volume.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(2) });
        var counter = volume.AddComponent(new Counter());
        var carrier = s.CreateObject("Carrier");
        var body = carrier.AddComponent(new Body());
        var ball = s.CreateObject("Ball", carrier);
        ball.AddComponent(new SphereCollider { radius = 0.25f });
        var far = s.CreateObject("Far");
        far.Position = new Vector3(0, 0, 3);
        far.AddComponent(new Body());
        far.AddComponent(new SphereCollider { radius = 0.25f });
        host.RunFrames(3);
        Assert.Equal((1, 0), (counter.enters, counter.leaves));

        switch (change)
        {
            case "move the ball's parent out": carrier.Position = new Vector3(10, 0, 0); break;
            // Scale and offset multiply: 10000 times 0.001 puts the ball 10 units out, clear of
            // the volume.
            case "scale the ball's parent down to nothing far off": carrier.LocalScale = new Vector3(0.001f); ball.LocalPosition = new Vector3(10000, 0, 0); break;
            case "remove the body": carrier.RemoveComponent(body); break;
            case "re-parent the ball out from under its body": ball.SetParent(null); break;
            case "add a body on a new parent":
                // With no body above it the ball leaves, and the three frames let that be counted.
                // The new body is added last and to the parent, so the second enter comes from a
                // change above the collider's own object.
                ball.SetParent(null);
                host.RunFrames(3);
                var holder = s.CreateObject("Holder");
                ball.SetParent(holder);
                holder.AddComponent(new Body());
                break;
            case "move the volume's parent away": volumeRig.Position = new Vector3(0, -10, 0); break;
            // Size 8 reaches 4 from the centre and takes in Far at 3. Ball stays inside, so there
            // is a second enter and no leave.
            case "grow the volume's size to reach a far ball": box.size = new Vector3(8); break;
        }
        host.RunFrames(3);
        Assert.Equal((enters, leaves), (counter.enters, counter.leaves));
    }

    // ---- delayed invocations ----

    [Fact]
    public void Cancelling_the_earliest_timer_leaves_later_ones_due_on_time()
    {
        var host = new HeadlessHost();
        var s = host.Scene;
        var early = s.CreateObject("Early").AddComponent(new PlainRecorder());
        var late = s.CreateObject("Late").AddComponent(new PlainRecorder());
        var ran = new List<(string, double)>();
        host.RunFrame();
        double lateDue = s.Time.Now + 0.2f;
        early.Invoke(() => ran.Add(("early", s.Time.Now)), 0.05f);
        late.Invoke(() => ran.Add(("late", s.Time.Now)), 0.2f);
        early.CancelInvoke();
        // Eight frames of a sixtieth are about 0.13 s: past the cancelled 0.05 s but short of 0.2
        // s, so nothing may have run.
        host.RunFrames(8);
        Assert.Empty(ran);
        // Scheduled after the cancel but due sooner than what is left.
        late.Invoke(() => ran.Add(("sooner", s.Time.Now)), 0.01f);
        host.RunFrames(20);
        Assert.Equal(["sooner", "late"], ran.Select(r => r.Item1));
        // Timers are met at frame steps, so the late one may run up to a sixtieth after its due
        // time but not before it. The tiny margins absorb rounding.
        Assert.InRange(ran[1].Item2, lateDue - 1e-9, lateDue + 1 / 60.0 + 1e-6);
    }
}
