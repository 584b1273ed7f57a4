/*
 * Runs two builds of the same scene side by side, one that remembers its answers and one that
 * works them out again, to show that remembering changes nothing visible. Stage builds the scene
 * and turns it into text with Shown, and Change makes a named change in both stages. The theory
 * compares the texts before the change and after each of four frames. A last test checks one badge
 * against fixed numbers, because two stages wrong in the same way would still agree.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Waystation.Engine.Physics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.Tests.UI;
using Waystation.Engine.UI;

namespace Waystation.Engine.Tests.Scene;

/// <summary>
/// Every memo must answer what working it out afresh answers. Each row makes one kind of change to a settled
/// scene that holds an interface, cameras and triggers, twice: once with every memo on and once with every
/// memo off, and compares what the two scenes show frame by frame.
/// </summary>
public class MemoTests
{
    // The reference 540 x 960 interface: a panel with a button, and a corner badge anchored top-right whose
    // parent object is a plain group with no rectangle; two cameras; a trigger zone, a body outside it and a
    // crate collider without a body inside it.
    private sealed class Stage
    {
        public readonly UIFixture Ui;
        /// <summary>
        /// The TriggerLog on Zone writes to this same list. Shown prints it whole, so an early
        /// difference stays visible in later frames.
        /// </summary>
        public readonly List<string> Events = [];
        public readonly RectTransform Panel, Corner;
        public readonly SceneObject Group, CamA, CamB, Zone, Mover, Crate;

        /// <summary>
        /// The parameter names the memos to switch off, so Memo.All gives the stage that works
        /// everything out. Ui comes first because Scene reads from it, and the switch is set before
        /// the stage adds its own objects. The closing frames let the scene settle.
        /// </summary>
        public Stage(Memo off)
        {
            Ui = new UIFixture();
            Scene.MemosOff = off;
            // The panel's centre is at 270, 480 in the 540 by 960 window, and the button sits 50
            // above it, at 270, 530, the point that Shown presses.
            Panel = Ui.AddRect("Panel", Vector2.Zero, new Vector2(400, 400));
            Ui.AddButton("Button", new Vector2(0, 50), new Vector2(100, 60), Panel.Owner);
            Group = Scene.CreateObject("Group", Ui.CanvasObject);
            // Ten in from the top right corner: 540 - 10 and 960 - 10 give 530, 950, although
            // Group, between the badge and the canvas, has no rectangle.
            Corner = Ui.AddRect("Corner", new Vector2(-10, -10), new Vector2(40, 40), Group, anchor: Vector2.One);
            CamA = Scene.CreateObject("CamA");
            // Neither camera is marked main, so the one earlier in the tree is taken, which is
            // CamA until a change says otherwise.
            CamA.AddComponent<Camera>();
            CamB = Scene.CreateObject("CamB");
            CamB.AddComponent<Camera>();
            Zone = Scene.CreateObject("Zone");
            // The zone reaches 1 from the origin. Mover, at 5 with radius 0.5, starts outside.
            // Crate is at the origin, inside, but has no body to make it count.
            Zone.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(2, 2, 2) });
            Zone.AddComponent(new TriggerLog(Events));
            Mover = Scene.CreateObject("Mover");
            Mover.LocalPosition = new Vector3(5, 0, 0);
            Mover.AddComponent<Body>();
            Mover.AddComponent(new SphereCollider { radius = 0.5f });
            var sign = Scene.CreateObject("Sign");
            sign.LocalPosition = new Vector3(0, 0, 6);
            sign.AddComponent(new WorldLabel { text = "Gate" });
            Crate = Scene.CreateObject("Crate");
            Crate.AddComponent(new SphereCollider { radius = 0.5f });
            Ui.Host.RunFrames(3);
        }

        public Engine.Scene.Scene Scene => Ui.Scene;

        /// <summary>
        /// Lays the interface out again after the frame, so Shown reads rectangles that match the
        /// state the frame ended in.
        /// </summary>
        public void Frame()
        {
            Ui.Host.RunFrame();
            UIEventSystem.For(Scene).LayoutAll();
        }

        /// <summary>What a player could see: every object's place and activity, rectangles, the main camera and its lens, canvases, trigger events.</summary>
        public string Shown()
        {
            var sb = new StringBuilder();
            // The walk order is part of the text, so a wrong sibling order shows as well as a
            // wrong value. Differences below the printed decimals do not.
            Scene.ForEachObject(o =>
            {
                var p = o.Position;
                sb.Append(CultureInfo.InvariantCulture, $"{o.Path} {o.ActiveInHierarchy} ({p.X:F2}, {p.Y:F2}, {p.Z:F2})");
                if (o.GetComponent<RectTransform>() is { } rt) sb.Append(CultureInfo.InvariantCulture, $" rect {rt.Rect}");
                if (o.GetComponent<Camera>() is { } cam) sb.Append(CultureInfo.InvariantCulture, $" lens {cam.VerticalFieldOfView:F3} {cam.FocalPixels:F3}");
                sb.Append('\n');
            });
            sb.Append("main ").Append(Scene.MainCamera?.Owner.Name ?? "none").Append('\n');
            sb.Append("canvases ").AppendJoin(',', UIEventSystem.For(Scene).Canvases.Select(c => c.Owner.Path)).Append('\n');
            foreach (var l in LabelLayout.For(Scene).Placements)
                sb.Append(CultureInfo.InvariantCulture, $"label {l.Text} {l.Rect.X:F1} {l.Rect.Y:F1} {l.Rect.Z:F1} {l.Rect.W:F1} {l.Alpha:F2} {l.OnScreen}\n");
            // What a press on the button's place would hit.
            sb.Append("hit ").Append(UIEventSystem.For(Scene).Raycast(new Vector2(270, 530))?.Target.Name ?? "none").Append('\n');
            sb.Append("scale ").Append(Ui.Canvas.ScaleFactor.ToString("F4", CultureInfo.InvariantCulture)).Append('\n');
            sb.AppendJoin('\n', Events);
            return sb.ToString();
        }
    }

    /// <summary>
    /// Each line starts with the frame count, so an enter or leave that comes a frame late is a
    /// difference, not just one that is missing.
    /// </summary>
    private sealed class TriggerLog(List<string> events) : Behaviour
    {
        protected override void OnTriggerEnter(Collider other) => events.Add($"{World.Time.FrameCount} enter {other.Owner.Name}");

        protected override void OnTriggerLeave(Collider other) => events.Add($"{World.Time.FrameCount} leave {other.Owner.Name}");
    }

    public static TheoryData<string> Changes => new()
    {
        "none",
        "sign renamed",
        "sign moved",
        "window widens",
        "window grows taller",
        "window widens and narrows again",
        "canvas follows the height",
        "corner moved under the panel",
        "corner moved out of the canvas",
        "object added outside the canvas",
        "button moved out of the canvas",
        "button destroyed",
        "group moved under the panel",
        "panel made last",
        "rectangle added under the group",
        "corner's rectangle removed",
        "group destroyed",
        "group deactivated",
        "group deactivated and back",
        "corner's anchors changed",
        "corner resized",
        "group tree copied",
        "main camera switched off",
        "second camera marked main",
        "main camera deactivated",
        "cameras change places",
        "body walks into the zone",
        "body in the zone, zone switched off",
        "body in the zone, zone's new parent deactivated",
        "body added to the crate",
        "body in the zone removed",
        "crate moved under the body",
    };

    /// <summary>
    /// Both stages get the same change and the same number of frames, so their frame counts stay
    /// level. Comparing after each frame catches a stale answer that would put itself right later.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_memo_on_shows_what_every_memo_off_shows(string change)
    {
        var remembering = new Stage(Memo.None);
        var afresh = new Stage(Memo.All);
        // The stage shows what the memos are about: a label on screen and a main camera.
        Assert.Contains("label Gate ", afresh.Shown());
        // The checks on label, camera and button guard the test itself: if these were out of view,
        // the two texts could agree while showing nothing the memos touch.
        Assert.Contains("main CamA", afresh.Shown());
        Assert.Contains("hit Button", afresh.Shown());
        Assert.Equal(afresh.Shown(), remembering.Shown());
        for (int frame = 0; frame < 4; frame++)
        {
            foreach (var stage in new[] { remembering, afresh })
            {
                Change(change, frame, stage);
                stage.Frame();
            }
            Assert.Equal(afresh.Shown(), remembering.Shown());
        }
    }

    private static void Change(string change, int frame, Stage s)
    {
        var scene = s.Scene;
        // The second halves of two-step changes come one frame after the first, so they stand
        // before the return. Other rows act in frame 0 alone, where an unknown name throws.
        if (frame == 1 && change == "window widens and narrows again") scene.ScreenWidth = 540;
        if (frame == 1 && change == "group deactivated and back") s.Group.SetActive(true);
        if (frame != 0) return;
        switch (change)
        {
            case "none": break;
            case "sign renamed": s.Scene.Find("Sign")!.GetComponent<WorldLabel>()!.text = "Gate 2"; break;
            case "sign moved": s.Scene.Find("Sign")!.LocalPosition = new Vector3(1, 0, 4); break;
            case "window widens": scene.ScreenWidth = 800; break;
            case "window grows taller": scene.ScreenHeight = 1200; break;
            case "window widens and narrows again": scene.ScreenWidth = 800; break;
            case "canvas follows the height": s.Ui.Canvas.matchWidthOrHeight = 1; break;
            case "corner moved under the panel": s.Corner.Owner.SetParent(s.Panel.Owner, keepWorld: false); break;
            case "corner moved out of the canvas": s.Corner.Owner.SetParent(null, keepWorld: true); break;
            case "object added outside the canvas": scene.CreateObject("Elsewhere"); break;
            case "button destroyed": scene.Destroy(s.Panel.Owner.Find("Button")!); break;
            case "button moved out of the canvas": s.Panel.Owner.Find("Button")!.SetParent(null, keepWorld: true); break;
            case "group moved under the panel": s.Group.SetParent(s.Panel.Owner, keepWorld: false); break;
            case "panel made last": s.Panel.Owner.SetAsLastSibling(); break;
            case "rectangle added under the group": s.Ui.AddRect("Tag", new Vector2(20, 20), new Vector2(30, 30), s.Group, anchor: Vector2.Zero); break;
            case "corner's rectangle removed": s.Corner.Owner.RemoveComponent(s.Corner); break;
            case "group destroyed": scene.Destroy(s.Group); break;
            case "group deactivated":
            case "group deactivated and back": s.Group.SetActive(false); break;
            case "corner's anchors changed": s.Corner.anchorMin = s.Corner.anchorMax = Vector2.Zero; break;
            case "corner resized": s.Corner.sizeDelta = new Vector2(80, 20); break;
            case "group tree copied": scene.Instantiate(s.Group, s.Ui.CanvasObject); break;
            case "main camera switched off": s.CamA.GetComponent<Camera>()!.Enabled = false; break;
            case "second camera marked main": s.CamB.GetComponent<Camera>()!.isMain = true; break;
            case "main camera deactivated": s.CamA.SetActive(false); break;
            // With no camera marked main, tree order decides, so CamB takes over from CamA.
            case "cameras change places": s.CamB.SetAsFirstSibling(); break;
            case "body walks into the zone": s.Mover.Position = Vector3.Zero; break;
            case "body in the zone, zone switched off":
                s.Mover.Position = Vector3.Zero;
                // These frames let the enter be recorded before the zone is switched off. Both
                // stages run them, so the logged frame counts still match.
                s.Ui.Host.RunFrames(3);
                s.Zone.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "body in the zone, zone's new parent deactivated":
                s.Mover.Position = Vector3.Zero;
                s.Ui.Host.RunFrames(3);
                // The zone keeps its place around the body while it moves under Group, and two
                // frames settle that. It then goes inactive through its parent and not by its own
                // flag.
                s.Zone.SetParent(s.Group, keepWorld: true);
                s.Ui.Host.RunFrames(2);
                s.Group.SetActive(false);
                break;
            case "body added to the crate": s.Crate.AddComponent<Body>(); break;
            case "body in the zone removed":
                s.Mover.Position = Vector3.Zero;
                s.Ui.Host.RunFrames(3);
                s.Mover.RemoveComponent(s.Mover.GetComponent<Body>()!);
                break;
            // The crate stays inside the zone and comes under Mover's body, with no change to its
            // own components.
            case "crate moved under the body": s.Crate.SetParent(s.Mover, keepWorld: true); break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// At 800 by 960 the expected numbers fit a scale of the square root of 800/540 times 960/960,
    /// about 1.217. The inset of 10 becomes 12.2, giving 800 - 12.2 = 787.8 and 960 - 12.2 = 947.8.
    /// </summary>
    [Fact]
    public void A_badge_under_a_plain_object_keeps_to_its_corner_when_the_window_widens()
    {
        var s = new Stage(Memo.None);
        Near(new Vector2(530, 950), s.Corner.Owner.Position);
        s.Scene.ScreenWidth = 800;
        s.Frame();
        Near(new Vector2(787.8f, 947.8f), s.Corner.Owner.Position);
    }

    /// <summary>
    /// Looks at x and y only. The 0.1 tolerance covers expected values written to one decimal.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 0.1f, $"expected {expected}, got {actual}");
}
