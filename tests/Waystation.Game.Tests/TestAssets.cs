using Waystation.Game.Core.Boot;


namespace Waystation.Game.Tests;

/// <summary>Where the game tests find the assets.</summary>
internal static class TestAssets
{
    /// <summary>The copy the build puts beside the tests; the game's convenience overloads find the same one.</summary>
    public static string Folder => GameContent.FindAssets();

    /// <summary>The committed assets in the source tree (the generator writes there), found by walking up from the tests.</summary>
    public static string SourceFolder { get; } = FindSourceFolder();

    private static string FindSourceFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Waystation.Desktop", "Assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"no source tree with src/Waystation.Desktop/Assets above {AppContext.BaseDirectory}");
    }
}
