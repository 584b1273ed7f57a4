using Waystation.Engine.Content;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Boot;

namespace Waystation.Game.Design;

/// <summary>
/// The designer's command-line tools: the level check, the floor plan and the schema. Each reads the assets
/// without starting a game, prints what it did on <c>output</c>, says every problem once through <c>refuse</c>,
/// and returns the exit code: 0 done (a playable level, a picture or schema written), 1 not (a level with problems
/// or not there, a file that cannot be written).
/// </summary>
public static class DesignTools
{
    /// <summary>The prefix of level template names when the boot scene does not say.</summary>
    public const string DefaultLevelPrefix = "Level";

    /// <summary>--check-level: the requirement list of one level file, or of every shipped level.</summary>
    public static int CheckLevel(string assetsFolder, string? level, TextWriter output, Action<string> refuse)
    {
        if (Open(assetsFolder, refuse) is not { } read) return 1;
        var (loader, prefix) = read;
        var names = level is null ? [.. new LevelGate(loader).LevelNames(prefix)] : new List<string> { level };
        if (names.Count == 0)
        {
            refuse($"{loader.DisplayName(Path.Combine(loader.AssetsFolder, "Templates"))}: no level templates ({prefix}1, {prefix}2, ...)");
            return 1;
        }
        bool clean = true;
        foreach (var name in names)
        {
            if (Resolve(loader, name, "--check-level", refuse) is not { } file) return 1;
            try
            {
                var template = Load(loader, name);
                LevelCheck.Write(output, template, file);
                clean &= LevelCheck.Run(template).All(r => r.Met);
            }
            catch (ContentException e)
            {
                // A file the loader refuses is the level's first problem; nothing else of it can be judged.
                output.WriteLine($"{file}: cannot be read");
                output.WriteLine($"  PROBLEM  {e.Message}");
                clean = false;
            }
        }
        return clean ? 0 : 1;
    }

    /// <summary>--floor-plan: the plan of <paramref name="level"/> (a file or a template name; null for the first level) as a PNG.</summary>
    public static int DrawFloorPlan(string assetsFolder, string? level, string picturePath, TextWriter output, Action<string> refuse)
    {
        if (Open(assetsFolder, refuse) is not { } read) return 1;
        var (loader, prefix) = read;
        var name = level ?? prefix + "1";
        if (Resolve(loader, name, "--floor-plan", refuse) is not { } file) return 1;
        Picture picture;
        try
        {
            picture = FloorPlanPicture.Draw(LevelSurvey.Of(Load(loader, name)));
        }
        catch (ContentException e)
        {
            refuse(e.Message);
            return 1;
        }
        if (Write(picturePath, Png.Encode(picture), "--floor-plan", refuse) is { } failed) return failed;
        output.WriteLine($"{picturePath}: the floor plan of {file}, {picture.Width} x {picture.Height} pixels, {FloorPlanPicture.PixelsPerUnit} pixels a level unit");
        return 0;
    }

    /// <summary>--schema: the JSON Schema of template, level and scene files, from the loader's own tables.</summary>
    public static int WriteSchema(string assetsFolder, string schemaPath, TextWriter output, Action<string> refuse)
    {
        string text;
        try
        {
            text = ContentSchema.Write(GameContent.CreateLoader(assetsFolder));
        }
        catch (ContentException e)
        {
            refuse(e.Message);
            return 1;
        }
        if (Write(schemaPath, System.Text.Encoding.UTF8.GetBytes(text), "--schema", refuse) is { } failed) return failed;
        output.WriteLine($"{schemaPath}: the JSON Schema of template, level and scene files");
        return 0;
    }

    /// <summary>A loader whose boot scene is read, not built, so that levels resolve their paths into it; and the level prefix.</summary>
    private static (ResourceLoader Loader, string Prefix)? Open(string assetsFolder, Action<string> refuse)
    {
        try
        {
            var loader = GameContent.CreateLoader(assetsFolder);
            var tops = loader.ReadScene(GameBoot.BootScene);
            loader.BootObjects = tops;
            var manager = tops.Select(t => t.GetComponentInChildren<LevelManager>(includeInactive: true)).FirstOrDefault(m => m is not null);
            return (loader, manager?.levelName ?? DefaultLevelPrefix);
        }
        catch (ContentException e)
        {
            refuse(e.Message);
            return null;
        }
    }

    /// <summary>How a level is named in messages: its file; null (said) when it is neither a file nor a template.</summary>
    private static string? Resolve(ResourceLoader loader, string level, string option, Action<string> refuse)
    {
        if (File.Exists(level)) return Path.GetFullPath(level).StartsWith(Path.GetDirectoryName(loader.AssetsFolder) + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? loader.DisplayName(Path.GetFullPath(level)) : level;
        if (loader.TemplateFile(level) is { } file) return file;
        refuse($"{option}: '{level}' is neither a level file nor a template{NearestName.Suggest(level, loader.TemplateNames)}");
        return null;
    }

    /// <summary>
    /// The level <paramref name="level"/> (a file, or a template of the assets) read as the game would read it, without
    /// starting a game; a file that cannot be used throws <see cref="ContentException"/>.
    /// </summary>
    public static SceneObject ReadLevel(string assetsFolder, string level)
    {
        var loader = GameContent.CreateLoader(assetsFolder);
        loader.BootObjects = loader.ReadScene(GameBoot.BootScene);
        return Load(loader, level);
    }

    private static SceneObject Load(ResourceLoader loader, string level) =>
        File.Exists(level) ? loader.LoadTemplateFile(level) : loader.LoadTemplate(level);

    private static int? Write(string path, byte[] bytes, string option, Action<string> refuse)
    {
        try
        {
            File.WriteAllBytes(path, bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            refuse($"{option}: cannot write '{path}': {e.Message}");
            return 1;
        }
    }
}
