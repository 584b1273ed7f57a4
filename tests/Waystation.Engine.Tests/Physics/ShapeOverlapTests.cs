/*
 * Builds shapes from short text descriptions, runs physics steps in a PhysicsScene and reads the
 * recorded trigger events to tell whether a trigger and a body overlap. One test takes pairs of
 * spheres, boxes and capsules placed just inside or just outside touching distance and tries each
 * pair in both roles. The other starts with a volume clear of a body, changes one placement or
 * collider setting and expects the next step to report the enter. Events come out of steps, so a
 * step has to run before the log is taken.
 */
using System.Numerics;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Physics;

namespace Waystation.Engine.Tests.Physics;

public class ShapeOverlapTests
{
    /// <summary>
    /// The distances lie close to the touching point, so a wrong extent flips a row. A unit box
    /// turned 45 degrees about Y reaches 0.707 along X, and 0.5 for the other box makes 1.207: 1.2
    /// overlaps, 1.25 does not. A capsule scaled 2,1,1 has radius 1 but still height 2, so it
    /// reaches 1 upwards and meets a 0.5 sphere up to 1.5.
    /// </summary>
    [Theory]
    // Spheres: radii add; scale takes the largest factor; the centre offset moves the shape.
    [InlineData("sphere", "sphere at=0.99,0,0", true)]
    [InlineData("sphere", "sphere at=1.01,0,0", false)]
    [InlineData("sphere scale=2,1,1", "sphere at=0,1.45,0", true)]
    [InlineData("sphere center=0,2,0", "sphere", false)]
    [InlineData("sphere center=0,2,0", "sphere at=0,1.05,0", true)]
    // Box and sphere: faces, corners, rotation, scale.
    [InlineData("box", "sphere at=0.95,0,0", true)]
    [InlineData("box", "sphere at=1.05,0,0", false)]
    [InlineData("box", "sphere at=0.8,0.8,0", true)]
    [InlineData("box", "sphere at=0.9,0.9,0", false)]
    [InlineData("box", "sphere r=0.25 at=0.9,0,0", false)]
    [InlineData("box rot=0,45,0", "sphere r=0.25 at=0.9,0,0", true)]
    [InlineData("box scale=4,1,1", "sphere at=2.4,0,0", true)]
    [InlineData("box size=4,1,1", "sphere at=2.6,0,0", false)]
    [InlineData("box center=0,0,3", "sphere at=0,0,2.2", true)]
    // Box and box: separating axes, including turned boxes whose bounds overlap but which do not.
    [InlineData("box", "box at=0.99,0,0", true)]
    [InlineData("box", "box at=1.01,0,0", false)]
    [InlineData("box rot=0,45,0", "box at=1.2,0,0", true)]
    [InlineData("box rot=0,45,0", "box at=1.25,0,0", false)]
    [InlineData("box rot=0,45,0", "box rot=0,45,0 at=0.6,0,0.6", true)]
    [InlineData("box rot=0,45,0", "box rot=0,45,0 at=0.8,0,0.8", false)]
    [InlineData("box size=10,0.2,10", "box rot=45,0,45 at=3,0.8,-2", true)]
    [InlineData("box size=10,0.2,10", "box rot=45,0,45 at=3,1,-2", false)]
    // Capsule (default: along Y, radius 0.5, height 2) and sphere.
    [InlineData("capsule", "sphere at=0,1.4,0", true)]
    [InlineData("capsule", "sphere at=0,1.6,0", false)]
    [InlineData("capsule", "sphere at=0.95,0,0", true)]
    [InlineData("capsule", "sphere at=1.05,0,0", false)]
    [InlineData("capsule axis=X", "sphere at=1.4,0,0", true)]
    [InlineData("capsule axis=Z", "sphere at=1.4,0,0", false)]
    [InlineData("capsule axis=Z", "sphere at=0,0,1.4", true)]
    [InlineData("capsule rot=0,0,90", "sphere at=1.4,0,0", true)]
    [InlineData("capsule scale=1,2,1", "sphere at=0,2.4,0", true)]
    [InlineData("capsule scale=1,2,1", "sphere at=0,2.6,0", false)]
    [InlineData("capsule scale=2,1,1", "sphere at=0,1.45,0", true)]
    [InlineData("capsule scale=2,1,1", "sphere at=0,1.55,0", false)]
    // Capsule and capsule: crossing, parallel, end to end.
    [InlineData("capsule axis=X", "capsule axis=Z at=0,0.9,0", true)]
    [InlineData("capsule axis=X", "capsule axis=Z at=0,1.1,0", false)]
    [InlineData("capsule", "capsule at=0.95,0.5,0", true)]
    [InlineData("capsule", "capsule at=0,1.95,0", true)]
    [InlineData("capsule", "capsule at=0,2.05,0", false)]
    // Capsule and box: side, edge, end cap, through, turned box.
    [InlineData("box", "capsule at=0.95,0,0", true)]
    [InlineData("box", "capsule at=1.05,0,0", false)]
    [InlineData("box", "capsule axis=X at=0,0.9,0.9", false)]
    [InlineData("box", "capsule axis=X r=0.6 at=0,0.9,0.9", true)]
    [InlineData("box", "capsule axis=X h=10", true)]
    [InlineData("box", "capsule axis=X at=1.4,0.5,0", true)]
    [InlineData("box", "capsule axis=X at=1.8,0.8,0", false)]
    [InlineData("box rot=0,45,0", "capsule at=1.15,0,0", true)]
    [InlineData("box rot=0,45,0", "capsule at=1.25,0,0", false)]
    public void Shapes_overlap_as_their_geometry_says_whichever_is_the_trigger(string first, string second, bool overlap)
    {
        foreach (var (trigger, body) in new[] { (first, second), (second, first) })
        {
            // A new scene for each order keeps the first run's objects and log out of the second.
            var f = new PhysicsScene();
            var volume = f.Scene.CreateObject("Volume");
            ShapeBuilder.Build(volume, trigger).isTrigger = true;
            // Only the trigger's object records, so an enter leaves one line; a Recorder on the
            // body as well would leave two and break the count below.
            volume.AddComponent<Recorder>().log = f.Log;
            var mover = f.Scene.CreateObject("Body");
            mover.AddComponent<Body>();
            ShapeBuilder.Build(mover, body);

            f.Steps(1);

            Assert.True(overlap == (f.Take().Count == 1), $"trigger '{trigger}' and body '{body}' should {(overlap ? "" : "not ")}overlap");
        }
    }

