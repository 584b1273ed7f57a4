using Waystation.Engine.Scene;

namespace Waystation.Game.Core.Boot;

/// <summary>Where the game finds its templates by name: a service of its scene, given at start-up.</summary>
public interface ITemplateSource
{
    /// <summary>The template of that name, or null when there is none.</summary>
    SceneObject? FindTemplate(string name);
}

/// <summary>The game's own services on a scene's services object (set by <see cref="GameBoot"/>).</summary>
public static class GameSceneServices
{
    /// <summary>The scene's templates; a scene given none has none.</summary>
    public static ITemplateSource Templates(this SceneServices services) => services.Find<ITemplateSource>() ?? NoTemplates.Instance;

    private sealed class NoTemplates : ITemplateSource
    {
        public static readonly NoTemplates Instance = new();

        public SceneObject? FindTemplate(string name) => null;
    }
}

/// <summary>The game's services as its static helpers reach them.</summary>
public static class GameServices
{
    /// <summary>
    /// The path for the game's static helpers, which have no scene of their own: the templates of
    /// <see cref="MainControl.GameScene"/>. Behaviours use their own scene's (<c>World.Services.Templates()</c>).
    /// </summary>
    public static ITemplateSource Templates => MainControl.GameScene.Services.Templates();
}
