/*
 * Checks how AINormal walks to a target on a flat walkable floor and what it reports on arrival.
 * Spawn builds the floor, a NavAgent of speed 5 and a CountingWalker whose Animator sits on a
 * child. SetTarPos then sends the walker off, and running the host moves it until collect is set
 * and Arrived is called. A frame lasts 0.02 seconds, one physics step, so numbers of frames and
 * numbers of reports can be compared directly.
 */
using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Hosting;
using Waystation.Engine.Navigation;
using Waystation.Game.Player;

namespace Waystation.Game.Tests.Player;

/// <summary>The navigation walker on a 40 x 40 walkable floor, one physics step a frame.</summary>
public class AINormalTests
{
    /// <summary>
    /// Replaces Arrived with a counter, so a test can tell how often arrival was reported and not
    /// just that it was.
    /// </summary>
    private sealed class CountingWalker : AINormal
    {
        public int Arrivals;

        public override void Arrived() => Arrivals++;
    }

    /// <summary>
    /// The walker starts at the origin turned by 30 degrees, a facing none of the tests expects as
    /// a result, so an unwanted turn or a missing one shows. One frame runs before the first
    /// destination is given.
    /// </summary>
    private static (HeadlessHost Host, CountingWalker Walker) Spawn(float checkRange = 1.75f, bool car = false)
    {
        var host = new HeadlessHost(frameSeconds: 0.02f);
        var floor = host.Scene.CreateObject("Floor");
        floor.AddComponent(new WalkableArea { size = new Vector2(40, 40) });
        var root = host.Scene.CreateObject("Walker");
        root.LocalEulerAngles = new Vector3(0, 30, 0);
        root.AddComponent(new NavAgent { speed = 5 });
        var model = host.Scene.CreateObject("Model", root);
        var anm = model.AddComponent<Animator>();
        anm.SetBool("Car", car);
        var walker = root.AddComponent(new CountingWalker { checkRange = checkRange, anm = anm });
        host.RunFrame();
        return (host, walker);
    }

    /// <summary>
    /// Distance on the floor plane; height is left out, so it has no part in the arrival range.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData(1.75f, 8f)]
    [InlineData(1.75f, 1f)]   // closer than the arrival distance
    [InlineData(0.3f, 8f)]    // an arrival distance under the old fixed stopping distance
    [InlineData(0.3f, 0.2f)]
    public void A_walker_arrives_within_its_check_range_wherever_the_target_lies(float range, float distance)
    {
        var (host, walker) = Spawn(range);
        var target = new Vector3(distance, 0, 0);
        walker.SetTarPos(target);
        Assert.True(walker.waitNav);
        Assert.True(walker.anm!.GetBool("Walk"));
        // Speed 5 gives the travel time and half a second is left for getting up to speed and
        // settling: 8 units get 2.1 seconds. A target 1 unit away with a range of 1.75 is in reach
        // from the start and must still end in an arrival.
        host.RunSeconds(distance / 5 + 0.5);
        Assert.True(walker.collect);
        Assert.True(walker.Arrivals > 0);
        Assert.False(walker.anm.GetBool("Walk"));
        Assert.InRange(Flat(walker.Owner.Position, target), 0, range + 0.01f);
    }

    [Fact]
    public void An_arrived_walker_reports_once_each_physics_step_until_it_is_sent_on()
    {
        var (host, walker) = Spawn();
        walker.SetTarPos(new Vector3(4, 0, 0));
        host.RunSeconds(1.5);
        int before = walker.Arrivals;
        // Ten frames are ten physics steps, hence exactly ten more reports while the walker
        // stands.
        host.RunFrames(10);
        Assert.Equal(before + 10, walker.Arrivals);

        walker.SetTarPos(new Vector3(-10, 0, 0));
        // Five frames are 0.1 seconds, about half a unit at speed 5, so the walker is still far
        // from -10 and the counter has to stand still.
        host.RunFrames(5);
        Assert.False(walker.collect);
        Assert.Equal(before + 10, walker.Arrivals);
        Assert.True(walker.anm!.GetBool("Walk"));
    }

    /// <summary>
    /// The expected x and z are the parts of the forward direction. Standing on the destination
    /// matters because the point looked at is so near: a walker that stopped 1.75 short on the
    /// diagonal, at about (1.76, 1.76), would look towards (3, 5) at a slant and not along +Z.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, 1)]      // 2 ahead along +Z
    [InlineData(true, false, 0, -1)]      // 6 behind
    [InlineData(false, true, 1, 0)]       // a vehicle looks 100 along +X
    public void On_arrival_the_walker_faces_just_beyond_its_destination(bool reverse, bool car, float x, float z)
    {
        // A short arrival distance, so that the walker stands on the destination itself.
        var (host, walker) = Spawn(checkRange: 0.05f, car: car);
        walker.SetTarPos(new Vector3(3, 0, 3), reverse);
        host.RunSeconds(1.5);
        Assert.True(walker.collect);
        var forward = walker.Owner.Forward;
        Assert.Equal(x, forward.X, 1);
        Assert.Equal(z, forward.Z, 1);
        Assert.Equal(reverse, walker.final);
    }

    [Fact]
    public void Before_its_first_destination_the_walker_stands_as_it_was_placed()
    {
        var (host, walker) = Spawn();
        var facing = walker.Owner.Rotation;
        host.RunFrames(20);
        Assert.Equal(facing, walker.Owner.Rotation);
        Assert.Equal(0, walker.Arrivals);
        Assert.False(walker.collect);
    }

    [Fact]
    public void TakeOver_logs_the_target_the_position_and_the_distance_left()
    {
        var (host, walker) = Spawn();
        walker.SetTarPos(new Vector3(10, 0, 0));
        host.RunFrames(2);
        walker.TakeOver();
        var line = host.Scene.Log.Recent.Last();
        var p = walker.Owner.Position;
        // The walk runs along the x axis from the origin, so the distance left is simply 10 - p.X.
        // The invariant culture keeps the decimal point the same on any machine.
        Assert.Equal(FormattableString.Invariant($"tar:<10, 0, 0> now:{p} dis:{10 - p.X}"), line);
        Assert.StartsWith("tar:<10, 0, 0> now:<", line);
    }
}
