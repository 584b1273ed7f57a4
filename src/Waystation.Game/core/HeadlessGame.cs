using Waystation.Engine.Content;
using Waystation.Engine.Hosting;

namespace Waystation.Game.Core;

/// <summary>
/// The game without a window: the real boot scene and level in a headless host, driven by a play script,
/// writing state dumps. Tests, benchmarks and the program's --headless mode all go through it.
/// </summary>
public sealed class HeadlessGame
{
    /// <summary>The game built from the assets in <paramref name="assetsFolder"/>, as the program gives them.</summary>
    public HeadlessGame(string assetsFolder, int seed = 0, string? profileDirectory = null)
    {
        Host = profileDirectory is null ? new HeadlessHost(seed) : HeadlessHost.ForProfile(profileDirectory, seed);
        GameBoot.Start(Host.Scene, assetsFolder);
        Dump = GameDump.Create(Host.Scene);
        Runner = new ScriptRunner(Host, Dump);
    }

    /// <summary>The game built from the assets beside the running program (<see cref="GameContent.FindAssets"/>).</summary>
    public HeadlessGame(int seed = 0, string? profileDirectory = null)
        : this(GameContent.FindAssets(), seed, profileDirectory)
    {
    }

    public HeadlessHost Host { get; }

    public StateDump Dump { get; }

    public ScriptRunner Runner { get; }

    public string DumpJson() => Dump.ToJson(Host);

    /// <summary>Parses <paramref name="script"/> with the game's commands and plays it.</summary>
    public void Play(string script) => Runner.Run(GameScript.Parse(script));

    /// <summary>
    /// The --headless mode: build the game from <paramref name="assetsFolder"/>, play <paramref name="scriptPath"/>
    /// (if any), write the dump, flush the store.
    /// Returns the process exit code: 0 done, 1 the game could not start or the script could not be played
    /// (one line on <paramref name="error"/>), 2 a malformed script line.
    /// </summary>
    public static int RunCommandLine(string assetsFolder, int seed, string? profile, string? scriptPath, string? dumpPath, TextWriter error)
    {
        PlayScript? script = null;
        try
        {
            if (scriptPath is not null) script = GameScript.Load(scriptPath);
        }
        catch (ScriptException e)
        {
            error.WriteLine($"waystation: {e.Message}");
            return 2;
        }
        catch (IOException e)
        {
            error.WriteLine($"waystation: --script: cannot read '{scriptPath}': {e.Message}");
            return 2;
        }

        HeadlessGame game;
        try
        {
            game = new HeadlessGame(assetsFolder, seed, profile);
        }
        catch (Exception e) when (e is ContentException or GameDataException)
        {
            error.WriteLine($"waystation: the game cannot start: {e.Message}");
            return 1;
        }

        try
        {
            // A line that cannot work in this game (a walk to a name that leads nowhere) stops it before anything is played.
            if (script is not null) game.Runner.Check(script);
        }
        catch (ScriptException e)
        {
            error.WriteLine($"waystation: {e.Message}");
            return 2;
        }

        int code = 0;
        try
        {
            if (script is not null) game.Runner.Run(script);
        }
        catch (ScriptException e)
        {
            error.WriteLine($"waystation: {e.Message}");
            code = 1;
        }
        if (dumpPath is not null) game.Dump.WriteFile(game.Host, dumpPath);
        game.Host.Quit();
        return code;
    }
}
