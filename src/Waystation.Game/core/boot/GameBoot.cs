using Waystation.Engine.Content;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Coins;

namespace Waystation.Game.Core.Boot;

/// <summary>Starts a game in a scene: clears the static slots, opens the scene's ledger, then builds the boot scene from the assets.</summary>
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
    public static ResourceLoader Start(Scene scene, string assetsFolder) => Start(scene, assetsFolder, null);

    /// <summary>
    /// As <see cref="Start(Scene, string)"/>, with <paramref name="levelFile"/> (when given) read in place of every
    /// level template of the assets, so that whichever level the store is on plays that file.
    /// </summary>
    public static ResourceLoader Start(Scene scene, string assetsFolder, string? levelFile)
    {
        GameStatics.ResetAll();
        var loader = GameContent.CreateLoader(assetsFolder, scene);
        if (levelFile is not null) PlayLevelFile(loader, levelFile);
        GiveServices(scene, loader);
        var tops = loader.ReadScene(BootScene);
        CheckOneRoot(tops, loader.DisplayName(Path.Combine(loader.AssetsFolder, "Scenes", BootScene + ".json")));
        loader.Scene = scene;
        scene.AddAll(tops);
        return loader;
    }

    // What a game keeps for itself in its scene: a fresh ledger, its templates, and the check of its levels.
    private static void GiveServices(Scene scene, ResourceLoader loader)
    {
        scene.Services.Set(new Ledger());
        scene.Services.Set<ITemplateSource>(new LoaderTemplates(loader));
        scene.Services.Set(new Design.LevelGate(loader));
    }

    /// <summary>The folder of the level templates, below the assets.</summary>
    public const string LevelsFolder = "Levels";

    private static void PlayLevelFile(ResourceLoader loader, string levelFile)
    {
        if (!File.Exists(levelFile)) throw new GameDataException($"{levelFile}: there is no such level file");
        var levels = Path.Combine(loader.AssetsFolder, "Templates", LevelsFolder);
        var names = loader.TemplateNames.Where(n => Path.GetDirectoryName(loader.TemplatePath(n)) == levels).ToList();
        if (names.Count == 0) names.Add("Level1");
        foreach (var name in names) loader.ReplaceTemplateFile(name, levelFile);
    }

    /// <summary>
    /// Reads the boot scene from the assets in <paramref name="assetsFolder"/> without building it, for
    /// <see cref="Start(Scene, BootFiles)"/>. It touches no scene and no static slot of the game, so a program
    /// may read while it does something else (opens its window). Throws as <see cref="Start(Scene, string)"/> does.
    /// </summary>
    public static BootFiles Read(string assetsFolder, string? levelFile = null)
    {
        // Until the boot scene is built, absolute paths in the templates it names are resolved against an empty
        // scene, as they are against the scene that is still empty in Start.
        var loader = GameContent.CreateLoader(assetsFolder, new Scene());
        if (levelFile is not null) PlayLevelFile(loader, levelFile);
        // Each file is parsed on a worker meanwhile; the objects are still made here, one file after another.
        loader.ParseAhead();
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
        GiveServices(scene, loader);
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
        // The root refuses these itself at start, but only the boot can say which file to mend.
        var missing = new List<string>();
        if (roots[0].ui is null) missing.Add(nameof(MainControl.ui));
        if (roots[0].level is null) missing.Add(nameof(MainControl.level));
        if (roots[0].prefeb is null) missing.Add(nameof(MainControl.prefeb));
        if (missing.Count > 0)
            throw new GameDataException($"{file}: the application root on '{roots[0].Owner.Path}' lacks {string.Join(", ", missing)}: set them in the boot scene");
    }

    private sealed class LoaderTemplates(ResourceLoader loader) : ITemplateSource
    {
        public SceneObject? FindTemplate(string name) => loader.HasTemplate(name) ? loader.LoadTemplate(name) : null;
    }
}
