/*
 * Checks how a scene's object tree behaves: placement carried from parent to child, re-parenting,
 * sibling order, component and path lookups, activity, the main camera and aiming. Each test
 * builds its own scene from a new headless host, so no state passes between tests. Changes are
 * made through the objects and read back at once, without running a frame, so the expected results
 * must hold as soon as each call returns. The activity tests pass a shared journal to recorder
 * components and compare the ordered entries.
 */
using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Scene;

public class HierarchyTests
{
    /// <summary>
    /// Compares by distance with a small tolerance, since positions that pass through a rotation
    /// pick up rounding errors that exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_position_rotation_and_scale_down_the_tree()
    {
        var scene = new HeadlessHost().Scene;
        var parent = scene.CreateObject("P");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("C", parent);
        child.LocalPosition = new Vector3(0, 0, 1);
        // Parent's forward is world +X after a yaw of 90; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        // Setting the world position solves for the local one: the offset from the parent is (0,
        // 4, 0), the yaw leaves Y alone, and dividing by scale 2 gives (0, 2, 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
        // Moving the parent leaves the child's local (0, 2, 0) as it was, so its world position
        // follows to 2 * 2 = 4 on Y.
        parent.LocalPosition = Vector3.Zero;
        Near(new Vector3(0, 4, 0), child.Position);
    }

    [Fact]
    public void Re_parenting_keeps_the_world_placement_or_the_local_values_and_makes_the_last_child()
    {
        var scene = new HeadlessHost().Scene;
        var a = scene.CreateObject("A");
        a.LocalPosition = new Vector3(5, 0, 0);
        var b = scene.CreateObject("B");
        b.LocalPosition = new Vector3(0, 0, 3);
        b.LocalEulerAngles = new Vector3(0, 180, 0);
        scene.CreateObject("First", b);
        var item = scene.CreateObject("Item", a);
        item.LocalPosition = new Vector3(1, 0, 0);

        // World (6, 0, 0) less b's (0, 0, 3) is (6, 0, -3). Undoing b's half turn negates X and Z,
        // which gives local (-6, 0, 3). Index 1 is the last place because "First" already holds 0.
        item.SetParent(b, keepWorld: true);
        Assert.Same(item, b.GetChild(1));
        Near(new Vector3(6, 0, 0), item.Position);
        Near(new Vector3(-6, 0, 3), item.LocalPosition);

        // Here the local numbers stay and the world position moves: a's X of 5 plus -6 gives -1.
        item.SetParent(a, keepWorld: false);
        Near(new Vector3(-6, 0, 3), item.LocalPosition);
        Near(new Vector3(-1, 0, 3), item.Position);

        // Detaching takes no keepWorld choice; it keeps the world position and makes the object a
        // root of the scene.
        item.DetachFromParent();
        Assert.Null(item.Parent);
        Assert.Contains(item, scene.Roots);
        Near(new Vector3(-1, 0, 3), item.Position);
    }

