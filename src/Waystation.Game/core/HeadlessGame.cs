using Waystation.Engine.Content;
using Waystation.Engine.Hosting;
using Waystation.Engine.Platform;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;

namespace Waystation.Game.Core;

/// <summary>
/// The game without a window: the real boot scene and level in a headless host, driven by a play script,
/// writing state dumps. Tests, benchmarks and the program's --headless mode all go through it.
/// </summary>
public sealed class HeadlessGame
{
    /// <summary>The game built from the assets in <paramref name="assetsFolder"/>, as the program gives them.</summary>
    public HeadlessGame(string assetsFolder, int seed = 0, string? profileDirectory = null, Log? log = null)
    {
        Host = profileDirectory is null ? new HeadlessHost(seed, log: log) : HeadlessHost.ForProfile(profileDirectory, seed, log: log);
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

    /// <summary>Exit code of a run stopped by a quit signal (the store is saved first).</summary>
    public const int StoppedExitCode = 143;

    /// <summary>
    /// The --headless mode: play <paramref name="scriptPath"/>, save the store, then write the dump.
    /// Returns the process exit code: 0 done; 1 the game could not start, the script could not be played,
    /// the dump could not be written or the store could not be saved; 2 a bad script, script line or
    /// profile. Every problem is one line on <paramref name="error"/>.
    /// </summary>
    public static int RunCommandLine(string assetsFolder, int seed, string? profile, string? scriptPath, string? dumpPath, TextWriter error,
        CancellationToken stop = default)
    {
        void Say(string message) => error.WriteLine("waystation: " + OneLine.Escape(message));

        if (scriptPath is null)
        {
            Say("--headless needs --script FILE, the play script that drives the game");
            return 2;
        }
        if (!TryLoadScript(scriptPath, out var script, out var scriptProblem))
        {
            Say(scriptProblem);
            return 2;
        }

        ProfileLock? profileLock = null;
        if (profile is not null)
        {
            if (StoragePaths.PrepareProfile(profile) is { } profileProblem)
            {
                Say(profileProblem);
                return 2;
            }
            // Before the store is opened: a second program must not even tidy the first one's files.
            profileLock = ProfileLock.TryAcquire(StoragePaths.ForProfile(profile).PreferencesFile);
            if (profileLock is null)
            {
                Say(ProfileLock.InUseMessage);
                return 2;
            }
        }
        using var heldLock = profileLock;

        // What the store has to say about its file goes to the player, not only into the dump.
        var log = new Log();
        log.AddSink(new PrefixLogSink(error, "waystation: ", PreferenceStore.LogPrefix));

        HeadlessGame game;
        try
        {
            game = new HeadlessGame(assetsFolder, seed, profile, log);
        }
        catch (Exception e) when (e is ContentException or GameDataException)
        {
            Say($"the game cannot start: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Say($"the game cannot start: internal error: {e.GetType().Name}: {e.Message}");
            return 1;
        }
        game.Host.Stop = stop;

        try
        {
            // A line that cannot work in this game (a walk to a name that leads nowhere) stops it before anything is played.
            game.Runner.Check(script);
        }
        catch (ScriptException e)
        {
            Say(e.Message);
            game.Host.Quit();
            return 2;
        }

        int code = 0;
        try
        {
            game.Runner.Run(script);
        }
        catch (ScriptException e)
        {
            Say(e.Message);
            code = 1;
        }
        catch (DumpException e)
        {
            Say(e.Message);
            code = 1;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // An orderly stop: what was earned is saved, and no dump is written of a run cut short.
            return game.Host.Quit() ? StoppedExitCode : 1;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the game itself: the player's progress is still saved, and told in one line.
            Say($"the game stopped on an internal error: {e.GetType().Name}: {e.Message}");
            game.Host.Quit();
            return 1;
        }

        // The store is saved before the dump is written, so a dump that fails loses no coins.
        bool saved = game.Host.Quit();
        if (dumpPath is not null)
        {
            try
            {
                game.Dump.WriteFile(game.Host, dumpPath);
            }
            catch (DumpException e)
            {
                Say(e.Message);
                code = 1;
            }
        }
        // The store said why at its first failure.
        if (!saved) code = Math.Max(code, 1);
        return code;
    }

    /// <summary>Files larger than this are not a play script.</summary>
    public const long MaxScriptBytes = 16L * 1024 * 1024;

    /// <summary>Reads the play script at <paramref name="path"/>, or says in one line why it cannot be read.</summary>
    public static bool TryLoadScript(string path, out PlayScript script, out string problem)
    {
        script = null!;
        problem = "";
        var shown = OneLine.Escape(path);
        try
        {
            if (FileKind.NotRegular(path) is { } what)
            {
                problem = $"--script: '{shown}' is {what}, not a play script";
                return false;
            }
            if (File.Exists(path) && new FileInfo(path).Length > MaxScriptBytes)
            {
                problem = $"--script: '{shown}' is larger than {MaxScriptBytes / (1024 * 1024)} MB, too large for a play script";
                return false;
            }
            script = GameScript.Load(path);
            return true;
        }
        catch (ScriptException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"--script: cannot read '{shown}': {OneLine.Escape(e.Message)}";
        }
        return false;
    }
}
