/*
 * Checks how object trees enter a scene, either as copies of a template that itself stays outside
 * or, in the last class, by being added directly. A template is built from plain objects with
 * components attached, then instantiated, and the copy's references, lists, placement and activity
 * are compared with the source. The holder tests run over two ways of copying fields, which must
 * give the same result. Recorder components write their creation steps to a journal, which shows
 * when and in what order behaviours start.
 */
using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Scene;

public class InstantiationTests
{
    /// <summary>The designer data a copy takes over; the two holders below differ only in how their copies are made.</summary>
    public abstract class HolderBase : Behaviour
    {
        public SceneObject? inside;
        public SceneObject? outside;
        public HolderBase? peer;
        public List<SceneObject> spots = [];
        public SceneObject[] markers = [];
        public int number;
        public string text = "";
        public Vector3 offset;
        private int counter;
        public int Counter => counter;
        public void Bump() => counter++;
    }

    // A class the build's component table leaves out is copied by code compiled on first use.
    private sealed class Holder : HolderBase;

    /// <summary>Copied through the build's table; it hides a base field, so the copy must reach both.</summary>
    public sealed class TabledHolder : HolderBase
    {
        /// <summary>
        /// This is a second field beside the inherited int, so a tabled holder carries both: 7 when
        /// read as the base type and "own" when read as this type.
        /// </summary>
        public new string number = "";
    }

    public static TheoryData<string> Holders => ["compiled", "tabled"];

    /// <summary>
    /// The two kinds stand for the two copying routes; any string other than "tabled" gives the
    /// compiled one.
    /// </summary>
    private static HolderBase NewHolder(string kind) => kind == "tabled" ? new TabledHolder() : new Holder();

    /// <summary>
    /// Builds Station with children A and B, a holder on Station and its peer on B. "World" is
    /// created in the scene and lies outside the template, so the holder refers both into and out
    /// of the tree. The type is written Engine.Scene.Scene because plain Scene would mean the test
    /// namespace here.
    /// </summary>
    private static (SceneObject Template, SceneObject Outside) BuildTemplate(Engine.Scene.Scene scene, string kind = "compiled")
    {
        var outside = scene.CreateObject("World");
        var t = new SceneObject("Station");
        var a = new SceneObject("A");
        a.SetParent(t, keepWorld: false);
        var b = new SceneObject("B") { Tag = "Spot" };
        b.SetParent(t, keepWorld: false);
        b.LocalPosition = new Vector3(1, 2, 3);
        // The fields are set through the base type, so number below is the inherited int for both
        // kinds; the hiding string can be reached only after the cast that follows.
        var holder = NewHolder(kind);
        (holder.inside, holder.outside, holder.spots, holder.markers, holder.number, holder.text, holder.offset) = (a, outside, [a, b], [b], 7, "hi", Vector3.One);
        if (holder is TabledHolder tabled) tabled.number = "own";
        t.AddComponent(holder);
        var peer = NewHolder(kind);
        b.AddComponent(peer);
        holder.peer = peer;
        // Leaves the template's private counter at 1, so that a 0 in the copy proves the value was
        // not carried over.
        holder.Bump();
        return (t, outside);
    }

    [Theory]
    [MemberData(nameof(Holders))]
    public void A_copy_re_points_references_inside_the_tree_and_shares_those_outside(string kind)
    {
        var scene = new HeadlessHost().Scene;
        var (template, outside) = BuildTemplate(scene, kind);
        var copy = scene.Instantiate(template);
        var h = copy.GetComponent<HolderBase>()!;
        // References to objects inside the template must lead to their counterparts in the copy,
        // found here by child index: A is 0 and B is 1. The same holds for components, as with the
        // peer, and for list and array elements.
        Assert.Same(copy.GetChild(0), h.inside);
        Assert.Same(outside, h.outside);
        Assert.Same(copy.GetChild(1).GetComponent<HolderBase>(), h.peer);
        Assert.Equal([copy.GetChild(0), copy.GetChild(1)], h.spots);
        Assert.Same(copy.GetChild(1), h.markers[0]);
        // The containers must be new as well as their elements; a shared list would let a change
        // in one copy reach the template.
        Assert.NotSame(template.GetComponent<HolderBase>()!.spots, h.spots);
        Assert.NotSame(template.GetComponent<HolderBase>()!.markers, h.markers);
        Assert.Equal((7, "hi", Vector3.One), (h.number, h.text, h.offset));
        if (h is TabledHolder tabled) Assert.Equal("own", tabled.number);
        Assert.Equal(0, h.Counter); // private state starts fresh in every copy
        Assert.Equal("Spot", copy.GetChild(1).Tag);
        Assert.Equal(new Vector3(1, 2, 3), copy.GetChild(1).LocalPosition);
    }

    /// <summary>Lists and arrays of values, of names and of lists, copied through the build's table.</summary>
    public sealed class ListHolder : Behaviour
    {
        public List<Vector3> points = [];
        public string[] names = [];
        public List<List<SceneObject>> groups = [];
        public object[] mixed = [];
    }

