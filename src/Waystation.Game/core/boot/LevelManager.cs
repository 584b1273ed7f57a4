using Waystation.Engine.Content;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Core.Coins;

namespace Waystation.Game.Core.Boot;

/// <summary>
/// Keeps the level number in the preference store, maps it to a level template (teaching templates
/// played once, then a repeating loop) and builds one instance of it.
/// </summary>
public sealed class LevelManager : Behaviour, IContentChecked
{
    public static int loopCount;
    public static int teachCount;

    /// <summary>Prefix of the level template names.</summary>
    public string levelName = "Level";

    /// <summary>Templates played once each, in order, before the loop: levels 1 to this count.</summary>
    public int teachingLevels;

    /// <summary>Templates that follow the teaching ones and repeat, in order, for every level after them.</summary>
    public int loopingLevels = 1;

    // A count the progression cannot use would only show at the level that needs it, hours into a game.
    string? IContentChecked.Problem(string field) => field switch
    {
        nameof(teachingLevels) when teachingLevels < 0 => $"must be 0 or more, not {teachingLevels}",
        nameof(loopingLevels) when loopingLevels < 1 => $"must be 1 or more (the levels after the teaching ones repeat these), not {loopingLevels}",
        _ => null,
    };

    private SceneObject? insLevel;
    private int builtLevel;

    internal static void ResetStatics()
    {
        loopCount = 0;
        teachCount = 0;
    }

    /// <summary>The stored level number; a fresh store gets 1, written and flushed at once.</summary>
    public static int Level
    {
        get
        {
            var prefs = MainControl.GameScene.Prefs;
            if (!prefs.HasKey("Level"))
            {
                prefs.SetInt("Level", 1);
                prefs.Flush();
            }
            return prefs.GetInt("Level");
        }
        set => MainControl.GameScene.Prefs.SetInt("Level", value);
    }

    public static Text? LevelText => MainControl.main?.ui?.levelText;

    private static int LoadCount => TemplateIndex(Level, teachCount, loopCount);

    /// <summary>The template index for level <paramref name="level"/> with T teaching and C looping templates.</summary>
    public static int TemplateIndex(int level, int teach, int loop)
    {
        if (level <= teach + loop) return level;
        int d = level - teach;
        int q = loop == 0 ? 0 : d / loop;
        int r = d - loop * q;
        return r == 0 ? teach + loop : teach + r;
    }

    /// <summary>The live instance of the current level.</summary>
    public SceneObject? LevelInstance => insLevel;

    public void Init()
    {
        teachCount = teachingLevels;
        loopCount = loopingLevels;
        // A level that cannot be played is refused before anything of it is built.
        World.Services.Find<Design.LevelGate>()?.RefuseUnplayable(levelName);
        CheckTemplates();
        InitLevel();
    }

    /// <summary>
    /// Every template the counts name must exist, so that a level reached late in a game is not the first to
    /// find one missing: one line naming each missing template and the counts that ask for it.
    /// </summary>
    private void CheckTemplates()
    {
        var missing = new List<string>();
        for (int i = 1; i <= teachCount + loopCount; i++)
        {
            string name = levelName + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (World.Services.Templates().FindTemplate(name) is null) missing.Add($"'{name}'");
        }
        if (missing.Count > 0)
            throw new GameDataException($"The level manager on '{Owner.Path}' plays {teachCount} teaching and {loopCount} looping levels, but there is no level template {string.Join(", ", missing)}.");
    }

    public static void InitCount(int _teachCount = 0, int _loopCount = 0)
    {
        teachCount = _teachCount;
        loopCount = _loopCount;
    }

    public void OnLevelChange(bool _re = false)
    {
        int target = _re ? Level : Level + 1;
        // Check the template before tearing the current level down, so a level that does not exist
        // leaves the player where they are instead of in an empty world.
        if (insLevel.Exists() && FindTemplate(target) is null)
        {
            World.Log.Line($"Level {target} has no template '{TemplateName(target)}'; staying in level {builtLevel}.");
            Level = builtLevel;
            return;
        }
        if (insLevel.Exists())
        {
            insLevel.SetActive(false);
            World.Destroy(insLevel, 10f);
        }
        Level = target;
        InitLevel();
    }

    public static void JumpLevel(int tarLevel)
    {
        Level = tarLevel;
        MainControl.main!.level!.OnLevelChange(true);
    }

    public static void NextLevel()
    {
        int held = Level;
        Ledger.Of(MainControl.GameScene).Wiped(MCoin.Coin);
        MainControl.GameScene.Prefs.DeleteAll();
        Level = held;
        MainControl.main!.level!.OnLevelChange(true);
        MCoin.GetCoin(0);
    }

    /// <summary>Deletes every file of the data folder and its subfolders; links that lead out of it are not followed.</summary>
    public static void ClearJson()
    {
        var data = MainControl.GameScene.Data;
        if (!data.Exists) return;
        var files = data.ListFiles();
        var log = MainControl.GameScene.Log;
        log.Line(files.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var file in files)
        {
            log.Line(Path.GetFileName(file) + " has been deleted");
            File.Delete(file);
        }
    }

    private string TemplateName(int level) => levelName + TemplateIndex(level, teachCount, loopCount).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private SceneObject? FindTemplate(int level) => World.Services.Templates().FindTemplate(TemplateName(level));

    private void InitLevel()
    {
        int level = Level;
        if (LevelText is { } label) label.text = "Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var template = FindTemplate(level);
        if (template is null)
        {
            // A stored level without a template (a damaged store, a jump to level 0) still has to give a playable level.
            World.Log.Line($"Level {level} has no template '{TemplateName(level)}'; building level 1 instead.");
            template = FindTemplate(1) ?? throw new GameDataException($"There is no level template '{TemplateName(1)}'.");
            level = 1;
            Level = 1;
            if (LevelText is { } l) l.text = "Level1";
        }
        builtLevel = level;
        insLevel = World.Instantiate(template);
    }
}
