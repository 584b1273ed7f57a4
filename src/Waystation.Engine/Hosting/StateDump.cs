using System.Numerics;
using System.Text;
using System.Text.Json;
using Waystation.Engine.Platform;

namespace Waystation.Engine.Hosting;

/// <summary>
/// Writes the state of a headless run as JSON: frame, time, preference store, live objects, haptics and
/// the latest log lines, plus the sections the game adds (interface labels, the player, ...).
/// Keys are written in a fixed order, so two identical runs give byte-identical dumps.
/// </summary>
public sealed class StateDump
{
    private readonly List<(string Name, Action<Utf8JsonWriter> Write)> sections = [];

    /// <summary>Adds a top-level property; <paramref name="write"/> writes its value.</summary>
    public void AddSection(string name, Action<Utf8JsonWriter> write) => sections.Add((name, write));

    public string ToJson(HeadlessHost host) => ToJson(host.Scene);

    public string ToJson(Scene.Scene scene)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            Write(scene, w);
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    public void WriteFile(HeadlessHost host, string path) => WriteFile(host.Scene, path);

    /// <summary>
    /// Writes the dump to <paramref name="path"/>. A place that cannot be written (a folder, a read-only
    /// or missing device) throws <see cref="DumpException"/> with one line naming it.
    /// </summary>
    public void WriteFile(Scene.Scene scene, string path)
    {
        var json = ToJson(scene);
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new IOException("it is a folder");
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DumpException($"cannot write the dump to '{Platform.OneLine.Escape(path)}': {Platform.OneLine.Escape(e.Message)}", e);
        }
    }

    private void Write(Scene.Scene scene, Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("frame", scene.Time.FrameCount);
        WriteNumber(w, "time", Math.Round(scene.Time.Now, 6));

        w.WriteStartObject("prefs");
        foreach (var (key, value) in scene.Prefs.Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            switch (value)
            {
                case int i: w.WriteNumber(key, i); break;
                case float f: WriteNumber(w, key, f); break;
                default: w.WriteString(key, value.ToString()); break;
            }
        }
        w.WriteEndObject();

        foreach (var (name, write) in sections)
        {
            w.WritePropertyName(name);
            write(w);
        }

        w.WriteStartArray("objects");
        scene.ForEachObject(o =>
        {
            if (o.IsDestroyed) return;
            w.WriteStartObject();
            w.WriteString("path", o.Path);
            w.WriteBoolean("active", o.ActiveInHierarchy);
            WriteVector(w, "position", o.Position);
            w.WriteEndObject();
        });
        w.WriteEndArray();

        w.WriteStartObject("haptics");
        w.WriteNumber("pulses", scene.Platform.Haptics is ICountingHaptics counted ? counted.Pulses : 0);
        w.WriteEndObject();

        w.WriteStartArray("log");
        foreach (var line in scene.Log.Last(50)) w.WriteStringValue(line);
        w.WriteEndArray();

        w.WriteEndObject();
    }

    /// <summary>A vector as [x, y, z], rounded to 4 places so that dumps read well and compare stably.</summary>
    public static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        WriteNumberValue(w, Math.Round(v.X, 4));
        WriteNumberValue(w, Math.Round(v.Y, 4));
        WriteNumberValue(w, Math.Round(v.Z, 4));
        w.WriteEndArray();
    }

    /// <summary>A number, or null for NaN and the infinities, which JSON cannot hold.</summary>
    public static void WriteNumberValue(Utf8JsonWriter w, double value)
    {
        if (double.IsFinite(value)) w.WriteNumberValue(value);
        else w.WriteNullValue();
    }

    /// <summary>A named number with a float's own digits, or null for NaN and the infinities.</summary>
    public static void WriteNumber(Utf8JsonWriter w, string name, float value)
    {
        if (float.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteNull(name);
    }

    /// <summary>A named number, or null for NaN and the infinities.</summary>
    public static void WriteNumber(Utf8JsonWriter w, string name, double value)
    {
        w.WritePropertyName(name);
        WriteNumberValue(w, value);
    }
}

/// <summary>The state dump could not be written; the message is one line naming the place.</summary>
public sealed class DumpException(string message, Exception inner) : IOException(message, inner);