    [Fact]
    public void Lists_and_arrays_of_every_kind_are_copied_and_never_shared()
    {
        var scene = new HeadlessHost().Scene;
        var t = new SceneObject("T");
        var child = new SceneObject("C");
        child.SetParent(t, keepWorld: false);
        // The component passed in is also what AddComponent returns, so source is the template's
        // own holder, kept for comparison.
        var source = t.AddComponent(new ListHolder
        {
            points = [Vector3.One, Vector3.UnitX],
            names = ["a", "b"],
            groups = [[child], []],
            // Covariant: a string array held as objects keeps its own element type in the copy.
            mixed = new string[] { "x" },
        });
        var copy = scene.Instantiate(t);
        var h = copy.GetComponent<ListHolder>()!;
        Assert.Equal(source.points, h.points);
        Assert.NotSame(source.points, h.points);
        Assert.Equal(source.names, h.names);
        Assert.NotSame(source.names, h.names);
        // Nested lists are copied at both levels: the outer list, each inner list, and the child
        // reference inside, which points to the copied child. The empty inner list stays in place
        // and empty.
        Assert.NotSame(source.groups, h.groups);
        Assert.NotSame(source.groups[0], h.groups[0]);
        Assert.Same(copy.GetChild(0), Assert.Single(h.groups[0]));
        Assert.Empty(h.groups[1]);
        // IsType needs the exact type, so a copy made as object[] from the field's declared type
        // would fail here.
        Assert.IsType<string[]>(h.mixed);
        Assert.NotSame(source.mixed, h.mixed);
        h.points.Add(Vector3.Zero);
        Assert.Equal(2, source.points.Count);
    }

    [Fact]
    public void The_template_stays_outside_the_scene_and_untouched()
    {
        var scene = new HeadlessHost().Scene;
        var (template, _) = BuildTemplate(scene);
        var copy = scene.Instantiate(template);
        // Emptying the copy's list must leave the template's two entries, so the template can be
        // used again.
        copy.GetComponent<HolderBase>()!.spots.Clear();
        Assert.Null(template.Scene);
        Assert.Equal(2, template.GetComponent<HolderBase>()!.spots.Count);
        Assert.DoesNotContain(template, scene.Roots);
    }

    /// <summary>
    /// The expected order is root, stick, plain, although plain was attached first and stick sits
    /// on the parent, so neither attachment nor depth decides. Each behaviour finishes Create and
    /// Enable before the next starts, and the first copy finishes before the second. Building the
    /// template itself records nothing.
    /// </summary>
    [Fact]
    public void Creation_steps_of_a_copy_run_in_execution_order_and_once_per_copy()
    {
        var scene = new HeadlessHost().Scene;
        var journal = new Journal();
        var t = new SceneObject("T");
        var child = new SceneObject("Child");
        child.SetParent(t, keepWorld: false);
        child.AddComponent(new PlainRecorder { label = "plain", journal = journal });
        child.AddComponent(new RootRecorder { label = "root", journal = journal });
        t.AddComponent(new StickRecorder { label = "stick", journal = journal });
        scene.Instantiate(t);
        scene.Instantiate(t);
        Assert.Equal(
            ["root:Create", "root:Enable", "stick:Create", "stick:Enable", "plain:Create", "plain:Enable",
             "root:Create", "root:Enable", "stick:Create", "stick:Enable", "plain:Create", "plain:Enable"],
            journal);
    }

    [Fact]
    public void A_copy_under_a_parent_is_its_last_child_and_can_be_placed_in_the_world()
    {
        var scene = new HeadlessHost().Scene;
        var parent = scene.CreateObject("P");
        parent.LocalPosition = new Vector3(0, 10, 0);
        scene.CreateObject("Existing", parent);
        // Without a given position the copy keeps the template's local placement, here zero, and
        // so lands on the parent at (0, 10, 0).
        var copy = scene.Instantiate(new SceneObject("T"), parent);
        Assert.Same(copy, parent.GetChild(1));
        Assert.Equal(new Vector3(0, 10, 0), copy.Position);
        // The position given is in world space, so the local one is worked out from the parent: 2
        // - 10 = -8 on Y.
        var placed = scene.Instantiate(new SceneObject("T"), new Vector3(1, 2, 3), Quaternion.Identity, parent);
        Assert.Equal(new Vector3(1, 2, 3), placed.Position);
        Assert.Equal(new Vector3(1, -8, 3), placed.LocalPosition);
    }

    [Fact]
    public void An_inactive_template_root_gives_an_inactive_copy_whose_behaviours_wait()
    {
        var scene = new HeadlessHost().Scene;
        var journal = new Journal();
        var t = new SceneObject("T");
        t.AddComponent(new PlainRecorder { label = "p", journal = journal });
        // The copy takes over the template root's own inactive flag, so its creation steps wait
        // for the first activation.
        t.SetActive(false);
        var copy = scene.Instantiate(t);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(journal);
        copy.SetActive(true);
        Assert.Equal(["p:Create", "p:Enable"], journal);
    }
}

/// <summary>
/// Covers adding several finished trees in one call, where the objects themselves join the scene
/// and no copies are made.
/// </summary>
public class SceneFileTests
{
    [Fact]
    public void Trees_added_together_are_all_in_place_before_creation_steps_run_in_execution_order()
    {
        var scene = new HeadlessHost().Scene;
        var journal = new Journal();
        var hud = new SceneObject("HUD");
        hud.AddComponent(new PlainRecorder { label = "hud", journal = journal });
        var main = new SceneObject("Main");
        bool hudInScene = false;
        // Looks up the other tree's scene from within the creation step, because a check after
        // AddAll returns could not tell whether the tree was in place in time.
        main.AddComponent(new RootRecorder { label = "root", journal = journal, onCreate = _ => hudInScene = hud.Scene == scene });
        // The HUD comes first in the list and stays first among the roots, yet the root recorder
        // is created first: list order sets the hierarchy, execution order sets the start.
        scene.AddAll([hud, main]);
        Assert.True(hudInScene);
        Assert.Equal(["root:Create", "root:Enable", "hud:Create", "hud:Enable"], journal);
        Assert.Equal([hud, main], scene.Roots);
    }
}
