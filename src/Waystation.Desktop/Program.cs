using System.Reflection;
using Waystation.Desktop.Platform;
using Waystation.Desktop.Scenes;
using Waystation.Engine.Platform;
using Waystation.Engine.Content;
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
            var scene = window.CreateScene(options.Seed, prefs, data, capture, log);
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
            int frame = 0;
            while (true)
            {
                bool closing = window.CloseRequested;
                bool last = closing || (options.Frames is { } n && frame + 1 >= n);
                // The requested screenshot is of the last frame: the Nth, or the one drawn as the window closes.
                if (last && options.Screenshot is { } shot) capture.Request(shot);
                window.Frame(scene, capture);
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
