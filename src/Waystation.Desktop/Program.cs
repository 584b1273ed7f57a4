using System.Reflection;
using Waystation.Desktop.Platform;
using Waystation.Desktop.Scenes;
using Waystation.Engine.Platform;
using Waystation.Engine.Content;
using Waystation.Engine.Hosting;
using Waystation.Engine.Input;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;
using Waystation.Game.Core;

namespace Waystation.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var parsed = OptionParser.Parse(args, SceneCatalog.Names);
        if (parsed.Options is not { } options)
        {
            Console.Error.WriteLine($"waystation: {parsed.Error}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(OptionParser.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"Waystation {Version}");
            return 0;
        }
        if (options.Headless)
            return HeadlessGame.RunCommandLine(options.Seed, options.Profile, options.Script, options.Dump, Console.Error);
        return Run(options);
    }

    /// <summary>Plays --script in the window, then writes --dump and --screenshot of the last frame.</summary>
    private static int PlayScriptInWindow(DesktopOptions options, PlayScript script, DesktopWindow window, Scene scene, RaylibScreenCapture capture)
    {
        var dump = GameDump.Create(scene);
        var host = new WindowScriptHost(window, scene, capture, (ScriptedInput)scene.Input);
        var runner = new ScriptRunner(host, dump) { PlayerPosition = () => GameDump.FindPlayer(scene)?.Position };
        int code = 0;
        try
        {
            runner.Run(script);
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine($"waystation: {e.Message}");
            code = 1;
        }
        if (options.Screenshot is { } shot) capture.Request(shot);
        window.Frame(scene, capture);
        if (options.Dump is { } path) dump.WriteFile(scene, path);
        if (options.Screenshot is not null && capture.Saved == 0)
        {
            Console.Error.WriteLine($"waystation: the screenshot could not be saved to '{options.Screenshot}'");
            return 1;
        }
        return code;
    }

    private sealed class WindowScriptHost(DesktopWindow window, Scene scene, RaylibScreenCapture capture, ScriptedInput input) : IScriptHost
    {
        public Scene Scene => scene;

        public ScriptedInput Input => input;

        public void RunFrame() => window.Frame(scene, capture);
    }

    private static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    private static int Run(DesktopOptions options)
    {
        StoragePaths paths;
        try
        {
            paths = StoragePaths.Resolve(options.Profile);
            if (options.Profile is not null) Directory.CreateDirectory(options.Profile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Console.Error.WriteLine($"waystation: {(options.Profile is null ? "the per-user folders" : $"--profile '{options.Profile}'")} cannot be used: {e.Message}");
            return 2;
        }
        SceneCatalog.TryGet(options.Scene, out var build);

        var log = new Log();
        log.AddSink(new ConsoleLogSink(Console.Out));
        // The store keeps what it can: a damaged file is set aside with one log line, never thrown at the player.
        using var prefs = PreferenceStore.Open(paths.PreferencesFile, log);
        var data = new DataFolder(paths.DataFolder, log);
        DesktopWindow window;
        try
        {
            window = new DesktopWindow(options.Width, options.Height, options.Fullscreen);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"waystation: {e.Message}");
            return 1;
        }

        using (window)
        {
            var capture = new RaylibScreenCapture(log);
            PlayScript? script = null;
            if (options.Script is { } scriptPath)
            {
                try
                {
                    script = PlayScript.Load(scriptPath);
                }
                catch (Exception e) when (e is ScriptException or IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"waystation: {(e is ScriptException ? e.Message : $"--script: cannot read '{scriptPath}': {e.Message}")}");
                    return 2;
                }
            }
            var scene = window.CreateScene(options.Seed, prefs, data, capture, log);
            // A script plays the part of the mouse and keyboard.
            var scripted = new ScriptedInput();
            if (script is not null) scene.Input = scripted;
            try
            {
                build(scene);
            }
            catch (Exception e) when (e is InvalidDataException or ContentException or GameDataException)
            {
                // A scene builder reports bad content (a level or template file) this way: one line, no half-built game.
                Console.Error.WriteLine($"waystation: {e.Message}");
                return 1;
            }
            if (script is not null)
            {
                int code = PlayScriptInWindow(options, script, window, scene, capture);
                prefs.Close();
                return code;
            }
            int frame = 0;
            while (true)
            {
                bool closing = window.CloseRequested;
                bool last = closing || (options.Frames is { } n && frame + 1 >= n);
                // The requested screenshot is of the last frame: the Nth, or the one drawn as the window closes.
                if (last && options.Screenshot is { } shot) capture.Request(shot);
                window.Frame(scene, capture);
                if (frame == 0 && window.StartToFirstFrameMs is { } startMs)
                    log.Line(FormattableString.Invariant($"Window: first frame shown {startMs:0} ms after the program started."));
                frame++;
                if (last) break;
            }
            // An orderly quit keeps the store.
            prefs.Close();
            if (options.Screenshot is not null && capture.Saved == 0)
            {
                Console.Error.WriteLine($"waystation: the screenshot could not be saved to '{options.Screenshot}'");
                return 1;
            }
        }
        return 0;
    }
}
