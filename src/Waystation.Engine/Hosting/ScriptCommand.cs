using System.Numerics;
using Waystation.Engine.Input;

namespace Waystation.Engine.Hosting;

/// <summary>A script ran into something it could not do (a walk that never arrived, a name that leads nowhere).</summary>
public sealed class ScriptFailure(string message) : Exception(message);

/// <summary>What a command runs against: the host, its input, and the dump the script writes.</summary>
public sealed class ScriptContext(IScriptHost host, StateDump dump)
{
    public IScriptHost Host { get; } = host;

    public Scene.Scene Scene => Host.Scene;

    public ScriptedInput Input => Host.Input;

    public StateDump Dump { get; } = dump;

    /// <summary>Window pixels (top-left origin, y down) to screen pixels (bottom-left origin, y up), as the real mouse is converted.</summary>
    public Vector2 ToScreen(float x, float y) => new(x, Scene.ScreenHeight - y);

    public void RunFrame() => Host.RunFrame();

    /// <summary>Why the script may not write a file at <paramref name="path"/> (it would land among the store's or the data folder's files), or null.</summary>
    public string? OutputProblem(string path) =>
        Scene.Prefs.FilePath is { } store ? Storage.StoragePaths.OutputProblem(path, store, Scene.Data.FolderPath) : null;

    /// <summary>Throws when the script may not write a file at <paramref name="path"/>.</summary>
    internal void CheckOutput(string command, string path)
    {
        if (OutputProblem(path) is { } problem) throw new ScriptFailure($"'{command} {Platform.OneLine.Escape(path)}': that file {problem}; write it elsewhere");
    }
}

/// <summary>
/// One command of a play script, with the line it came from. The engine's commands drive time, the pointer,
/// keys and dumps; the game adds its own (walking, aiming, answering) as small types in their subsystems.
/// </summary>
public abstract record ScriptCommand(int Line)
{
    /// <summary>Checked against the built scene before anything is played, so a line that cannot work fails first.</summary>
    public virtual void Check(ScriptContext context) { }

    public abstract void Run(ScriptContext context);

    /// <summary>
    /// The game time this line plays, known before it runs (0 for lines whose time depends on the game, such as a
    /// walk); <paramref name="frameSeconds"/> is the length of the frames at this line, and a line may change it.
    /// </summary>
    public virtual double PlannedSeconds(ref float frameSeconds) => 0;

    public sealed record Frames(int Line, int Count) : ScriptCommand(Line)
    {
        // A frame of no time still takes the wall time of a frame: counted as a frame of the window.
        public override double PlannedSeconds(ref float frameSeconds) => Count * Math.Max(frameSeconds, HeadlessHost.DefaultFrame);

        public override void Run(ScriptContext context)
        {
            for (int i = 0; i < Count; i++) context.RunFrame();
        }
    }

    public sealed record Seconds(int Line, double Duration) : ScriptCommand(Line)
    {
        public override double PlannedSeconds(ref float frameSeconds) => Duration;

        public override void Run(ScriptContext context)
        {
            if (context.Scene.Time.TimeScale <= 0) throw new ScriptFailure("game time is frozen (time scale 0); 'seconds' would never end");
            if (context.Host is IFrameTimeHost { FrameSeconds: <= 0 }) throw new ScriptFailure("frames last no time (frame-time 0); 'seconds' would never end");
            context.Host.RunSeconds(Duration);
        }
    }

    public sealed record Down(int Line, float X, float Y) : ScriptCommand(Line)
    {
        public override void Run(ScriptContext context) => context.Input.Press(context.ToScreen(X, Y));
    }

    public sealed record Move(int Line, float X, float Y) : ScriptCommand(Line)
    {
        public override void Run(ScriptContext context) => context.Input.MoveTo(context.ToScreen(X, Y));
    }

    public sealed record Up(int Line) : ScriptCommand(Line)
    {
        public override void Run(ScriptContext context) => context.Input.Release();
    }

    public sealed record KeyPress(int Line, Key Key) : ScriptCommand(Line)
    {
        public override void Run(ScriptContext context) => context.Input.PressKey(Key);
    }

    public sealed record Dump(int Line, string Path) : ScriptCommand(Line)
    {
        public override void Check(ScriptContext context) => context.CheckOutput("dump", Path);

        public override void Run(ScriptContext context) => context.Dump.WriteFile(context.Scene, Path);
    }

    /// <summary>
    /// A capture of the screen as it is after the next frame: with a window, a picture of what the player sees at
    /// this moment of the script; headless, the request is only recorded.
    /// </summary>
    public sealed record Shot(int Line, string Path) : ScriptCommand(Line)
    {
        public override void Check(ScriptContext context) => context.CheckOutput("shot", Path);

        public override void Run(ScriptContext context)
        {
            string? failure = null;
            context.Scene.Platform.ScreenCapture.Request(Path, error => failure = error);
            context.RunFrame();
            if (failure is not null) throw new ScriptFailure(failure);
        }
    }
}
