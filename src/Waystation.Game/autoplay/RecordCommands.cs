using System.Globalization;
using Waystation.Engine.Hosting;

namespace Waystation.Game.Autoplay;

/// <summary>
/// The script lines a recorded game needs: `seed N` (the random seed the game was played with, read before the
/// game is built), `frame-time S` (the length of the frames that follow, honoured headless; the window's frames
/// take what they take) and `screen W H` (the screen size the pointer lines refer to).
/// </summary>
public static class RecordCommands
{
    public static ScriptCommands Register(ScriptCommands commands) => commands
        .With("seed", "seed N (a whole number)", a => a.Count == 1 && a.TryInt(0, out var n) ? new Seed(a.Line, n) : null)
        // Frames shorter than a tenth of a millisecond would take days of wall time to play a minute; 0 is the
        // window's first frame.
        .With("frame-time", "frame-time S (seconds: 0, or 0.0001 to 1)", a => a.Count == 1 && a.TryNumber(0, out var s) && (s == 0 || (s >= 1e-4 && s <= 1)) ? new FrameTime(a.Line, (float)s) : null)
        .With("screen", "screen W H (pixels, 1 to 16384)", a => a.Count == 2 && a.TryInt(0, out var w) && a.TryInt(1, out var h) && w is >= 1 and <= 16384 && h is >= 1 and <= 16384 ? new Screen(a.Line, w, h) : null);

    /// <summary>The seed the script was recorded with, if it says.</summary>
    public static int? SeedOf(PlayScript script) => script.Commands.OfType<Seed>().Select(s => (int?)s.Value).FirstOrDefault();

    /// <summary>Read when the game is built; nothing to do while playing.</summary>
    public sealed record Seed(int Line, int Value) : ScriptCommand(Line)
    {
        public override void Run(ScriptContext context) { }
    }

    public sealed record FrameTime(int Line, float Length) : ScriptCommand(Line)
    {
        public override void Run(ScriptContext context)
        {
            if (context.Host is IFrameTimeHost host) host.FrameSeconds = Length;
        }

        public override double PlannedSeconds(ref float frameSeconds)
        {
            frameSeconds = Length;
            return 0;
        }
    }

    public sealed record Screen(int Line, int Width, int Height) : ScriptCommand(Line)
    {
        public override void Run(ScriptContext context)
        {
            context.Scene.ScreenWidth = Width;
            context.Scene.ScreenHeight = Height;
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"screen {Width} {Height}");
    }
}