    public enum Change
    {
        MoveParent,
        ScaleParent,
        TurnObject,
        GrowSize,
        ShiftCenter,
    }

    [Theory]
    [InlineData(Change.MoveParent)]
    [InlineData(Change.ScaleParent)]
    [InlineData(Change.TurnObject)]
    [InlineData(Change.GrowSize)]
    [InlineData(Change.ShiftCenter)]
    public void A_volume_follows_changes_of_its_placement_and_settings(Change change)
    {
        // A long thin volume beside a resting body: every change below brings it over the body.
        var f = new PhysicsScene();
        var parent = f.Scene.CreateObject("Parent");
        var volume = f.Volume("Volume", new Vector3(0, 0, 0), parent);
        var box = volume.GetComponent<BoxCollider>()!;
        // The volume now reaches 0.1 along X and 2 along Z, while the body's radius-0.5 sphere
        // begins at x = 1.0, which leaves a gap of 0.9.
        box.size = new Vector3(0.2f, 0.2f, 4f);
        f.Body("Player", new Vector3(1.5f, 0, 0));
        f.Steps(2);
        // Shows that the enter asserted at the end comes from the change and not from the starting
        // layout.
        Assert.Empty(f.Take());

        switch (change)
        {
            // Each case takes the volume past x = 1.0: moved it reaches 1.3, scaled 0.1 * 12 =
            // 1.2, turned 2, grown 1.5, and shifted it is centred on the body.
            case Change.MoveParent: parent.Position = new Vector3(1.2f, 0, 0); break;
            case Change.ScaleParent: parent.LocalScale = new Vector3(12, 1, 1); break;
            case Change.TurnObject: volume.LocalRotation = Rotations.Euler(0, 90, 0); break;
            case Change.GrowSize: box.size = new Vector3(3, 0.2f, 4); break;
            case Change.ShiftCenter: box.center = new Vector3(1.5f, 0, 0); break;
        }
        // A single step has to be enough, so a shape or bounds kept from the earlier steps would
        // fail here.
        f.Steps(1);

        Assert.Equal(["Volume enter Player", "Player enter Volume"], f.Take());
    }
}
