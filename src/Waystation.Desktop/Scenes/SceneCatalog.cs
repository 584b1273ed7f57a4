using Waystation.Engine.Scene;
using Waystation.Game.Core.Boot;

namespace Waystation.Desktop.Scenes;

/// <summary>
/// Builds the contents of a scene into an empty <see cref="Scene"/> (its screen size and services are set
/// before the call) from the program's assets folder. The program looks scenes up here by the name given with --scene.
/// </summary>
public delegate void SceneBuilder(Scene scene, string assetsFolder);

/// <summary>The scenes the program can show, by name.</summary>
public static class SceneCatalog
{
    private static readonly Dictionary<string, SceneBuilder> Builders = new(StringComparer.Ordinal)
    {
        ["game"] = static (scene, assets) => GameBoot.Start(scene, assets),
        ["test"] = static (scene, _) => TestScene.Build(scene),
        ["lineup"] = static (scene, assets) => Waystation.Game.People.Lineup.Build(scene, GameContent.CreateLoader(assets, scene)),
        ["struck"] = static (scene, assets) => Waystation.Game.People.Lineup.BuildStruckDown(scene, GameContent.CreateLoader(assets, scene)),
        ["runner"] = static (scene, assets) => Waystation.Game.Scanner.RunnerShow.Build(scene, assets),
    };

    public static IReadOnlyCollection<string> Names => Builders.Keys;

    public static bool TryGet(string name, out SceneBuilder builder) => Builders.TryGetValue(name, out builder!);

    /// <summary>Adds or replaces a scene (the game registers its own here).</summary>
    public static void Register(string name, SceneBuilder builder) => Builders[name] = builder;
}
