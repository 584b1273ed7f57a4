using Waystation.Engine.Input;

namespace Waystation.Engine.Hosting;

/// <summary>What a play script drives: a scene whose input it sets, and the host's own way of running frames and time.</summary>
public interface IScriptHost
{
    Scene.Scene Scene { get; }

    ScriptedInput Input { get; }

    void RunFrame();

    /// <summary>Runs frames until at least <paramref name="seconds"/> more of game time have passed.</summary>
    void RunSeconds(double seconds);
}

/// <summary>The scene asked for the orderly quit (its display's <c>QuitRequested</c>): a host runs no frame after it.</summary>
public sealed class GameQuitException() : Exception("The game has quit; no further frame runs.");

/// <summary>A host whose frames last a set time (headless), so that a script can give the frame times a game was recorded at.</summary>
public interface IFrameTimeHost
{
    float FrameSeconds { get; set; }
}

/// <summary>
/// Plays a <see cref="PlayScript"/> on a host (headless, or a window whose input the script drives).
/// Every command is checked against the built scene first, then each runs in turn; a failure names its line.
/// </summary>
public sealed class ScriptRunner(IScriptHost host, StateDump dump)
{
    private readonly ScriptContext context = new(host, dump);

    public ScriptContext Context => context;

    /// <summary>The most game time a script may play: a run that cannot end in a day of wall time is a mistake.</summary>
    public const double MaxPlannedSeconds = 100 * 3600;

    /// <summary>Checks every line against the scene without playing anything; throws the first line that cannot work.</summary>
    public void Check(PlayScript script)
    {
        foreach (var command in script.Commands) Guard(script, command, static (c, ctx) => c.Check(ctx));
        PlannedSeconds(script);
    }

    /// <summary>
    /// The game time the lines of <paramref name="script"/> that say how long they play add up to; throws at the
    /// line that takes it past <see cref="MaxPlannedSeconds"/>.
    /// </summary>
    public double PlannedSeconds(PlayScript script)
    {
        float frame = host is IFrameTimeHost timed ? timed.FrameSeconds : HeadlessHost.DefaultFrame;
        double total = 0;
        foreach (var command in script.Commands)
        {
            total += command.PlannedSeconds(ref frame);
            if (total > MaxPlannedSeconds)
                throw new ScriptException(script.File, command.Line, $"the script would play more than {MaxPlannedSeconds / 3600:0} hours of game time by this line; that is the most one run plays");
        }
        return total;
    }

    /// <summary>Checks the script, then plays it; the game's own quit (<see cref="GameQuitException"/>) ends it where it stands.</summary>
    public void Run(PlayScript script)
    {
        Check(script);
        try
        {
            foreach (var command in script.Commands)
            {
                if (host.Scene.Platform.Display.QuitRequested) return;
                Guard(script, command, static (c, ctx) => c.Run(ctx));
            }
        }
        catch (GameQuitException)
        {
            // The player chose to quit: what follows the script (the dump, the store) happens as at its end.
        }
    }

    private void Guard(PlayScript script, ScriptCommand command, Action<ScriptCommand, ScriptContext> step)
    {
        try
        {
            step(command, context);
        }
        catch (ScriptFailure failure)
        {
            throw new ScriptException(script.File, command.Line, failure.Message);
        }
    }
}