    [Fact]
    public void Leaves_each_get_children_of_their_own_however_they_are_made()
    {
        // Leaves share one empty list until their first child: a child added to one must show under no other.
        var scene = new HeadlessHost().Scene;
        var template = new SceneObject("T");
        new SceneObject("Leaf").SetParent(template, keepWorld: false);
        // Both are copies of the same childless "Leaf", the likeliest pair to end up sharing a
        // child list.
        var a = scene.Instantiate(template).GetChild(0);
        var b = scene.Instantiate(template).GetChild(0);
        var c = scene.CreateObject("C");
        var child = scene.CreateObject("Child", a);
        scene.Instantiate(template, c);
        // Added to the template's own leaf after the copies were made, so it must appear there and
        // in neither copy.
        var moved = new SceneObject("Moved");
        moved.SetParent(template.GetChild(0), keepWorld: false);
        Assert.Same(child, Assert.Single(a.Children));
        Assert.Equal(0, b.ChildCount);
        Assert.Equal("T", Assert.Single(c.Children).Name);
        Assert.Same(moved, Assert.Single(template.GetChild(0).Children));
        Assert.Equal(0, scene.CreateObject("Fresh").ChildCount);
        // Moving the child must empty a's list as well as fill b's; an object sits in one child
        // list at a time.
        child.SetParent(b);
        Assert.Equal(0, a.ChildCount);
        Assert.Same(child, Assert.Single(b.Children));
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_is_the_hierarchy_order()
    {
        var scene = new HeadlessHost().Scene;
        var p = scene.CreateObject("P");
        var x = scene.CreateObject("X", p);
        var y = scene.CreateObject("Y", p);
        var z = scene.CreateObject("Z", p);
        // Setting the index moves the object and shifts the siblings it passes, so X and Y go from
        // 0 and 1 to 1 and 2.
        z.SiblingIndex = 0;
        Assert.Equal(["Z", "X", "Y"], p.Children.Select(c => c.Name));
        z.SetAsLastSibling();
        Assert.Equal(["X", "Y", "Z"], p.Children.Select(c => c.Name));
        Assert.Equal(1, y.SiblingIndex);
        Assert.Equal(0, x.SiblingIndex);
    }

    [Fact]
    public void Component_lookups_search_the_object_first_then_descendants_in_order_or_ancestors_nearest_first()
    {
        var scene = new HeadlessHost().Scene;
        var root = scene.CreateObject("Root");
        var a = scene.CreateObject("A", root);
        var a1 = scene.CreateObject("A1", a);
        var b = scene.CreateObject("B", root);
        var ra1 = a1.AddComponent<PlainRecorder>();
        var rb = b.AddComponent<PlainRecorder>();
        // The root's recorder is added last yet expected first, which shows that results follow
        // the tree, depth first, and not the order of adding.
        var rroot = root.AddComponent<PlainRecorder>();
        Assert.Same(rroot, root.GetComponentInChildren<PlainRecorder>());
        Assert.Equal([rroot, ra1, rb], root.GetComponentsInChildren<PlainRecorder>());
        // Only A is switched off, but the recorder on its child A1 drops out too, because the
        // search goes by effective activity unless told to include inactive objects.
        a.SetActive(false);
        Assert.Equal([rroot, rb], root.GetComponentsInChildren<PlainRecorder>());
        Assert.Equal([rroot, ra1, rb], root.GetComponentsInChildren<PlainRecorder>(includeInactive: true));
        // The upward search starts at the object itself, and it still finds recorders here
        // although A is inactive. A has none of its own, so its search climbs to the root.
        Assert.Same(ra1, a1.GetComponentInParent<PlainRecorder>());
        Assert.Same(rroot, a.GetComponentInParent<PlainRecorder>());
    }

    [Fact]
    public void Effective_activity_needs_every_ancestor_active()
    {
        var scene = new HeadlessHost().Scene;
        var journal = new Journal();
        var p = scene.CreateObject("P");
        var c = scene.CreateObject("C", p);
        // Label and journal are set before the component is added, because its creation step runs
        // without waiting for a frame and would otherwise have nowhere to record.
        c.AddComponent(new PlainRecorder { label = "c", journal = journal });
        p.SetActive(false);
        Assert.True(c.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);
        // Switching the child off under an inactive parent changes only its own flag, so nothing
        // is recorded, and reactivating the parent no longer brings it back. Only the last call,
        // with both flags on, adds the second Enable.
        c.SetActive(false);
        p.SetActive(true);
        Assert.False(c.ActiveInHierarchy);
        c.SetActive(true);
        Assert.Equal(["c:Create", "c:Enable", "c:Disable", "c:Enable"], journal);
    }

    /// <summary>
    /// Creation is put off, not skipped: adding the component records nothing, and the first
    /// activation runs Create and then Enable.
    /// </summary>
    [Fact]
    public void A_behaviour_on_an_inactive_object_is_created_when_the_object_is_first_active()
    {
        var scene = new HeadlessHost().Scene;
        var journal = new Journal();
        var o = scene.CreateObject("O");
        o.SetActive(false);
        o.AddComponent(new PlainRecorder { label = "o", journal = journal });
        Assert.Empty(journal);
        o.SetActive(true);
        Assert.Equal(["o:Create", "o:Enable"], journal);
    }

    [Fact]
    public void Re_parenting_under_an_inactive_parent_disables_and_back_enables()
    {
        var scene = new HeadlessHost().Scene;
        var journal = new Journal();
        var hidden = scene.CreateObject("Hidden");
        hidden.SetActive(false);
        var o = scene.CreateObject("O");
        o.AddComponent(new PlainRecorder { label = "o", journal = journal });
        o.SetParent(hidden);
        // A null parent moves the object to the top level, where it is active again. Create is not
        // repeated, since it runs once in a behaviour's life.
        o.SetParent(null);
        Assert.Equal(["o:Create", "o:Enable", "o:Disable", "o:Enable"], journal);
    }

    [Fact]
    public void Paths_find_objects_from_the_top_level_and_from_an_object()
    {
        var scene = new HeadlessHost().Scene;
        var level = scene.CreateObject("Level1");
        var beds = scene.CreateObject("Beds", level);
        var bed = scene.CreateObject("Bed1", beds);
        Assert.Same(bed, scene.Find("Level1/Beds/Bed1"));
        // A path given to an object starts below it and leaves out its own name, while a scene
        // path starts with a root's name. A missing last step gives null, not the nearest match.
        Assert.Same(bed, level.Find("Beds/Bed1"));
        Assert.Null(scene.Find("Level1/Beds/Bed2"));
        Assert.Equal("Level1/Beds/Bed1", bed.Path);
        Assert.Same(bed, scene.FindByName("Bed1"));
    }

    /// <summary>
    /// Both a descendant and the object itself are refused as parent, since either would close a
    /// loop in the parent chain and leave a walk towards the root without an end.
    /// </summary>
    [Fact]
    public void An_object_cannot_be_parented_inside_itself()
    {
        var scene = new HeadlessHost().Scene;
        var a = scene.CreateObject("A");
        var b = scene.CreateObject("B", a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void The_main_camera_is_the_first_live_camera_marked_main()
    {
        var scene = new HeadlessHost().Scene;
        Assert.Null(scene.MainCamera);
        // This camera is created first but left unmarked, so the marked one must win over creation
        // order. Once the marked one is inactive, the lookup falls back to this active camera.
        var other = scene.CreateObject("Other").AddComponent<Engine.Rendering.Camera>();
        var mainObj = scene.CreateObject("Main");
        var main = mainObj.AddComponent<Engine.Rendering.Camera>();
        main.isMain = true;
        Assert.Same(main, scene.MainCamera);
        mainObj.SetActive(false);
        Assert.Same(other, scene.MainCamera);
    }

    [Fact]
    public void Looking_at_a_point_turns_forward_towards_it()
    {
        var scene = new HeadlessHost().Scene;
        var o = scene.CreateObject("O");
        // The target lies straight behind the default forward of +Z, so the turn is a pure yaw of
        // 180 degrees and up must not tip over.
        o.LookAt(new Vector3(0, 0, -5));
        Near(new Vector3(0, 0, -1), o.Forward);
        Assert.Equal(180f, o.EulerAngles.Y, 3);
        Near(Rotations.Up, o.Up);
    }
}
