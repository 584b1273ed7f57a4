using System.Globalization;
using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Input;
using Waystation.Engine.Scene;

namespace Waystation.Game.Autoplay;

/// <summary>
/// Writes the input of a game as it is played, as a play script that replays it headless to the same state.
/// It stands between the scene and the real input (the mouse and keyboard, or autoplay's scripted input) and
/// writes what each sampled frame saw: a 'seed' line first, then per frame the screen size and frame time when
/// they change, the keys that went down, the pointer's press, moves and release, and 'frames N' for runs of
/// frames. Frame times are written as the window played them (to the last bit), so a replay runs the same
/// physics steps and timers; a fixed-step recording would have changed how the window plays.
/// </summary>
public sealed class InputRecorder : IInput, IDisposable
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly IInput inner;
    private readonly Scene scene;
    private readonly TextWriter writer;
    private readonly List<string> lines = [];
    private int pendingFrames;
    private bool wasHeld;
    private Vector2 lastPosition;
    private int lastWidth = -1;
    private int lastHeight = -1;
    private float lastFrame = -1;
    private bool finished;

    public InputRecorder(IInput inner, Scene scene, TextWriter writer, int seed, string? note = null)
    {
        this.inner = inner;
        this.scene = scene;
        this.writer = writer;
        Write("# Waystation play script, recorded as played; replay with --headless --script FILE");
        if (note is not null) Write("# " + note.Replace('\n', ' '));
        Write("seed " + seed.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Why the recording could not be written (a full disk), or null. The game plays on; the recording stops there.</summary>
    public IOException? Failure { get; private set; }

    private void Write(string line)
    {
        if (Failure is not null) return;
        try
        {
            writer.WriteLine(line);
        }
        catch (IOException e)
        {
            Stop(e);
        }
    }

    private void Stop(IOException e)
    {
        Failure ??= e;
        finished = true;
    }

    /// <summary>The input being recorded.</summary>
    public IInput Inner => inner;

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    public bool PrimaryDown => inner.PrimaryDown;

    public bool PrimaryHeld => inner.PrimaryHeld;

    public bool PrimaryUp => inner.PrimaryUp;

    public Vector2 PointerPosition => inner.PointerPosition;

    public IReadOnlyList<Touch> Touches => inner.Touches;

    public bool KeyDown(Key key) => inner.KeyDown(key);

    public void Sample()
    {
        inner.Sample();
        if (finished) return;
        Frames++;
        lines.Clear();
        int w = scene.ScreenWidth, h = scene.ScreenHeight;
        if (w != lastWidth || h != lastHeight)
        {
            lines.Add(Invariant($"screen {w} {h}"));
            lastWidth = w;
            lastHeight = h;
        }
        // The clock has already moved on by this frame's (capped) duration when input is sampled.
        float dt = scene.Time.UnscaledDeltaTime;
        if (BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(lastFrame))
        {
            lines.Add("frame-time " + dt.ToString("R", CultureInfo.InvariantCulture));
            lastFrame = dt;
        }
        foreach (var k in Keys)
            if (inner.KeyDown(k)) lines.Add(ScriptCommands.PadName(k) is { } pad ? "pad " + pad : "key " + k.ToString());

        bool held = inner.PrimaryHeld;
        var p = inner.PointerPosition;
        if (held && !wasHeld) lines.Add("down " + Window(p, h));
        else
        {
            if (p != lastPosition) lines.Add("move " + Window(p, h));
            if (!held && wasHeld) lines.Add("up");
        }
        wasHeld = held;
        lastPosition = p;

        if (lines.Count == 0)
        {
            pendingFrames++;
            return;
        }
        FlushFrames();
        foreach (var line in lines) Write(line);
        pendingFrames = 1;
    }

    private void FlushFrames()
    {
        if (pendingFrames > 0) Write("frames " + pendingFrames.ToString(CultureInfo.InvariantCulture));
        pendingFrames = 0;
    }

    /// <summary>
    /// A screen point as the script's window pixels (top-left origin). The y written is the one whose
    /// conversion back (height - y, in single precision) gives exactly the sampled point.
    /// </summary>
    private static string Window(Vector2 screen, int height)
    {
        float y = height - screen.Y;
        for (int i = 0; i < 8 && height - y != screen.Y; i++)
            y = height - y > screen.Y ? MathF.BitIncrement(y) : MathF.BitDecrement(y);
        return screen.X.ToString("R", CultureInfo.InvariantCulture) + " " + y.ToString("R", CultureInfo.InvariantCulture);
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes the frames still pending and flushes; later frames are no longer recorded.</summary>
    public void Finish()
    {
        if (finished) return;
        FlushFrames();
        finished = true;
        if (Failure is not null) return;
        try
        {
            writer.Flush();
        }
        catch (IOException e)
        {
            Stop(e);
        }
    }

    public void Dispose()
    {
        Finish();
        try
        {
            writer.Dispose();
        }
        catch (IOException e)
        {
            // What could not be flushed was reported by Failure already, or is reported now.
            Failure ??= e;
        }
    }
}
