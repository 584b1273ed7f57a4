/*
 * Walks an agent over a flat area 20 by 10 around the origin and checks its path, speed, stopping
 * and resuming. Spawn builds the scene; the tests set a destination, run frames and read the
 * agent's state.
 */
using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Navigation;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Navigation;

public class NavAgentTests
{
    private static (HeadlessHost Host, NavAgent Agent) Spawn(float stopping = 0)
    {
        var host = new HeadlessHost();
        var floor = host.Scene.CreateObject("Floor");
        floor.AddComponent(new WalkableArea { size = new Vector2(20, 10) });
        var walker = host.Scene.CreateObject("Walker");
        var agent = (NavAgent)walker.AddComponent(new NavAgent { speed = 5, stoppingDistance = stopping });
        return (host, agent);
    }

    [Fact]
    public void An_agent_walks_at_its_speed_and_stops_within_its_stopping_distance()
    {
        var (host, agent) = Spawn(stopping: 1.75f);
        Assert.Equal(0, agent.RemainingDistance);
        agent.SetDestination(new Vector3(6, 0, 8));   // beyond the area's +z edge at 5
        Assert.True(agent.PathPending);
        host.Scene.RunFrame(0.02f);
        // The first frame finds the path without moving. The goal is pulled back to (6, 0, 5), so
        // the distance left is √(36 + 25), about 7.81.
        Assert.False(agent.PathPending);
        Assert.Equal(Vector3.Zero, agent.Owner.Position);
        Assert.Equal(MathF.Sqrt(61), agent.RemainingDistance, 3);
        host.Scene.RunFrame(0.02f);
        // One frame of movement: speed 5 × 0.02 s = 0.1.
        Assert.Equal(0.1f, agent.Owner.Position.Length(), 3);
        // About 6.06 units remain before the stopping distance, and 3 s at speed 5 covers up to
        // 15.
        host.RunSeconds(3);
        Assert.Equal(1.75f, agent.RemainingDistance, 3);
        Assert.Equal(1.75f, Vector3.Distance(agent.Owner.Position, new Vector3(6, 0, 5)), 3);
        Assert.True(Vector3.Dot(agent.Owner.Forward, Vector3.Normalize(new Vector3(6, 0, 5))) > 0.99f);
    }

    [Fact]
    public void A_stopped_agent_keeps_its_path_and_resumes()
    {
        var (host, agent) = Spawn();
        agent.SetDestination(new Vector3(-4, 0, 0));
        host.RunSeconds(0.2);
        agent.IsStopped = true;
        var at = agent.Owner.Position;
        host.RunSeconds(0.5);
        Assert.Equal(at, agent.Owner.Position);
        agent.IsStopped = false;
        host.RunSeconds(2);
        // Exact equality: the last move must land on the goal, not step past it.
        Assert.Equal(new Vector3(-4, 0, 0), agent.Owner.Position);
        Assert.Equal(0, agent.RemainingDistance);
    }
}
