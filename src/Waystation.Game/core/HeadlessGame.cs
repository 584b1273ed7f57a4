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
        // Played faster than real time, a second of game time passes in a fraction of a frame of wall time:
        // the store's disk writes must not hold the game up.
        Host.Scene.Prefs.WritesInBackground = true;
        GameBoot.Start(Host.Scene, assetsFolder);
        Seed = seed;
        Dump = GameDump.Create(Host.Scene);
        Runner = new ScriptRunner(Host, Dump);
    }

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
        Runner = new ScriptRunner(Autoplay.AutoplayHost.Wrap(Host, AutoPlayer), Dump);
        return AutoPlayer;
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

    /// <summary>
    /// The --headless mode: play <paramref name="scriptPath"/>, save the store, then write the dump.
    /// Returns the process exit code: 0 done; 1 the game could not start, the script could not be played,
    /// the dump could not be written or the store could not be saved; 2 a bad script, script line or
    /// profile. Every problem is one line on <paramref name="error"/>.
    /// </summary>
    public static int RunCommandLine(string assetsFolder, int? seed, string? profile, string? scriptPath, string? dumpPath, TextWriter error,
        CancellationToken stop = default, bool autoplay = false, string? recordPath = null, bool guided = false, bool showProgress = false)
    {
        // A run says each thing once: a dump line of the script and --dump may fail on the same file.
        var said = new HashSet<string>(StringComparer.Ordinal);
        void Say(string message)
        {
            if (said.Add(message)) error.WriteLine("waystation: " + OneLine.Escape(message));
        }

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
        if (!TryChooseSeed(seed, script, out int useSeed, out var seedProblem))
        {
            Say(seedProblem);
            return 2;
        }
        if (recordPath is not null && (SamePath(recordPath, scriptPath) || (dumpPath is not null && SamePath(recordPath, dumpPath))))
        {
            Say($"--record: '{OneLine.Escape(recordPath)}' is also the {(SamePath(recordPath, scriptPath) ? "script" : "dump")}; record into a file of its own");
            return 2;
        }

        ProfileLock? profileLock = null;
        if (profile is not null)
        {
            var paths = StoragePaths.ForProfile(profile);
            if (OutputProblem(paths, ("--record", recordPath), ("--dump", dumpPath)) is { } outputProblem)
            {
                Say(outputProblem);
                return 2;
            }
            if (StoragePaths.PrepareProfile(profile) is { } profileProblem)
            {
                Say(profileProblem);
                return 2;
            }
            // Before the store is opened: a second program must not even tidy the first one's files.
            profileLock = ProfileLock.TryAcquire(paths.PreferencesFile);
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
            game = new HeadlessGame(assetsFolder, useSeed, profile, log);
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

        if (autoplay) game.StartAutoplay(guided);
        StreamWriter? record = null;
        if (recordPath is not null)
        {
            try
            {
                record = new StreamWriter(recordPath, append: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Say($"--record: cannot write '{OneLine.Escape(recordPath)}': {OneLine.Escape(e.Message)}");
                game.Host.Quit();
                return 2;
            }
            game.StartRecording(record);
        }
        using var recording = game.Recorder;

        int code = 0;
        try
        {
            // The progress line is wiped before any line about how the run ended.
            using (showProgress ? Progress.Start(game.Host.Scene, game.Runner.PlannedSeconds(script), error) : null)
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
            bool stored = game.Host.Quit();
            return RecordingWritten(game.Recorder, recordPath, Say) && stored ? StoppedExitCode : 1;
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
        if (!RecordingWritten(game.Recorder, recordPath, Say)) code = 1;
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

    /// <summary>
    /// The seed to play with: the one given, else the one the script was recorded with, else 0. A given seed
    /// that differs from the script's would not replay the recorded game, so it is refused.
    /// </summary>
    public static bool TryChooseSeed(int? given, PlayScript script, out int seed, out string problem)
    {
        problem = "";
        var recorded = Autoplay.RecordCommands.SeedOf(script);
        seed = given ?? recorded ?? 0;
        if (given is { } g && recorded is { } r && g != r)
        {
            problem = $"--seed {g}: the script was recorded with seed {r}; leave --seed out to replay it";
            return false;
        }
        return true;
    }

    private static bool SamePath(string a, string b)
    {
        try
        {
            return string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>
    /// One line refusing the first of the program's outputs (an option and its path, or a null path when it
    /// was not given) that would be written among the profile's own files; null when none would.
    /// </summary>
    public static string? OutputProblem(StoragePaths paths, params ReadOnlySpan<(string Option, string? Path)> outputs)
    {
        foreach (var (option, path) in outputs)
        {
            if (path is not null && paths.OutputProblem(path) is { } problem)
                return $"{option}: '{OneLine.Escape(path)}' {problem}; write it elsewhere";
        }
        return null;
    }

    /// <summary>
    /// Ends a recording (null when none was made); false, with one line on <paramref name="say"/>, when it could
    /// not be written (a full disk). The game itself played on and was saved.
    /// </summary>
    public static bool RecordingWritten(Autoplay.InputRecorder? recorder, string? path, Action<string> say)
    {
        if (recorder is null) return true;
        recorder.Finish();
        if (recorder.Failure is not { } failure) return true;
        say($"--record: could not write the recording to '{OneLine.Escape(path ?? "")}': {OneLine.Escape(failure.Message)}");
        return false;
    }

    /// <summary>
    /// A line on a terminal's standard error, rewritten about once a second, showing how far a long run has come
    /// in game time; it is wiped when the run ends. Runs shorter than a minute of game time show none.
    /// </summary>
    private sealed class Progress : IDisposable
    {
        private readonly Timer timer;
        private readonly TextWriter error;
        private readonly Lock gate = new();
        private bool ended;
        private bool shown;

        private Progress(Engine.Scene.Scene scene, double planned, TextWriter error)
        {
            this.error = error;
            double start = scene.Time.Now;
            timer = new Timer(_ =>
            {
                lock (gate)
                {
                    if (ended) return;
                    // Read from another thread: a stale time only shows a second late.
                    double played = scene.Time.Now - start;
                    error.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"\rwaystation: played {Clock(played)} of {Clock(planned)} game time ({Math.Min(100, 100 * played / planned):0}%) "));
                    error.Flush();
                    shown = true;
                }
            }, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        }

        public static Progress? Start(Engine.Scene.Scene scene, double planned, TextWriter error) =>
            planned >= 60 ? new Progress(scene, planned, error) : null;

        private static string Clock(double seconds) => TimeSpan.FromSeconds(Math.Max(0, seconds)).ToString(@"h\:mm\:ss", System.Globalization.CultureInfo.InvariantCulture);

        public void Dispose()
        {
            timer.Dispose();
            lock (gate)
            {
                if (ended) return;
                ended = true;
                if (!shown) return;
                error.Write("\r" + new string(' ', 72) + "\r");
                error.Flush();
            }
        }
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
