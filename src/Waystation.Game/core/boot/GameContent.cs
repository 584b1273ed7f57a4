using System.Reflection;
using Waystation.Engine.Content;
using Waystation.Engine.Scene;
using Waystation.Game.Animation;

namespace Waystation.Game.Core.Boot;

/// <summary>Where the game's content comes from: the assets folder and the assemblies whose behaviours files may name.</summary>
public static class GameContent
{
    /// <summary>The engine and the game: the assemblies whose components content files may name.</summary>
    public static IReadOnlyList<Assembly> Assemblies { get; } = [typeof(Component).Assembly, typeof(GameContent).Assembly];

    // Content names the game's rigs, so they are there before anything of the game loads.
    static GameContent() => GameRigs.Register();

    private static ComponentTypes? types;

    public static ComponentTypes Types => types ??= new ComponentTypes([.. Assemblies]);

    /// <summary>
    /// The "Assets" folder beside the running program. The program passes its folder in; this is the
    /// default of the convenience overloads for the programs that carry a copy of the assets beside them
    /// (the desktop program's build puts one beside everything that references it, and the tests copy one).
    /// </summary>
    public static string FindAssets()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "Assets");
        if (Directory.Exists(Path.Combine(beside, "Templates"))) return beside;
        throw new ContentException("Assets", "", $"no assets folder beside the program in {AppContext.BaseDirectory}");
    }

    /// <summary>A loader over the assets in <paramref name="assetsFolder"/>.</summary>
    public static ResourceLoader CreateLoader(string assetsFolder, Scene? scene = null) => new(assetsFolder, Types, scene);
}
