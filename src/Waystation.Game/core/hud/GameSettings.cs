using System.Globalization;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;

namespace Waystation.Game.Core.Hud;

/// <summary>
/// The player's settings beside the sound switch, each remembered in the preference store under its own key:
/// the volume ("Volume", a whole percentage in steps of <see cref="VolumeStep"/>), full screen ("Fullscreen",
/// 1 on, 0 off) and the windowed size ("WindowSize", "WIDTHxHEIGHT"). A store without a key, or with a value
/// that cannot be used, gives the default: full volume, a window of 540 x 960 pixels. Setting one stores it and
/// applies it to the scene's platform at once; the program reads the window's at start-up, where its command
/// line may overrule them for that run.
/// </summary>
public static class GameSettings
{
    public const string VolumeKey = "Volume";
    public const string FullscreenKey = "Fullscreen";
    public const string WindowSizeKey = "WindowSize";

    public const int VolumeStep = 10;
    public const int FullVolume = 100;

    /// <summary>The window sizes to choose from, the default first: portrait as the game was made, then landscape.</summary>
    public static IReadOnlyList<(int Width, int Height)> WindowSizes { get; } = [(540, 960), (720, 1280), (960, 540), (1280, 720), (1920, 1080)];

    /// <summary>The smallest and largest window side the program accepts, here and on its command line.</summary>
    public const int MinSide = 100, MaxSide = 16384;

    public static int Volume(PreferenceStore prefs) => Math.Clamp(prefs.GetInt(VolumeKey, FullVolume), 0, FullVolume);

    public static bool Fullscreen(PreferenceStore prefs) => prefs.GetInt(FullscreenKey, 0) != 0;

    public static (int Width, int Height) WindowSize(PreferenceStore prefs) =>
        TryParseSize(prefs.GetString(WindowSizeKey, ""), out var size) ? size : WindowSizes[0];

    /// <summary>Reads "WIDTHxHEIGHT" (a space either side of the x is allowed), each side within the limits.</summary>
    public static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.Split('x', StringSplitOptions.TrimEntries);
        if (parts.Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) ||
            w < MinSide || w > MaxSide || h < MinSide || h > MaxSide) return false;
        size = (w, h);
        return true;
    }

    public static string SizeText((int Width, int Height) size) =>
        string.Create(CultureInfo.InvariantCulture, $"{size.Width}x{size.Height}");

    /// <summary>The size as the settings panel shows it.</summary>
    public static string SizeLabel((int Width, int Height) size) =>
        string.Create(CultureInfo.InvariantCulture, $"{size.Width} x {size.Height}");

    /// <summary>Gives the display the remembered window, as the program does when it opens its own.</summary>
    public static void ApplyWindow(Scene scene)
    {
        scene.Platform.Display.WindowSize = WindowSize(scene.Prefs);
        scene.Platform.Display.Fullscreen = Fullscreen(scene.Prefs);
    }

    public static void SetVolume(Scene scene, int percent)
    {
        percent = Math.Clamp(percent, 0, FullVolume);
        scene.Prefs.SetInt(VolumeKey, percent);
        scene.Prefs.Flush();
        scene.Platform.Sound.Volume = percent / (float)FullVolume;
    }

    public static void SetFullscreen(Scene scene, bool on)
    {
        scene.Prefs.SetInt(FullscreenKey, on ? 1 : 0);
        scene.Prefs.Flush();
        scene.Platform.Display.Fullscreen = on;
    }

    public static void SetWindowSize(Scene scene, (int Width, int Height) size)
    {
        scene.Prefs.SetString(WindowSizeKey, SizeText(size));
        scene.Prefs.Flush();
        scene.Platform.Display.WindowSize = size;
    }

    /// <summary>The size after (<paramref name="step"/> 1) or before (-1) <paramref name="size"/> in the list, round it.</summary>
    public static (int Width, int Height) StepSize((int Width, int Height) size, int step)
    {
        int n = WindowSizes.Count;
        int at = -1;
        for (int i = 0; i < n; i++)
            if (WindowSizes[i] == size) at = i;
        // A size from elsewhere (a hand-edited store) steps as if it sat before the first.
        if (at < 0) return step > 0 ? WindowSizes[0] : WindowSizes[n - 1];
        return WindowSizes[((at + step) % n + n) % n];
    }
}
