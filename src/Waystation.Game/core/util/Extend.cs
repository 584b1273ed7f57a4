using System.Globalization;
using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Platform;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Core.Boot;

namespace Waystation.Game.Core.Util;

/// <summary>
/// A shared toolbox: tolerant parsers for configuration text that never fail (a piece that does not parse
/// counts as 0), small dictionary and list operations, column-style letters, the colour markup of labels,
/// and a few operations on interface elements and scene objects.
/// Numbers are read and written with the invariant culture, so data written with "." reads the same on
/// every machine.
/// </summary>
public static class Extend
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // ---- single values ----

    private static string? Text(object? obj) => obj is null ? null : Convert.ToString(obj, Invariant);

    public static int ToInt(object? obj) => ToInt(Text(obj));

    public static long ToLong(object? obj) =>
        long.TryParse(Text(obj), NumberStyles.Integer, Invariant, out var v) ? v : 0;

    public static float ToFloat(object? obj) => ToFloat(Text(obj));

    public static bool ToBool(object? obj) => ToBool(Text(obj));

    public static int ToInt(string? str) =>
        int.TryParse(str, NumberStyles.Integer, Invariant, out var v) ? v : 0;

    public static float ToFloat(string? str) =>
        float.TryParse(str, NumberStyles.Float, Invariant, out var v) ? v : 0f;

    public static bool ToBool(string? str) => bool.TryParse(str, out var v) && v;

    /// <summary>An unsigned number; a negative one (or one that does not parse) gives 0.</summary>
    public static uint ToUint(string? str) =>
        uint.TryParse(str, NumberStyles.Integer, Invariant, out var v) ? v : 0;

    // ---- lists ----

    // A text without the separator is no list of pieces at all: it gives an empty list, not one element.
    private static string[]? Pieces(object? obj, char c)
    {
        var text = Text(obj);
        if (text is null) return null;
        return text.Contains(c, StringComparison.Ordinal) ? text.Split(c) : [];
    }

    public static List<string>? ToStringList(object? obj, char c) => Pieces(obj, c) is { } p ? [.. p] : null;

    public static List<int>? ToIntList(object? obj, char c) => Pieces(obj, c)?.Select(ToInt).ToList();

    public static List<float>? ToFloatList(object? obj, char c) => Pieces(obj, c)?.Select(ToFloat).ToList();

    // ---- vectors ----

    /// <summary>Exactly two pieces give (first, second); anything else, an empty value included, gives (0, 0).</summary>
    public static Vector2 ToVector2(object? obj, char c)
    {
        var text = Text(obj);
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var p = text.Split(c);
        return p.Length == 2 ? new Vector2(ToFloat(p[0]), ToFloat(p[1])) : Vector2.Zero;
    }

    /// <summary>Pieces separated by any of <paramref name="c"/>, empty ones skipped: the first three give x, y, z; missing ones are 0.</summary>
    public static Vector3 ToVector3(object? obj, char[] c)
    {
        var text = Text(obj);
        if (string.IsNullOrEmpty(text)) return Vector3.Zero;
        var p = text.Split(c, StringSplitOptions.RemoveEmptyEntries);
        float At(int i) => i < p.Length ? ToFloat(p[i]) : 0f;
        return new Vector3(At(0), At(1), At(2));
    }

    /// <summary>"x,y"; an empty text or another number of pieces gives 0 and 0.</summary>
    public static void ToPos(string? str, out float x, out float y)
    {
        x = y = 0;
        if (string.IsNullOrEmpty(str)) return;
        var p = str.Split(',');
        if (p.Length != 2) return;
        x = ToFloat(p[0]);
        y = ToFloat(p[1]);
    }

    // ---- id pairs and costs ----

    /// <summary>"id_subID": exactly two pieces give both; otherwise subID is 0 and the whole text is the id.</summary>
    public static int ToInt_Prop(string? str, out int subID)
    {
        subID = 0;
        var p = (str ?? "").Split('_');
        if (p.Length != 2) return ToInt(str);
        subID = ToInt(p[1]);
        return ToInt(p[0]);
    }

    /// <summary>"id_subID": two or more pieces give the first two; one piece is the id with subID 0.</summary>
    public static void ToProp(string? str, out int id, out int subID)
    {
        id = subID = 0;
        if (string.IsNullOrEmpty(str)) return;
        var p = str.Split('_');
        if (p.Length >= 2)
        {
            id = ToInt(p[0]);
            subID = ToInt(p[1]);
        }
        else
        {
            id = ToInt(str);
        }
    }

    /// <summary>"id_subID-num" or "id-num"; with any other count of "-" the whole text is the id.</summary>
    public static void ToCost(string? str, out int id, out int subID, out int num)
    {
        id = subID = num = 0;
        if (string.IsNullOrEmpty(str)) return;
        var p = str.Split('-');
        if (p.Length != 2)
        {
            id = ToInt(str);
            return;
        }
        num = ToInt(p[1]);
        var ids = p[0].Split('_');
        id = ToInt(ids[0]);
        if (ids.Length == 2) subID = ToInt(ids[1]);
    }

    // ---- dictionaries ----

    private static Dictionary<TKey, TValue>? ToDictionary<TKey, TValue>(string? str, char c0, char c1, Func<string, TKey> key, Func<string, TValue> value)
        where TKey : notnull
    {
        if (string.IsNullOrEmpty(str)) return null;
        var map = new Dictionary<TKey, TValue>();
        foreach (var entry in str.Split(c0))
        {
            var kv = entry.Split(c1);
            // A repeated key keeps the value it was first given.
            if (kv.Length == 2) map.TryAdd(key(kv[0]), value(kv[1]));
        }
        return map;
    }

    public static Dictionary<int, int>? ToDictionary_Int_Int(string? str, char c0, char c1) => ToDictionary(str, c0, c1, ToInt, ToInt);

    public static Dictionary<int, float>? ToDictionary_Int_Float(string? str, char c0, char c1) => ToDictionary(str, c0, c1, ToInt, ToFloat);

    public static Dictionary<string, int>? ToDictionary_Str_Int(string? str, char c0, char c1) => ToDictionary(str, c0, c1, k => k, ToInt);

    public static Dictionary<string, float>? ToDictionary_Str_Float(string? str, char c0, char c1) => ToDictionary(str, c0, c1, k => k, ToFloat);

    // ---- other conversions ----

    /// <summary>2 to 26 give "B" to "Z"; every other number gives "A".</summary>
    public static string IntToLetter(int mInt) => mInt is >= 2 and <= 26 ? ((char)('A' + mInt - 1)).ToString() : "A";

    /// <summary>A single capital letter gives its place in the alphabet; any other text gives 1.</summary>
    public static int LetterToInt(string? str) => str is { Length: 1 } && str[0] is >= 'A' and <= 'Z' ? str[0] - 'A' + 1 : 1;

    /// <summary>The colour markup of the text labels; <paramref name="colorStr"/> is hexadecimal without "#".</summary>
    public static string ChangeColor(string str, string colorStr) => "<color=#" + colorStr + ">" + str + "</color>";

    /// <summary>The first two numbers of a dotted version; a text without a "." gives 0 and 0.</summary>
    public static void GetVersionInt(string? str, out int v1, out int v2)
    {
        v1 = v2 = 0;
        var p = (str ?? "").Split('.');
        if (p.Length < 2) return;
        v1 = ToInt(p[0]);
        v2 = ToInt(p[1]);
    }

    /// <summary>Logs the decimal values of all bytes joined without separators (to the game's log unless one is given).</summary>
    public static void ToStringContent(byte[] data, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var line = string.Concat(data.Select(b => b.ToString(Invariant)));
        (log ?? MainControl.main?.Scene?.Log)?.Line(line);
    }

    // ---- dictionary and list operations ----

    public static TValue GetValue<TKey, TValue>(this Dictionary<TKey, TValue>? map, TKey key, TValue defaultValue) where TKey : notnull =>
        map is not null && map.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Like <see cref="GetValue"/>, and a found entry is removed.</summary>
    public static TValue TakeValue<TKey, TValue>(this Dictionary<TKey, TValue>? map, TKey key, TValue defaultValue) where TKey : notnull =>
        map is not null && map.Remove(key, out var v) ? v : defaultValue;

    public static void ForEach<TKey, TValue>(this Dictionary<TKey, TValue> map, Action<TKey, TValue> action) where TKey : notnull
    {
        foreach (var (k, v) in map) action(k, v);
    }

    public static void ForEach<TKey, TValue>(this Dictionary<TKey, TValue> map, Action<TValue> action) where TKey : notnull
    {
        foreach (var v in map.Values) action(v);
    }

    /// <summary>Adds the entry when the key is absent (true); a present key changes nothing (false).</summary>
    public static bool AddOnce<TKey, TValue>(this Dictionary<TKey, TValue> map, TKey key, TValue value) where TKey : notnull => map.TryAdd(key, value);

    public static void AddToList<TKey, TValue>(this Dictionary<TKey, List<TValue>> map, TKey key, TValue value) where TKey : notnull
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = [];
        list.Add(value);
    }

    public static void AddOrPlus<TKey>(this Dictionary<TKey, int> map, TKey key, int value) where TKey : notnull =>
        map[key] = map.TryGetValue(key, out var old) ? old + value : value;

    public static List<TKey> ToKeyList<TKey, TValue>(this Dictionary<TKey, TValue> map) where TKey : notnull => [.. map.Keys];

    public static List<TValue> ToList<TKey, TValue>(this Dictionary<TKey, TValue> map) where TKey : notnull => [.. map.Values];

    /// <summary>Removes every entry whose value makes <paramref name="func"/> true, over a snapshot of the keys.</summary>
    public static void Remove<TKey, TValue>(this Dictionary<TKey, TValue> map, Func<TValue, bool> func) where TKey : notnull
    {
        foreach (var key in map.Keys.ToArray())
            if (func(map[key])) map.Remove(key);
    }

    public static List<T> ToList<T>(this T[] array) => [.. array];

    /// <summary>A new list with the same elements in order; the elements themselves are shared.</summary>
    public static List<T> Copy<T>(this List<T> list) => [.. list];

    /// <summary>Appends <paramref name="t"/> unless it is an empty reference; a value already there is appended again.</summary>
    public static void AddOnce<T>(this List<T> list, T? t)
    {
        if (t is not null) list.Add(t);
    }

    // ---- interface and scene operations ----

    /// <summary>The first active component of type T on <paramref name="tr"/> or below, in hierarchy order, whose object is named <paramref name="name"/>.</summary>
    public static T? FindComponent<T>(this SceneObject tr, string name) where T : Component
    {
        foreach (var c in tr.GetComponentsInChildren<T>())
            if (c.IsActiveAndEnabled && c.Owner.Name == name) return c;
        return null;
    }

    /// <summary>The named button; with <paramref name="call"/> its run-time listeners are replaced by that one.</summary>
    public static Button? FindButton(this SceneObject tr, string name, Action? call = null)
    {
        var btn = tr.FindComponent<Button>(name);
        if (btn is not null && call is not null)
        {
            btn.onClick.RemoveAllListeners();
            btn.onClick.AddListener(call);
        }
        return btn;
    }

    /// <summary>Re-attaches to the same parent (keeping the world placement, so it becomes the last child), then moves to the parent's origin.</summary>
    public static void ResetParent(this SceneObject tr)
    {
        var parent = tr.Parent;
        tr.SetParent(null, keepWorld: true);
        tr.SetParent(parent, keepWorld: true);
        tr.LocalPosition = Vector3.Zero;
    }

    // A scene object's own SetActive already acts only when the flag differs; a button goes through its object.
    public static void SetActive(this Button btn, bool active)
    {
        if (btn.Owner.ActiveSelf != active) btn.Owner.SetActive(active);
    }

    /// <summary>The procedural animator plays no clips, so there are no timed events to remove.</summary>
    public static void ClearEvent(this Animator animator) => ArgumentNullException.ThrowIfNull(animator);

    /// <summary>Lays out a button with an icon on the left and a label on the right, <paramref name="extraWidth"/> wider than both.</summary>
    public static void SetButtonSize(this Button btn, Image leftImg, Text rightText, float extraWidth)
    {
        float w = rightText.PreferredWidth;
        var iconRect = leftImg.RectTransform;
        float s = iconRect?.Size.X ?? 0;
        if (iconRect is not null) iconRect.AnchoredPosition = new Vector2(-0.5f * w, 0);
        if (rightText.RectTransform is { } labelRect) labelRect.AnchoredPosition = new Vector2(0.5f * s, 0);
        if (btn.Owner.GetComponent<RectTransform>() is { } rect) rect.Size = new Vector2(w + extraWidth + s, rect.Size.Y);
    }
}
