using Waystation.Engine.Content;
using Waystation.Engine.Hosting;
using Waystation.Engine.Platform;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Coins;

namespace Waystation.Game.Headless;

/// <summary>
/// The game without a window: the real boot scene and level in a headless host, driven by a play script,
/// writing state dumps. Tests, benchmarks and the program's --headless mode all go through it.
/// </summary>
public sealed partial class HeadlessGame
{
    /// <summary>The game built from the assets in <paramref name="assetsFolder"/>, as the program gives them.</summary>
    /// <param name="levelFile">A level file played in place of the assets' levels (<see cref="GameBoot.Start(Scene, string, string?)"/>).</param>
    public HeadlessGame(string assetsFolder, int seed = 0, string? profileDirectory = null, Log? log = null, string? levelFile = null)
    {
        Host = profileDirectory is null ? new HeadlessHost(seed, log: log) : HeadlessHost.ForProfile(profileDirectory, seed, log: log);
        // Played faster than real time, a second of game time passes in a fraction of a frame of wall time:
        // the store's disk writes must not hold the game up.
        Host.Scene.Prefs.WritesInBackground = true;
        // Without a window there is no command line to overrule the remembered one.
        Core.Hud.GameSettings.ApplyWindow(Host.Scene);
        GameBoot.Start(Host.Scene, assetsFolder, levelFile);
        Seed = seed;
        Dump = GameDump.Create(Host.Scene);
        scriptHost = Host;
        Runner = new ScriptRunner(scriptHost, Dump);
    }

    // What the scripts play on: the host, with autoplay and the trace wrapped around it once they start.
    private IScriptHost scriptHost;

    /// <summary>The seed of the game's random source.</summary>
    public int Seed { get; }

    /// <summary>The game built from the assets beside the running program (<see cref="GameContent.FindAssets"/>).</summary>
    public HeadlessGame(int seed = 0, string? profileDirectory = null)
        : this(GameContent.FindAssets(), seed, profileDirectory)
    {
    }

    public HeadlessHost Host { get; }

    public StateDump Dump { get; }

    /// <summary>Plays scripts; once autoplay is on, autoplay plays every frame the script runs.</summary>
    public ScriptRunner Runner { get; private set; }

    /// <summary>The autoplayer, once <see cref="StartAutoplay"/> has been called.</summary>
    public Autoplay.AutoPlayer? AutoPlayer { get; private set; }

    /// <summary>The recorder, once <see cref="StartRecording"/> has been called.</summary>
    public Autoplay.InputRecorder? Recorder { get; private set; }

    /// <summary>From now on the game plays itself for as long as a script runs; <paramref name="guided"/>, as a new player led by the guidance alone.</summary>
    public Autoplay.AutoPlayer StartAutoplay(bool guided = false)
    {
        if (AutoPlayer is { } running) return running;
        AutoPlayer = new Autoplay.AutoPlayer(Host.Scene, Host.Input, Seed, guided);
        scriptHost = Autoplay.AutoplayHost.Wrap(scriptHost, AutoPlayer);
        Runner = new ScriptRunner(scriptHost, Dump);
        return AutoPlayer;
    }

    /// <summary>From now on every second of game time a script runs is written to <paramref name="writer"/> (<see cref="RunTrace"/>); start autoplay first.</summary>
    public RunTrace StartTrace(TextWriter writer)
    {
        var trace = new RunTrace(Host.Scene, writer, AutoPlayer);
        scriptHost = RunTrace.Wrap(scriptHost, trace);
        Runner = new ScriptRunner(scriptHost, Dump);
        return trace;
    }

    /// <summary>Writes every frame's input to <paramref name="writer"/> as a play script from now on.</summary>
    public Autoplay.InputRecorder StartRecording(TextWriter writer)
    {
        if (Recorder is not null) throw new InvalidOperationException("The game is already being recorded.");
        Recorder = new Autoplay.InputRecorder(Host.Scene.Input, Host.Scene, writer, Seed,
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"started from a profile holding {MCoin.Coin} coins, level {LevelManager.Level}"));
        Host.Scene.Input = Recorder;
        return Recorder;
    }

    public string DumpJson() => Dump.ToJson(Host);

    /// <summary>Parses <paramref name="script"/> with the game's commands and plays it.</summary>
    public void Play(string script) => Runner.Run(GameScript.Parse(script));

    /// <summary>Exit code of a run stopped by a quit signal (the store is saved first).</summary>
    public const int StoppedExitCode = 143;
}
