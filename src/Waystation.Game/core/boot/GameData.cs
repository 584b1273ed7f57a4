using System.Globalization;
using Waystation.Engine.Storage;

namespace Waystation.Game.Core.Boot;

/// <summary>Data-file stems: a record file is the member's name followed by its index, as in normal0.json.</summary>
public enum JsonName
{
    normal = 0,
    special = 1,
}

/// <summary>Preference keys by name: <see cref="Level"/> is the key "Level" that the level progression uses.</summary>
public enum Prefs
{
    Level = 0,
}

/// <summary>A record for the data files; it has no fields yet and saves as an empty JSON object.</summary>
public sealed class NormalData
{
}

/// <summary>A second record for the data files; it has no fields yet and saves as an empty JSON object.</summary>
public sealed class SpecialData
{
}

/// <summary>
/// Saving and loading: typed values in the preference store under <see cref="Prefs"/> keys, and whole
/// records as JSON files in the data folder named by <see cref="JsonName"/> and an index. Files are replaced
/// atomically, so a crash never leaves half a record; a file that does not parse is kept aside, reported in
/// one log line, and loads as nothing.
/// </summary>
public sealed class GameData
{
    private static PreferenceStore Store => MainControl.GameScene.Prefs;

    private static DataFolder Folder => MainControl.GameScene.Data;

    public static string KeyOf(Prefs prefs) =>
        Enum.IsDefined(prefs) ? prefs.ToString() : ((int)prefs).ToString(CultureInfo.InvariantCulture);

    /// <summary>The file name of a record: the stem's name (or its number outside the enumeration), the index, ".json".</summary>
    public static string FileNameOf(JsonName jsonName, int indx = 0) =>
        (Enum.IsDefined(jsonName) ? jsonName.ToString() : ((int)jsonName).ToString(CultureInfo.InvariantCulture))
        + indx.ToString(CultureInfo.InvariantCulture) + ".json";

    public static void SavaStowbox(Prefs prefs, int value)
    {
        Store.SetInt(KeyOf(prefs), value);
        Store.Flush();
    }

    public static void SavaStowbox(Prefs prefs, float value)
    {
        Store.SetFloat(KeyOf(prefs), value);
        Store.Flush();
    }

    public static void SavaStowbox(Prefs prefs, string value)
    {
        Store.SetString(KeyOf(prefs), value);
        Store.Flush();
    }

    /// <summary>The stored integer, or <paramref name="a"/> when there is none; never writes.</summary>
    public static int GetStowbox(Prefs prefs, int a) => Store.HasKey(KeyOf(prefs)) ? Store.GetInt(KeyOf(prefs), a) : a;

    /// <summary>The stored float, or <paramref name="a"/> when there is none; never writes.</summary>
    public static float GetStowbox(Prefs prefs, float a) => Store.HasKey(KeyOf(prefs)) ? Store.GetFloat(KeyOf(prefs), a) : a;

    /// <summary>The stored string, or <paramref name="a"/> when there is none; never writes.</summary>
    public static string GetStowbox(Prefs prefs, string a) => Store.HasKey(KeyOf(prefs)) ? Store.GetString(KeyOf(prefs), a) : a;

    /// <summary>The record saved under this name and index; null when there is none or it could not be read as a <typeparamref name="T"/>.</summary>
    public static T? LoadNormalData<T>(JsonName jsonName, int indx = 0)
        where T : class => Folder.LoadRecord<T>(FileNameOf(jsonName, indx));

    /// <summary>Writes the record as pretty-printed JSON, replacing the file's whole content at once.</summary>
    public static void SaveNormalData<T>(T normal, JsonName jsonName, int indx = 0) => Folder.SaveRecord(FileNameOf(jsonName, indx), normal);
}
