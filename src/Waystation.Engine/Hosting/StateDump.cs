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

    public void WriteFile(Scene.Scene scene, string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, ToJson(scene));
    }

    private void Write(Scene.Scene scene, Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("frame", scene.Time.FrameCount);
        w.WriteNumber("time", Math.Round(scene.Time.Now, 6));

        w.WriteStartObject("prefs");
        foreach (var (key, value) in scene.Prefs.Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            switch (value)
            {
                case int i: w.WriteNumber(key, i); break;
                case float f: w.WriteNumber(key, f); break;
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
        w.WriteNumberValue(Math.Round(v.X, 4));
        w.WriteNumberValue(Math.Round(v.Y, 4));
        w.WriteNumberValue(Math.Round(v.Z, 4));
        w.WriteEndArray();
    }
}
