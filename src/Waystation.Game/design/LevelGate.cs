using System.Globalization;
using Waystation.Engine.Content;

namespace Waystation.Game.Design;

/// <summary>
/// The level check at the game's start: before the first level is built, every level template of the assets is
/// judged, and a level that cannot be played stops the start with one line a problem, each naming its file.
/// The boot puts it among the scene's services; a game built in code without one (a test's) is not judged.
/// </summary>
public sealed class LevelGate(ResourceLoader loader)
{
    /// <summary>The level templates of the assets: <paramref name="prefix"/> followed by a number, in number order.</summary>
    public IEnumerable<string> LevelNames(string prefix) =>
        loader.TemplateNames
            .Where(n => n.Length > prefix.Length && n.StartsWith(prefix, StringComparison.Ordinal)
                        && int.TryParse(n.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out _))
            .OrderBy(n => int.Parse(n.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture));

    /// <summary>Throws <see cref="Core.Boot.GameDataException"/> with every problem of every level named <paramref name="prefix"/>N.</summary>
    public void RefuseUnplayable(string prefix)
    {
        var problems = new List<string>();
        if (!loader.HasTemplate(prefix + "1"))
            problems.Add($"{loader.DisplayName(Path.Combine(loader.AssetsFolder, "Templates"))}: no level template '{prefix}1', the level a new game starts in{NearestName.Suggest(prefix + "1", loader.TemplateNames)}");
        foreach (var name in LevelNames(prefix))
            problems.AddRange(LevelCheck.Problems(loader.LoadTemplate(name), loader.TemplateFile(name) ?? name));
        if (problems.Count > 0) throw new Core.Boot.GameDataException(problems);
    }
}
