using System.Buffers;
using System.Text;
using System.Text.Json;
using Waystation.Engine.Platform;

namespace Waystation.Engine.Storage;

// The file's format: a JSON object of typed sections ("int", "float", "string"), a version, and sections a later version wrote.
public sealed partial class PreferenceStore
{
    private const int FormatVersion = 1;

    /// <summary>
    /// Reads a store document into <paramref name="into"/>. Returns what makes the whole file unusable,
    /// or null; keys that cannot be used are left out and listed in <paramref name="damage"/>, and
    /// top-level sections this version does not know go to <paramref name="foreign"/>.
    /// </summary>
    internal static string? Parse(byte[] bytes, Dictionary<string, object> into, List<string> damage, List<(string Name, string Json)> foreign, out int version)
    {
        version = FormatVersion;
        if (bytes.Length == 0) return "is empty";
        if (ToUtf8(bytes) is not { } utf8 || !System.Text.Unicode.Utf8.IsValid(utf8)) return "is not valid text (UTF-8 or UTF-16)";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8);
        }
        catch (JsonException e)
        {
            return $"is not valid JSON ({OneLine.Escape(e.Message)})";
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "is not a JSON object";
            foreach (var section in root.EnumerateObject())
            {
                if (NameOf(section) is not { } kind)
                {
                    damage.Add($"the section {RawName(section)} has a name that is not valid text");
                    continue;
                }
                if (kind == "version")
                {
                    if (section.Value.TryGetInt32(out var v) && v > version) version = v;
                    continue;
                }
                if (kind is not ("int" or "float" or "string"))
                {
                    foreign.Add((kind, section.Value.GetRawText()));
                    continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    damage.Add($"the \"{kind}\" section is not an object (found {Found(section.Value)})");
                    continue;
                }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (NameOf(entry) is not { } key)
                    {
                        damage.Add($"the key {RawName(entry)} under \"{kind}\" is not valid text");
                        continue;
                    }
                    object? value = kind switch
                    {
                        "int" => entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var i) ? i : null,
                        "float" => ReadFloat(entry.Value),
                        _ => ReadString(entry.Value),
                    };
                    if (value is null)
                    {
                        damage.Add($"{OneLine.Quote(key)} is not {Expected(kind)} (found {Found(entry.Value)})");
                        into.Remove(key);
                    }
                    else if (!into.TryAdd(key, value))
                    {
                        damage.Add($"{OneLine.Quote(key)} is stored twice");
                        into.Remove(key);
                    }
                }
            }
        }
        return null;
    }

    /// <summary>The document as UTF-8: a byte-order mark is dropped, and UTF-16 or UTF-32 text is converted.</summary>
    internal static byte[]? ToUtf8(byte[] b)
    {
        Encoding? encoding = null;
        int skip = 0;
        if (b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF) return b[3..];
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xFE && b[2] == 0 && b[3] == 0) (encoding, skip) = (new UTF32Encoding(false, false, true), 4);
        else if (b.Length >= 4 && b[0] == 0 && b[1] == 0 && b[2] == 0xFE && b[3] == 0xFF) (encoding, skip) = (new UTF32Encoding(true, false, true), 4);
        else if (b.Length >= 2 && b[0] == 0xFF && b[1] == 0xFE) (encoding, skip) = (new UnicodeEncoding(false, false, true), 2);
        else if (b.Length >= 2 && b[0] == 0xFE && b[1] == 0xFF) (encoding, skip) = (new UnicodeEncoding(true, false, true), 2);
        // JSON text starts with an ASCII character, so a zero byte beside it gives UTF-16 away.
        else if (b.Length >= 2 && b[0] != 0 && b[1] == 0) encoding = new UnicodeEncoding(false, false, true);
        else if (b.Length >= 2 && b[0] == 0 && b[1] != 0) encoding = new UnicodeEncoding(true, false, true);
        if (encoding is null) return b;
        try
        {
            return Encoding.UTF8.GetBytes(encoding.GetString(b, skip, b.Length - skip));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    // A name holding an escaped lone surrogate is valid JSON but no string can hold it.
    private static string? NameOf(JsonProperty p)
    {
        try
        {
            return p.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string RawName(JsonProperty p)
    {
        string raw;
        try
        {
            raw = p.ToString();
        }
        catch (InvalidOperationException)
        {
            return "(unreadable)";
        }
        int colon = raw.IndexOf("\":", StringComparison.Ordinal);
        return OneLine.Escape(colon > 0 ? raw[..(colon + 1)] : raw);
    }

    private static string? ReadString(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) return null;
        try
        {
            return e.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string Expected(string kind) => kind switch
    {
        "int" => "a whole number",
        "float" => "a number",
        _ => "a text",
    };

    private static string Found(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => ReadString(e) is { } s ? "the text " + OneLine.Quote(s.Length > 40 ? s[..40] + "..." : s) : "a text that is not valid Unicode",
        JsonValueKind.Number => e.GetRawText().Length > 40 ? e.GetRawText()[..40] + "..." : e.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    private static object? ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number)
            return e.TryGetSingle(out var f) && float.IsFinite(f) ? f : null;
        // JSON has no literals for these; the store writes them as strings.
        if (e.ValueKind == JsonValueKind.String)
        {
            return ReadString(e) switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => null,
            };
        }
        return null;
    }

    // Reused from one flush to the next: a game flushes about once a second, and only the finished copy is kept.
    private readonly ArrayBufferWriter<byte> serializeBuffer = new(1024);
    private Utf8JsonWriter? serializeWriter;
    private readonly List<KeyValuePair<string, object>> sortedEntries = [];
    private static readonly Comparison<KeyValuePair<string, object>> ByKey = (a, b) => string.CompareOrdinal(a.Key, b.Key);

    private ReadOnlyMemory<byte> SerializeToMemory()
    {
        var buffer = serializeBuffer;
        buffer.ResetWrittenCount();
        var w = serializeWriter ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        w.Reset(buffer);
        w.WriteStartObject();
        // A later version's number stays, so that version still knows the file as its own.
        w.WriteNumber("version", fileVersion);
        // Sorted, so the same store always gives the same file.
        sortedEntries.Clear();
        sortedEntries.AddRange(values);
        sortedEntries.Sort(ByKey);
        WriteSection<IntCell>(w, "int", static (w, v) => w.WriteNumberValue(v.Value));
        WriteSection<FloatCell>(w, "float", static (w, c) =>
        {
            float v = c.Value;
            if (float.IsFinite(v)) w.WriteNumberValue(v);
            else w.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
        });
        WriteSection<string>(w, "string", static (w, v) => w.WriteStringValue(v));
        foreach (var (name, json) in foreignSections)
        {
            w.WritePropertyName(name);
            w.WriteRawValue(json, skipInputValidation: true);
        }
        w.WriteEndObject();
        w.Flush();
        buffer.Write("\n"u8);
        return RentCopy(buffer.WrittenSpan);
    }

    private void WriteSection<T>(Utf8JsonWriter w, string name, Action<Utf8JsonWriter, T> write)
    {
        w.WriteStartObject(name);
        foreach (var kv in sortedEntries)
        {
            if (kv.Value is not T value) continue;
            w.WritePropertyName(kv.Key);
            write(w, value);
        }
        w.WriteEndObject();
    }
}
