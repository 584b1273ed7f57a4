using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Scene;

/// <summary>Shared by reference between a template and its copies (a plain list would be copied with them).</summary>
public sealed class Journal : List<string>;

/// <summary>A behaviour that writes every lifecycle call into a shared journal, as "name:Step".</summary>
public class Recorder : Behaviour
{
    public string label = "";
    public Journal? journal;
    public Action<Recorder>? onCreate;
    public Action<Recorder>? onFrame;
    public Action<Recorder>? onPhysics;
    public Action<Recorder>? onFirstActive;

    private void Write(string step) => journal?.Add($"{label}:{step}");

    protected override void OnCreate() { Write("Create"); onCreate?.Invoke(this); }
    protected override void OnEnable() => Write("Enable");
    protected override void OnFirstActive() { Write("FirstActive"); onFirstActive?.Invoke(this); }
    protected override void OnPhysicsStep() { Write("Physics"); onPhysics?.Invoke(this); }
    protected override void OnFrame() { Write("Frame"); onFrame?.Invoke(this); }
    protected override void OnAfterFrame() => Write("AfterFrame");
    protected override void OnDisable() => Write("Disable");
    protected override void OnDestroy() => Write("Destroy");

    public float LastDelta { get; private set; }
    public void ReadDelta() => LastDelta = Time.DeltaTime;
}

[ExecutionOrder(-100)]
public sealed class RootRecorder : Recorder;

[ExecutionOrder(-5)]
public sealed class ShopRecorder : Recorder;

[ExecutionOrder(-1)]
public sealed class StickRecorder : Recorder;

public sealed class PlainRecorder : Recorder;
