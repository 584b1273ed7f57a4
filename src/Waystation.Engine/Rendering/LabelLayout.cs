using System.Numerics;
using System.Runtime.CompilerServices;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;

namespace Waystation.Engine.Rendering;

/// <summary>
/// Where one world label is shown this frame. Rectangles are screen pixels with the origin at the
/// bottom-left corner and y up (<see cref="Rect"/> is x, y, width, height). <see cref="Alpha"/> already
/// includes the label's own colour alpha; <see cref="LinePixels"/> is the height of one line of text. The
/// billboard drawn with the label, if any, comes with its rectangle and opacity (on one label of its group);
/// <see cref="Depth"/> is how far ahead of the camera the label's group stands.
/// A label that turns to the camera (<see cref="OnScreen"/>) is drawn flat to the screen covering its rectangle;
/// any other label stays in the world and its rectangle is its projected outline.
/// </summary>
public readonly record struct LabelPlacement(WorldLabel Label, string Text, Vector4 Rect, float LinePixels, float Alpha, bool OnScreen, Billboard? Icon, Vector4 IconRect, float IconAlpha, float Depth);

/// <summary>
/// Lays the scene's world labels out as one screen, through the main camera. Each frame every visible label
/// gets a rectangle on the screen, together with the billboard it belongs to (a billboard on the label's own
/// object or on its parent: an icon and its caption move as one). The rules, in order:
/// <list type="number">
/// <item>a label grows no larger on the screen than <see cref="MaxLineShare"/> of the screen height a line,
/// nor wider than the screen; one much nearer than that (a sign the camera passes) fades out;</item>
/// <item>a label too small to read (far away) fades out;</item>
/// <item>a label is kept whole inside the screen, clear of the interface's full-width bars; one whose anchor
/// would have to be pulled far in fades instead;</item>
/// <item>labels never overlap: in order of <see cref="WorldLabel.priority"/> (then the scene's order) each
/// takes the nearest free place around where it stands, and fades as that place gets far from it.</item>
/// </list>
/// Only a label that is drawn (alpha above zero) holds its place, so what is shown never overlaps. The
/// layout is worked out from the scene as it stands, once a frame and only when asked for, so a window
/// and a headless state dump of the same frame agree.
/// </summary>
public sealed partial class LabelLayout
{
    private static readonly ConditionalWeakTable<Scene.Scene, LabelLayout> Layouts = new();

    /// <summary>Largest height of a line of text on the screen, as a share of the screen height.</summary>
    public const float MaxLineShare = 0.05f;

    /// <summary>Smallest line height in pixels at which a label is fully shown, and the height at which it is gone.</summary>
    public const float ReadablePixels = 10f, UnreadablePixels = 7f;

    /// <summary>A label that would be this many times its largest size is gone; it starts to fade at <see cref="NearFadeStart"/>.</summary>
    public const float NearFadeStart = 1.6f, NearFadeEnd = 2.4f;

    /// <summary>Below this opacity a label is not drawn and holds no place.</summary>
    public const float Hidden = 0.01f;

    // Text widths are measured once per text at this size and scaled: measuring costs more than the rest of a label.
    private const float MeasureSize = 80f;

    private readonly Scene.Scene scene;
    private readonly List<Group> groups = [];
    private readonly List<Group> order = [];
    private readonly List<LabelPlacement> placements = [];
    private readonly HashSet<Billboard> icons = [];
    private readonly List<Vector4> placed = [];
    private readonly List<WorldLabel> found = [];
    private long gatheredVersion = -1;
    private long laidFrame = -1;
    private Vector2 laidScreen;
    private Camera? laidCamera;

    private LabelLayout(Scene.Scene scene) => this.scene = scene;

    /// <summary>The layout of <paramref name="scene"/>'s labels.</summary>
    public static LabelLayout For(Scene.Scene scene) => Layouts.GetValue(scene, static s => new LabelLayout(s));

    /// <summary>Every label drawn this frame (alpha above <see cref="Hidden"/>), in the order the layout placed them.</summary>
    public IReadOnlyList<LabelPlacement> Placements
    {
        get
        {
            Refresh();
            return placements;
        }
    }

    /// <summary>Whether <paramref name="billboard"/> is drawn with its label this frame (by the layout, not in the world).</summary>
    public bool Holds(Billboard billboard)
    {
        Refresh();
        return icons.Contains(billboard);
    }

    /// <summary>Works the layout out again even within the same frame (after a change the frame count does not show).</summary>
    public void Invalidate() => laidFrame = -1;

