using Waystation.Engine.Content;
using Waystation.Engine.Hosting;
using Waystation.Engine.Platform;
using Waystation.Engine.Storage;
using Waystation.Game.Core.Boot;

namespace Waystation.Game.Headless;

public sealed partial class HeadlessGame
{
    /// <summary>
    /// The --headless mode: play <paramref name="scriptPath"/>, save the store, then write the dump.
    /// Returns the process exit code: 0 done; 1 the game could not start, the script could not be played,
    /// the dump could not be written or the store could not be saved; 2 a bad script, script line or
    /// profile. Every problem is one line on <paramref name="error"/>. <paramref name="profileLocked"/> is told once the
    /// run holds its profile (the program opens its log file there).
    /// </summary>
    public static int RunCommandLine(string assetsFolder, int? seed, string? profile, string? scriptPath, string? dumpPath, TextWriter error,
        CancellationToken stop = default, bool autoplay = false, string? recordPath = null, bool guided = false, bool showProgress = false,
        Action<StoragePaths>? profileLocked = null, string? levelFile = null, string? tracePath = null) =>
        new CommandLineRun(assetsFolder, seed, profile, scriptPath, dumpPath, error, stop, autoplay, recordPath, guided, showProgress, profileLocked, levelFile, tracePath).Run();

    /// <summary>
    /// One --headless run, step by step. Each step returns the exit code that ends the run early, or null to go
    /// on; nothing is played or written until every check before it has passed.
    /// </summary>
    private sealed class CommandLineRun(string assetsFolder, int? seed, string? profile, string? scriptPath, string? dumpPath, TextWriter error,
        CancellationToken stop, bool autoplay, string? recordPath, bool guided, bool showProgress, Action<StoragePaths>? profileLocked, string? levelFile, string? tracePath)
    {
        // A run says each thing once: a dump line of the script and --dump may fail on the same file.
        private readonly HashSet<string> said = new(StringComparer.Ordinal);
        private PlayScript script = null!;
        private int useSeed;
        private ProfileLock? profileLock;
        private HeadlessGame game = null!;
        private StreamWriter? traceWriter;

        private void Say(string message)
        {
            if (said.Add(message)) error.WriteLine("waystation: " + OneLine.Escape(message));
        }

        public int Run()
        {
            if (ReadArguments() is { } refused) return refused;
            if (LockProfile() is { } notLocked) return notLocked;
            using var heldLock = profileLock;
            if (StartGame() is { } notStarted) return notStarted;
            if (CheckScript() is { } badLine) return badLine;
            if (StartOutputs() is { } noOutput) return noOutput;
            using var recording = game.Recorder;
            using var tracing = traceWriter;
            return Play(out int code) ?? Finish(code);
        }

        /// <summary>The script, its seed and the outputs, before anything is touched on disk.</summary>
        private int? ReadArguments()
        {
            if (scriptPath is null)
            {
                Say("--headless needs --script FILE, the play script that drives the game");
                return 2;
            }
            if (!TryLoadScript(scriptPath, out script, out var scriptProblem))
            {
                Say(scriptProblem);
                return 2;
            }
            if (!TryChooseSeed(seed, script, out useSeed, out var seedProblem))
            {
                Say(seedProblem);
                return 2;
            }
            if (recordPath is not null && (SamePath(recordPath, scriptPath) || (dumpPath is not null && SamePath(recordPath, dumpPath))))
            {
                Say($"--record: '{OneLine.Escape(recordPath)}' is also the {(SamePath(recordPath, scriptPath) ? "script" : "dump")}; record into a file of its own");
                return 2;
            }
            if (tracePath is not null && (SamePath(tracePath, scriptPath) || (dumpPath is not null && SamePath(tracePath, dumpPath)) || (recordPath is not null && SamePath(tracePath, recordPath))))
            {
                Say($"--trace: '{OneLine.Escape(tracePath)}' is also the script, the dump or the recording; trace into a file of its own");
                return 2;
            }
            if (levelFile is not null && FileKind.NotRegular(levelFile) is { } what)
            {
                Say($"--level: '{OneLine.Escape(levelFile)}' is {what}, not a level file");
                return 2;
            }
            if (levelFile is not null && !File.Exists(levelFile))
            {
                Say($"--level: there is no file '{OneLine.Escape(levelFile)}'");
                return 2;
            }
            return null;
        }

        /// <summary>Prepares the profile folder and takes its lock; without a profile, nothing to do.</summary>
        private int? LockProfile()
        {
            if (profile is null) return null;
            var paths = StoragePaths.ForProfile(profile);
            if (OutputProblem(paths, ("--record", recordPath), ("--dump", dumpPath), ("--trace", tracePath)) is { } outputProblem)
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
            profileLocked?.Invoke(paths);
            return null;
        }

        private int? StartGame()
        {
            // What the store has to say about its file goes to the player, not only into the dump.
            var log = new Log();
            log.AddSink(new PrefixLogSink(error, "waystation: ", PreferenceStore.LogPrefix));

            try
            {
                game = new HeadlessGame(assetsFolder, useSeed, profile, log, levelFile);
            }
            catch (GameDataException e)
            {
                foreach (var line in e.Lines) Say($"the game cannot start: {line}");
                return 1;
            }
            catch (ContentException e)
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
            return null;
        }

        private int? CheckScript()
        {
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
            return null;
        }

        /// <summary>Autoplay and the recording, when asked for.</summary>
        private int? StartOutputs()
        {
            if (autoplay) game.StartAutoplay(guided);
            if (tracePath is not null)
            {
                try
                {
                    traceWriter = new StreamWriter(tracePath, append: false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Say($"--trace: cannot write '{OneLine.Escape(tracePath)}': {OneLine.Escape(e.Message)}");
                    game.Host.Quit();
                    return 2;
                }
                game.StartTrace(traceWriter);
            }
            if (recordPath is null) return null;
            StreamWriter record;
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
            return null;
        }

        /// <summary>Plays the script; <paramref name="code"/> is 1 when it could not be played to its end.</summary>
        private int? Play(out int code)
        {
            code = 0;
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
            return null;
        }

        private bool TraceWritten()
        {
            if (traceWriter is null) return true;
            try
            {
                traceWriter.Flush();
                return true;
            }
            catch (IOException e)
            {
                Say($"--trace: could not write the trace to '{OneLine.Escape(tracePath ?? "")}': {OneLine.Escape(e.Message)}");
                return false;
            }
        }

        /// <summary>Saves the store, ends the recording and writes the dump.</summary>
        private int Finish(int code)
        {
            // The store is saved before the dump is written, so a dump that fails loses no coins.
            bool saved = game.Host.Quit();
            if (!RecordingWritten(game.Recorder, recordPath, Say)) code = 1;
            if (!TraceWritten()) code = 1;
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
    }}
