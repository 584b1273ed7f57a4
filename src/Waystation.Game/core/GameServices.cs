using Waystation.Engine.Scene;

namespace Waystation.Game.Core;

/// <summary>Where the game finds its templates by name.</summary>
public interface ITemplateSource
{
    /// <summary>The template of that name, or null when there is none.</summary>
    SceneObject? FindTemplate(string name);
}

/// <summary>What the game's static helpers need from the host beyond the scene.</summary>
public static class GameServices
{
    public static ITemplateSource Templates { get; set; } = new NoTemplates();

    private sealed class NoTemplates : ITemplateSource
    {
        public SceneObject? FindTemplate(string name) => null;
    }
}
