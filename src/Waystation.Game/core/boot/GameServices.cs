using Waystation.Engine.Scene;

namespace Waystation.Game.Core.Boot;

/// <summary>Where the game finds its templates by name: a service of its scene, given at start-up.</summary>
public interface ITemplateSource
{
    /// <summary>The template of that name, or null when there is none.</summary>
    SceneObject? FindTemplate(string name);
}

/// <summary>
/// The game's own services on a scene's services object. Whatever the game keeps for one game (the ledger,
/// the walking props, the zones' key check) lives here rather than in a static, so that a second scene in the
/// same process starts with its own and never sees the first one's.
/// </summary>
public static class GameSceneServices
{
    /// <summary>The scene's templates (set by <see cref="GameBoot"/>); a scene given none has none.</summary>
    public static ITemplateSource Templates(this SceneServices services) => services.Find<ITemplateSource>() ?? NoTemplates.Instance;

    /// <summary>The scene's service of type <typeparamref name="T"/>, made the first time it is asked for.</summary>
    public static T GetOrAdd<T>(this SceneServices services) where T : class, new()
    {
        if (services.Find<T>() is { } service) return service;
        var made = new T();
        services.Set(made);
        return made;
    }

    private sealed class NoTemplates : ITemplateSource
    {
        public static readonly NoTemplates Instance = new();

        public SceneObject? FindTemplate(string name) => null;
    }
}