    private void Refresh()
    {
        var cam = scene.MainCamera;
        var screen = new Vector2(scene.ScreenWidth, scene.ScreenHeight);
        bool remember = scene.Remembers(Waystation.Engine.Scene.Memo.Labels);
        if (remember && laidFrame == scene.Time.FrameCount && screen == laidScreen && ReferenceEquals(cam, laidCamera) && gatheredVersion == scene.HierarchyVersion) return;
        if (gatheredVersion != scene.HierarchyVersion || !remember) Gather();
        laidFrame = scene.Time.FrameCount;
        laidScreen = screen;
        laidCamera = cam;
        placements.Clear();
        icons.Clear();
        if (cam is null || screen.X < 1 || screen.Y < 1) return;
        Lay(cam, screen);
    }

    /// <summary>One icon (optional) and the labels that go with it; a label without an icon is a group of its own.</summary>
    private sealed class Group
    {
        public Billboard? Icon;
        public int Index;
        public readonly List<Member> Members = [];
        public int Priority;

        // This frame: the union of the members' rectangles where the group stands, and what it has come to.
        public Vector4 Bounds;
        public Vector2 Move;
        public float Scale, Alpha, Depth;
        public Vector4 IconRect;
        public bool Visible, OnScreen;
    }

    /// <summary>A label of a group and its measured text, measured again only when the text changes.</summary>
    private sealed class Member(WorldLabel label)
    {
        public readonly WorldLabel Label = label;
        public string? MeasuredText;
        public string Plain = "";
        public float Width;
        public int Lines;
        public Vector4 Rect;
        public float LinePixels;
        public bool Visible;
    }

    // The tree changes whenever something spawns: groups and members (with their measured text) are kept and
    // used again, so a gather allocates only for labels it has not seen.
    private readonly List<Group> spareGroups = [];
    private readonly Dictionary<Billboard, Group> byIcon = new(ReferenceEqualityComparer.Instance);
    private Dictionary<WorldLabel, Member> members = new(ReferenceEqualityComparer.Instance);
    private Dictionary<WorldLabel, Member> earlierMembers = new(ReferenceEqualityComparer.Instance);

    private void Gather()
    {
        spareGroups.AddRange(groups);
        groups.Clear();
        found.Clear();
        foreach (var root in scene.Roots) Collect(root);
        (earlierMembers, members) = (members, earlierMembers);
        members.Clear();
        foreach (var label in found)
        {
            var icon = label.Owner.GetComponent<Billboard>() ?? label.Owner.Parent?.GetComponent<Billboard>();
            Group? group = null;
            if (icon is not null && !byIcon.TryGetValue(icon, out group))
            {
                group = NewGroup(icon);
                byIcon[icon] = group;
            }
            group ??= NewGroup(null);
            if (!earlierMembers.Remove(label, out var member)) member = new Member(label);
            members[label] = member;
            group.Members.Add(member);
        }
        byIcon.Clear();
        earlierMembers.Clear();
        gatheredVersion = scene.HierarchyVersion;
    }

    private Group NewGroup(Billboard? icon)
    {
        Group group;
        if (spareGroups.Count > 0)
        {
            group = spareGroups[^1];
            spareGroups.RemoveAt(spareGroups.Count - 1);
            group.Members.Clear();
        }
        else
        {
            group = new Group();
        }
        group.Icon = icon;
        group.Index = groups.Count;
        groups.Add(group);
        return group;
    }

    private void Collect(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Interface trees are laid out by their canvases.
        if (o.GetComponent<Canvas>() is not null) return;
        foreach (var c in o.Components)
            if (c is WorldLabel w) found.Add(w);
        foreach (var child in o.Children) Collect(child);
    }

    private void Measure(Member m)
    {
        var text = m.Label.text;
        // Games set a label's text afresh each frame (a price, a count): equal text is not measured again.
        if (string.Equals(text, m.MeasuredText, StringComparison.Ordinal)) return;
        m.MeasuredText = text;
        m.Plain = TextMarkup.Strip(text);
        var measure = scene.Services.MeasureText;
        m.Width = 0;
        m.Lines = 0;
        // Most labels are one line, measured as they stand rather than split.
        if (!m.Plain.Contains('\n', StringComparison.Ordinal))
        {
            m.Width = MathF.Max(0f, measure(m.Plain, MeasureSize) / MeasureSize);
            m.Lines = 1;
            return;
        }
        foreach (var line in m.Plain.Split('\n'))
        {
            m.Width = MathF.Max(m.Width, measure(line, MeasureSize) / MeasureSize);
            m.Lines++;
        }
    }
}
