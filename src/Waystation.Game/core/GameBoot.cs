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
    /// A broken file throws <see cref="ContentException"/>, and missing designer data or a boot scene without
    /// exactly one application root <see cref="GameDataException"/>,
    /// each with one message for the player; the scene must then be thrown away.
    /// </summary>
    public static ResourceLoader Start(Scene scene, string assetsFolder)
    {
        GameStatics.ResetAll();
        var loader = GameContent.CreateLoader(assetsFolder, scene);
        scene.Services.Set<ITemplateSource>(new LoaderTemplates(loader));
        var tops = loader.ReadScene(BootScene);
        CheckOneRoot(tops, loader.DisplayName(Path.Combine(loader.AssetsFolder, "Scenes", BootScene + ".json")));
        loader.Scene = scene;
        scene.AddAll(tops);
        return loader;
    }

    /// <summary>
    /// Reads the boot scene from the assets in <paramref name="assetsFolder"/> without building it, for
    /// <see cref="Start(Scene, BootFiles)"/>. It touches no scene and no static slot of the game, so a program
    /// may read while it does something else (opens its window). Throws as <see cref="Start(Scene, string)"/> does.
    /// </summary>
    public static BootFiles Read(string assetsFolder)
    {
        // Until the boot scene is built, absolute paths in the templates it names are resolved against an empty
        // scene, as they are against the scene that is still empty in Start.
        var loader = GameContent.CreateLoader(assetsFolder, new Scene());
        var tops = loader.ReadScene(BootScene);
        // The templates too, against the objects the boot scene will hold: each is then read once, here, and
        // copied when the game asks for it. One that cannot be read yet (or at all) is left to that moment,
        // which reports it as it always has.
        loader.BootObjects = tops;
        foreach (var name in loader.TemplateNames)
        {
            try
            {
                loader.LoadTemplate(name);
            }
            catch (Exception e) when (e is ContentException or IOException or InvalidDataException)
            {
            }
        }
        loader.BootObjects = null;
        return new BootFiles(loader, tops);
    }

    /// <summary>Builds a boot scene read ahead by <see cref="Read"/> into <paramref name="scene"/>, as <see cref="Start(Scene, string)"/> does.</summary>
    public static ResourceLoader Start(Scene scene, BootFiles boot)
    {
        GameStatics.ResetAll();
        var loader = boot.Loader;
        scene.Services.Set<ITemplateSource>(new LoaderTemplates(loader));
        CheckOneRoot(boot.Tops, loader.DisplayName(Path.Combine(loader.AssetsFolder, "Scenes", BootScene + ".json")));
        loader.Scene = scene;
        scene.AddAll(boot.Tops);
        return loader;
    }

    /// <summary>A boot scene read from its files and not yet built; it can be built once.</summary>
    public sealed class BootFiles
    {
        internal BootFiles(ResourceLoader loader, List<SceneObject> tops) => (Loader, Tops) = (loader, tops);

        internal ResourceLoader Loader { get; }

        internal List<SceneObject> Tops { get; }
    }

    // Each root starts a whole game (a level, the display, the pools) in one scene; a second one would
    // only multiply the world, so it is refused before anything is built.
    private static void CheckOneRoot(List<SceneObject> tops, string file)
    {
        var roots = new List<MainControl>();
        foreach (var top in tops) top.GetComponentsInChildren(roots, includeInactive: true);
        if (roots.Count == 0)
            throw new GameDataException($"{file}: the boot scene has no application root (an object with {nameof(MainControl)})");
        if (roots.Count > 1)
            throw new GameDataException($"{file}: the boot scene has {roots.Count} application roots ('{roots[0].Owner.Path}', '{roots[1].Owner.Path}', ...); it must have one");
        // An inactive root would never start the game: the window would stay empty without a word.
        if (!roots[0].Owner.ActiveInHierarchy || !roots[0].Enabled)
            throw new GameDataException($"{file}: the application root on '{roots[0].Owner.Path}' is inactive or disabled, so the game would never start");
    }

    private sealed class LoaderTemplates(ResourceLoader loader) : ITemplateSource
    {
        public SceneObject? FindTemplate(string name) => loader.HasTemplate(name) ? loader.LoadTemplate(name) : null;
    }
}
