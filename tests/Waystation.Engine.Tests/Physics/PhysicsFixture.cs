using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using EngineScene = Waystation.Engine.Scene.Scene;

namespace Waystation.Engine.Tests.Physics;

/// <summary>Writes every trigger event it gets to the fixture's log as "step object kind other" and can react to it.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string>? log;
    public Action<Recorder, string, Collider>? handler;
    public float lastDeltaTime;
    public bool lastInPhysicsStep;

    protected override void OnTriggerEnter(Collider other) => Record("enter", other);

    protected override void OnTriggerStay(Collider other) => Record("stay", other);

    protected override void OnTriggerLeave(Collider other) => Record("leave", other);

    private void Record(string kind, Collider other)
    {
        lastDeltaTime = Time.DeltaTime;
        lastInPhysicsStep = Time.InPhysicsStep;
        log?.Add($"{Time.PhysicsStepCount} {Owner.Name} {kind} {other.Owner.Name}");
        handler?.Invoke(this, kind, other);
    }
}

/// <summary>Moves its object by a fixed offset every physics step, as game movement does.</summary>
internal sealed class Mover : Behaviour
{
    public Vector3 perStep;

    protected override void OnPhysicsStep() => Owner.Position += perStep;
}

/// <summary>A headless scene with helpers for trigger volumes, bodies and stepping the physics.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene(float frameSeconds = HeadlessHost.DefaultFrame) => Host = new HeadlessHost(seed: 1, frameSeconds: frameSeconds);

    public HeadlessHost Host { get; }

    public EngineScene Scene => Host.Scene;

    public List<string> Log { get; } = [];

    /// <summary>A box trigger volume of edge 1 (unless sized) with a recorder.</summary>
    public SceneObject Volume(string name, Vector3 position, SceneObject? parent = null)
    {
        var o = Scene.CreateObject(name, parent);
        o.Position = position;
        o.AddComponent<BoxCollider>().isTrigger = true;
        o.AddComponent<Recorder>().log = Log;
        return o;
    }

    /// <summary>A body with a sphere collider of radius 0.5 and a recorder; optionally moving every physics step.</summary>
    public SceneObject Body(string name, Vector3 position, Vector3 perStep = default)
    {
        var o = Scene.CreateObject(name);
        o.Position = position;
        o.AddComponent<Body>();
        o.AddComponent<SphereCollider>();
        o.AddComponent<Recorder>().log = Log;
        if (perStep != Vector3.Zero) o.AddComponent<Mover>().perStep = perStep;
        return o;
    }

    /// <summary>Runs host frames until exactly <paramref name="count"/> more physics steps have run.</summary>
    public void Steps(int count)
    {
        long target = Scene.Time.PhysicsStepCount + count;
        while (Scene.Time.PhysicsStepCount < target) Host.RunFrame();
    }

    public long StepCount => Scene.Time.PhysicsStepCount;

    /// <summary>The log lines so far without their step numbers, and clears the log.</summary>
    public List<string> Take()
    {
        var lines = Log.Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();
        Log.Clear();
        return lines;
    }
}
