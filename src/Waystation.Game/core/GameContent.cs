using System.Reflection;
using Waystation.Engine.Content;
using Waystation.Engine.Scene;

namespace Waystation.Game.Core;

/// <summary>Where the game's content comes from: the assets folder and the assemblies whose behaviours files may name.</summary>
public static class GameContent
{
    /// <summary>The engine and the game: the assemblies whose components content files may name.</summary>
    public static IReadOnlyList<Assembly> Assemblies { get; } = [typeof(Component).Assembly, typeof(GameContent).Assembly];

    private static ComponentTypes? types;

    public static ComponentTypes Types => types ??= new ComponentTypes([.. Assemblies]);

    /// <summary>
    /// The assets folder: "Assets" beside the program, else the source tree's copy found by walking up
    /// from the program's folder (tests and benchmarks run from their own output folders).
    /// </summary>
    public static string FindAssets()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "Assets");
        if (Directory.Exists(Path.Combine(beside, "Templates"))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Waystation.Desktop", "Assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new ContentException("Assets", "", $"no assets folder beside {AppContext.BaseDirectory} or in a source tree above it");
    }

    /// <summary>A loader over the game's assets (or <paramref name="assetsFolder"/>).</summary>
    public static ResourceLoader CreateLoader(string? assetsFolder = null, Scene? scene = null) =>
        new(assetsFolder ?? FindAssets(), Types, scene);
}
