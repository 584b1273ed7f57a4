using Waystation.Engine.Content;
using Waystation.Engine.Scene;

namespace Waystation.Game.Core;

/// <summary>Starts a game in a scene: clears the static slots, then builds the boot scene from the assets.</summary>
public static class GameBoot
{
    public const string BootScene = "Boot";

    /// <summary>
    /// Builds the boot scene from the assets in <paramref name="assetsFolder"/> into <paramref name="scene"/>,
    /// and gives the scene its templates; the root's start-up builds the level.
    /// A broken file throws <see cref="ContentException"/> and missing designer data <see cref="GameDataException"/>,
    /// each with one message for the player; the scene must then be thrown away.
    /// </summary>
    public static ResourceLoader Start(Scene scene, string assetsFolder)
    {
        GameStatics.ResetAll();
        var loader = GameContent.CreateLoader(assetsFolder, scene);
        scene.Services.Set<ITemplateSource>(new LoaderTemplates(loader));
        loader.BuildScene(scene, BootScene);
        return loader;
    }

    private sealed class LoaderTemplates(ResourceLoader loader) : ITemplateSource
    {
        public SceneObject? FindTemplate(string name) => loader.HasTemplate(name) ? loader.LoadTemplate(name) : null;
    }
}
