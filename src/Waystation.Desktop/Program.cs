using System.Reflection;
using Waystation.Desktop.Drawing;
using Waystation.Desktop.Platform;
using Waystation.Desktop.Scenes;
using Waystation.Engine.Content;
using Waystation.Engine.Hosting;
using Waystation.Engine.Input;
using Waystation.Engine.Platform;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;
using Waystation.Game.Autoplay;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Hud;
using Waystation.Game.Design;
using Waystation.Game.Headless;

namespace Waystation.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // First of all: a quit signal that comes while the program starts must end it in order too. Main is
        // kept this small so that nothing else has to be loaded and compiled before the handler is taken.
        using var quit = new QuitSignal();
        return Start(args, quit);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int Start(string[] args, QuitSignal quit)
    {
        StartClock.Mark("runtime");
        JsonWarmup.Start();
        // Before anything is printed: the Windows build has no console of its own.
        bool heard = !OperatingSystem.IsWindows() || WindowsConsole.Attach();
        // Everything printed is also kept for the log file, which opens once the run holds its profile.
        using var runLog = new LogFile();
        RunLog = runLog;
        Console.SetOut(new TeeWriter(Console.Out, runLog));
        Console.SetError(new TeeWriter(Console.Error, runLog));
        // The runtime reports a crash straight to the terminal; the log is where a player who has none sends it from.
        AppDomain.CurrentDomain.UnhandledException += (_, e) => runLog.Write($"waystation: the game crashed: {e.ExceptionObject}\n");
        int code = Dispatch(args, quit);
        // Started from a menu and refused before it held a profile: the reason is nowhere but in the log.
        if (!heard && runLog.FilePath is null && LogFolder(args) is { } folder) runLog.AppendPendingTo(folder);
        return code;
    }

    /// <summary>The log of this run (see <see cref="LogFile"/>).</summary>
    private static LogFile? RunLog;

    /// <summary>The data folder the command line names, for the log of a start that never got as far as its profile.</summary>
    private static string? LogFolder(string[] args)
    {
        try
        {
            return StoragePaths.Resolve(OptionParser.Parse(args, SceneCatalog.Names).Options?.Profile).DataFolder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Where this system keeps the log of a run without --profile.</summary>
    private static string UserLogFile
    {
        get
        {
            try
            {
                return Path.Combine(StoragePaths.ForCurrentUser().DataFolder, LogFile.FileName);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
            {
                return LogFile.FileName + " in the data folder";
            }
        }
    }

    private static int Dispatch(string[] args, QuitSignal quit)
    {
        var parsed = OptionParser.Parse(args, SceneCatalog.Names);
        if (parsed.Options is not { } options)
        {
            Refuse(parsed.Error!);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(OptionParser.Help(SceneCatalog.Names, UserLogFile));
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"Waystation {Version}");
            return 0;
        }
        if (options.ListComponents) return ListComponents();
#if WITH_BALANCE
        if (options.Balance) return BalanceCommand.Run(options, quit, Refuse);
#else
        if (options.Balance)
        {
            Refuse("--balance is a designer's tool of the source build (dotnet run --project src/Waystation.Desktop -- --balance OUT); this build has none");
            return 2;
        }
#endif
        if (options.CheckLevel) return DesignTools.CheckLevel(AssetsFolder, options.CheckLevelFile, Console.Out, Refuse);
        if (options.FloorPlan is { } plan) return DesignTools.DrawFloorPlan(AssetsFolder, options.FloorPlanLevel, plan, Console.Out, Refuse);
        if (options.Schema is { } schema) return DesignTools.WriteSchema(AssetsFolder, schema, Console.Out, Refuse);
        try
        {
            if (options.Headless)
            {
                int code = HeadlessGame.RunCommandLine(AssetsFolder, options.SeedGiven ? options.Seed : null, options.Profile, options.Script, options.Dump, Console.Error, quit.Token,
                    options.Autoplay, options.Record, options.Guided, showProgress: !Console.IsErrorRedirected, profileLocked: paths => RunLog?.OpenIn(paths.DataFolder),
                    levelFile: options.Level, tracePath: options.Trace);
                return code == HeadlessGame.StoppedExitCode ? quit.ExitCode : code;
            }
            return Run(options, quit);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The store was closed on the way out; the player gets one line, not a stack trace.
            Refuse($"the game stopped on an internal error: {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }

    /// <summary>The program's assets: the "Assets" folder its build puts beside the executable.</summary>
    private static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>One line on standard error, once a run; whatever came from outside is shown escaped.</summary>
    private static void Refuse(string message)
    {
        // A dump line of the script and --dump may fail on the same file.
        if (Said.Add(message)) Console.Error.WriteLine("waystation: " + OneLine.Escape(message));
    }

    private static readonly HashSet<string> Said = new(StringComparer.Ordinal);

    /// <summary>Plays --script in the window, then writes --dump and --screenshot of the last frame.</summary>
    private static int PlayScriptInWindow(DesktopOptions options, PlayScript script, DesktopWindow window, Scene scene, RaylibScreenCapture capture,
        PreferenceStore prefs, QuitSignal quit, ScriptedInput scripted, AutoPlayer? autoplayer)
    {
        var dump = GameDump.Create(scene);
        IScriptHost host = new WindowScriptHost(window, scene, capture, scripted, quit.Token);
        if (autoplayer is not null) host = AutoplayHost.Wrap(host, autoplayer);
        var runner = new ScriptRunner(host, dump);
        try
        {
            // A line that cannot work in this game stops it before anything is played.
            runner.Check(script);
        }
        catch (ScriptException e)
        {
            Refuse(e.Message);
            return 2;
        }
        int code = 0;
        try
        {
            runner.Run(script);
        }
        catch (Exception e) when (e is ScriptException or DumpException)
        {
            Refuse(e.Message);
            code = 1;
        }
        catch (OperationCanceledException) when (quit.Token.IsCancellationRequested)
        {
            return prefs.Close() ? quit.ExitCode : 1;
        }
        if (options.Screenshot is { } shot) capture.Request(shot);
        window.Frame(scene, capture);
        // The store first: a dump that cannot be written must not cost the coins.
        if (!prefs.Close()) code = 1;
        if (!HeadlessGame.RecordingWritten(scene.Input as InputRecorder, options.Record, Refuse)) code = 1;
        if (options.Dump is { } path)
        {
            try
            {
                dump.WriteFile(scene, path);
            }
            catch (DumpException e)
            {
                Refuse(e.Message);
                code = 1;
            }
        }
        if (options.Screenshot is not null && capture.Saved == 0)
        {
            Refuse($"the screenshot could not be saved to '{options.Screenshot}'");
            return 1;
        }
        return code;
    }

    private sealed class WindowScriptHost(DesktopWindow window, Scene scene, RaylibScreenCapture capture, ScriptedInput input, CancellationToken stop) : IScriptHost
    {
        public Scene Scene => scene;

        public ScriptedInput Input => input;

        public void RunFrame()
        {
            stop.ThrowIfCancellationRequested();
            if (window.Display.QuitRequested) throw new GameQuitException();
            window.Frame(scene, capture);
        }

        // The window's frames last as long as they take, so time is run until the scene's clock has moved on.
        public void RunSeconds(double seconds)
        {
            double end = scene.Time.Now + seconds - 1e-9;
            while (scene.Time.Now < end) RunFrame();
        }
    }

    /// <summary>A window run's scene as built, before its first frame; or, with no scene, the lines that refused its content.</summary>
    private sealed record BuiltScene(Scene? Scene, ScriptedInput Scripted, AutoPlayer? Autoplayer, IReadOnlyList<string> Problems, bool FirstFrameSimulated = false);

    /// <summary>Makes the window's scene and builds its contents, on whichever thread: it touches nothing of the window's GL context.</summary>
    private static BuiltScene BuildScene(WindowParts parts, int width, int height, DesktopOptions options, PlayScript? script, int seed,
        PreferenceStore prefs, DataFolder data, RaylibScreenCapture capture, Log log, SceneBuilder build, bool simulateFirstFrame = false)
    {
        var scene = parts.CreateScene(seed, prefs, data, capture, log, width, height);
        // A script, or autoplay, plays the part of the mouse and keyboard.
        var scripted = new ScriptedInput();
        if (script is not null || options.Autoplay) scene.Input = scripted;
        var autoplayer = options.Autoplay ? new AutoPlayer(scene, scripted, seed, options.Guided) : null;
        try
        {
            build(scene, AssetsFolder);
        }
        catch (Exception e) when (e is InvalidDataException or ContentException or GameDataException)
        {
            return new BuiltScene(null, scripted, null, e is GameDataException refused ? refused.Lines : [e.Message]);
        }
        // The first frame needs nothing of the window but its size, so it runs here too; a script's lines and a
        // recording start with the window's own first frame, so those runs leave it to the window.
        if (!simulateFirstFrame || script is not null || options.Record is not null) return new BuiltScene(scene, scripted, autoplayer, []);
        parts.SimulateFirstFrame(scene, autoplayer is null ? null : autoplayer.Tick);
        return new BuiltScene(scene, scripted, autoplayer, [], FirstFrameSimulated: true);
    }

    private static int ListComponents()
    {
        try
        {
            ContentCatalog.Write(Console.Out, GameContent.CreateLoader(AssetsFolder));
            return 0;
        }
        catch (Exception e) when (e is ContentException or IOException or InvalidDataException)
        {
            Refuse(e.Message);
            return 1;
        }
    }

    private static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    private static int Run(DesktopOptions options, QuitSignal quit)
    {
        // The font is looked for and rasterised on workers while the store is read and the window opens; the
        // window takes them over (and a run refused before it frees them here).
        using var fonts = new Fonts();
        return Run(options, quit, fonts);
    }

    private static int Run(DesktopOptions options, QuitSignal quit, Fonts fonts)
    {
        StoragePaths paths;
        try
        {
            paths = StoragePaths.Resolve(options.Profile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Refuse($"{(options.Profile is null ? "the per-user folders" : $"--profile '{options.Profile}'")} cannot be used: {e.Message}");
            return 2;
        }
        // A recording written over the store would be loaded as a damaged store at the next start.
        if (HeadlessGame.OutputProblem(paths, ("--record", options.Record), ("--dump", options.Dump), ("--screenshot", options.Screenshot)) is { } outputProblem)
        {
            Refuse(outputProblem);
            return 2;
        }
        if (options.Profile is not null && StoragePaths.PrepareProfile(options.Profile) is { } profileProblem)
        {
            Refuse(profileProblem);
            return 2;
        }
        SceneCatalog.TryGet(options.Scene, out var build);
        if (options.Level is { } levelFile)
        {
            if (!File.Exists(levelFile))
            {
                Refuse($"--level: there is no file '{levelFile}'");
                return 2;
            }
            if (options.Scene != "game")
            {
                Refuse($"--level plays a level of the game; the scene '{options.Scene}' has none");
                return 2;
            }
        }

        PlayScript? script = null;
        if (options.Script is { } scriptPath && !HeadlessGame.TryLoadScript(scriptPath, out script, out var scriptProblem))
        {
            Refuse(scriptProblem);
            return 2;
        }
        int seed = options.Seed;
        if (script is not null && !HeadlessGame.TryChooseSeed(options.SeedGiven ? options.Seed : null, script, out seed, out var seedProblem))
        {
            Refuse(seedProblem);
            return 2;
        }
        if (options.Record is { } recordFile && options.Script is { } played && Path.GetFullPath(recordFile) == Path.GetFullPath(played))
        {
            Refuse($"--record: '{recordFile}' is also the script; record into a file of its own");
            return 2;
        }

        // Before the store is opened: a second program must not even tidy the first one's files.
        using var profileLock = ProfileLock.TryAcquire(paths.PreferencesFile);
        if (profileLock is null)
        {
            Refuse(ProfileLock.InUseMessage);
            return 2;
        }
        // Only the program that holds the profile moves its older logs on. Its first line is first-time code for
        // the runtime (the version, the system, the time), so the file opens on a worker while the store is read and
        // the window opens; what is printed meanwhile waits in the log, which the run waits for before it ends.
        var folder = paths.DataFolder;
        var logOpened = Task.Run(() => RunLog?.OpenIn(folder));
        RecordStartCode(folder);
        try
        {
            return Play(options, quit, fonts, paths, build, script, seed);
        }
        finally
        {
            logOpened.Wait();
        }
    }

    /// <summary>The file in the data folder that lists the code the last start compiled.</summary>
    private const string StartCodeFile = "start.jitprofile";

    /// <summary>
    /// Has the runtime compile, on a thread of its own, the code the last start of this profile compiled as it
    /// went (what ReadyToRun leaves to the JIT: generic code across assemblies, stubs), and list this start's for
    /// the next. The list is only a hint: a missing, stale or damaged one costs nothing but the head start.
    /// </summary>
    private static void RecordStartCode(string dataFolder)
    {
        if (Environment.GetEnvironmentVariable("WAYSTATION_NO_START_PROFILE") == "1") return;
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return;
        }
        System.Runtime.ProfileOptimization.SetProfileRoot(dataFolder);
        System.Runtime.ProfileOptimization.StartProfile(StartCodeFile);
    }

    /// <summary>The window run once it holds its profile: the store, the window and the scene, then the frames.</summary>
    private static int Play(DesktopOptions options, QuitSignal quit, Fonts fonts, StoragePaths paths, SceneBuilder build, PlayScript? script, int seed)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink(Console.Out));
        // What the store has to say about its file is a problem for the player: standard error too.
        log.AddSink(new PrefixLogSink(Console.Error, "waystation: ", PreferenceStore.LogPrefix));
        // The store keeps what it can: a damaged file is set aside with one log line, never thrown at the player.
        using var prefs = PreferenceStore.Open(paths.PreferencesFile, log);
        // A save's disk sync can take longer than a frame: the window must not stutter for it.
        prefs.WritesInBackground = true;
        var data = new DataFolder(paths.DataFolder, log);
        StartClock.Mark("options and store");
        // The game's boot scene is read from its files while the window opens: reading needs neither. (Started
        // earlier, its loading of the game's code only slows the main thread's own.)
        if (options.Scene == "game")
        {
            var boot = Task.Run(() => GameBoot.Read(AssetsFolder, options.Level));
            build = (scene, _) => GameBoot.Start(scene, boot.GetAwaiter().GetResult());
        }
        // The remembered window, unless the command line says otherwise for this run.
        var (rememberedWidth, rememberedHeight) = GameSettings.WindowSize(prefs);
        int width = options.WidthGiven ? options.Width : rememberedWidth, height = options.HeightGiven ? options.Height : rememberedHeight;
        bool fullscreen = options.Fullscreen || GameSettings.Fullscreen(prefs);
        var parts = new WindowParts(width, height, fonts);
        var capture = new RaylibScreenCapture(log);
        // The scene is built on a worker while the window opens; nothing here touches it, the store or the game's
        // static slots until it is handed over. A window that opens full screen learns its size only once open,
        // so its scene is built then.
        Task<BuiltScene>? early = fullscreen ? null : Task.Run(() => BuildScene(parts, width, height, options, script, seed, prefs, data, capture, log, build, simulateFirstFrame: true));
        // And the drawing code the first frame runs is compiled on another meanwhile; a third makes the small scene
        // the window draws while it waits for the real one.
        var firstDraws = early is null ? null : new Task<Engine.Scene.Scene>(() => FirstDraws.Build(width, height));
        DrawingWarmup.Start(typeof(SceneRenderer), typeof(DesktopWindow));
        firstDraws?.Start();
        DesktopWindow window;
        try
        {
            window = new DesktopWindow(width, height, fullscreen, parts: parts);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Refuse(e.Message);
            // The store closes on the way out: the worker must be done with it first.
            try
            {
                early?.Wait();
            }
            catch (AggregateException)
            {
            }
            parts.OpenedSound?.Dispose();
            return 1;
        }

        using (window)
        {
            // The wait for a scene still being built is spent on the first frame's drawing.
            if (early is not null && firstDraws is not null && FirstDraws.Wanted(sceneStillBuilding: !early.IsCompleted)) window.PrimeFirstDraws(firstDraws.GetAwaiter().GetResult());
            var built = early?.GetAwaiter().GetResult() ?? BuildScene(parts, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), options, script, seed, prefs, data, capture, log, build);
            StartClock.Mark("level");
            // A script or autoplay plays on whether or not the window has the focus; a person's game pauses. Asked
            // only from here on: a window that has just opened has it, which is what a first frame run ahead took.
            window.Display.ReportsFocus = script is null && !options.Autoplay;
            window.HandlesFullscreenKey = options.Scene != "game";
            if (built.Scene is not { } scene)
            {
                // A scene builder reports bad content (a level or template file) this way: one line a problem, no half-built game.
                foreach (var line in built.Problems) Refuse(line);
                return 1;
            }
            var (scripted, autoplayer) = (built.Scripted, built.Autoplayer);
            StreamWriter? recordWriter = null;
            if (options.Record is { } recordPath)
            {
                try
                {
                    recordWriter = new StreamWriter(recordPath, append: false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Refuse($"--record: cannot write '{recordPath}': {e.Message}");
                    return 2;
                }
                // Whatever plays, the recorder sees what the frame sees.
                scene.Input = new InputRecorder(scene.Input, scene, recordWriter, seed);
            }
            using var recorder = scene.Input as InputRecorder;
            if (script is not null) return PlayScriptInWindow(options, script, window, scene, capture, prefs, quit, scripted, autoplayer);
            int frame = 0;
            while (true)
            {
                // A quit signal (SIGTERM, Ctrl+C) ends the run like closing the window does.
                bool closing = window.CloseRequested || quit.Token.IsCancellationRequested;
                bool last = closing || (options.Frames is { } n && frame + 1 >= n);
                // The requested screenshot is of the last frame: the Nth, or the one drawn as the window closes.
                if (last && options.Screenshot is { } shot) capture.Request(shot);
                // A first frame simulated ahead had its turn of autoplay then.
                if (frame > 0 || !built.FirstFrameSimulated) autoplayer?.Tick();
                window.Frame(scene, capture);
                if (frame == 0 && window.StartToFirstFrameMs is { } startMs)
                    log.Line(FormattableString.Invariant($"Window: first frame shown {startMs:0} ms after the program started ({StartClock.Breakdown()})."));
                frame++;
                if (last) break;
            }
            // An orderly quit keeps the store.
            bool saved = prefs.Close();
            if (!HeadlessGame.RecordingWritten(recorder, options.Record, Refuse)) saved = false;
            if (options.Screenshot is not null && capture.Saved == 0)
            {
                Refuse($"the screenshot could not be saved to '{options.Screenshot}'");
                return 1;
            }
            if (!saved) return 1;
            if (quit.Token.IsCancellationRequested) return quit.ExitCode;
        }
        return 0;
    }
}
