using System.Globalization;
using System.Text.Json;

namespace Waystation.Balance;

/// <summary>One second of a run, as its trace has it.</summary>
public readonly record struct Sample(double Time, int Coins, int Judged, int Right, int Served, int Hearts, double Waited);

/// <summary>
/// What one autoplay run of a level left behind: its per-second trace and, from its final state dump, when each
/// zone was paid off and each upgrade step bought, and what it earned.
/// </summary>
public sealed class RunData
{
    public required int Seed { get; init; }

    public required IReadOnlyList<Sample> Samples { get; init; }

    /// <summary>Every zone of the level by key, in the level's order, with the game second it was paid off (null: not in this run).</summary>
    public required IReadOnlyList<(string Key, double? At)> Zones { get; init; }

    /// <summary>For each upgrade, the game seconds its steps were bought, in order.</summary>
    public required IReadOnlyList<IReadOnlyList<double>> Upgrades { get; init; }

    /// <summary>Every coin the run earned (the road, the floor and the hearts).</summary>
    public required long Earned { get; init; }

    public Sample Last => Samples.Count > 0 ? Samples[^1] : default;

    /// <summary>Reads a trace and a dump; a file that is not what a run writes throws <see cref="InvalidDataException"/> naming it.</summary>
    public static RunData Read(int seed, string tracePath, string dumpPath) => new()
    {
        Seed = seed,
        Samples = ReadTrace(tracePath),
        Zones = ReadZones(dumpPath, out var upgrades, out var earned),
        Upgrades = upgrades,
        Earned = earned,
    };

    /// <summary>The header the game's trace starts with.</summary>
    public const string TraceHeader = "time,coins,judged,right,served,hearts,waited";

    public static List<Sample> ReadTrace(string path)
    {
        var samples = new List<Sample>();
        using var reader = new StreamReader(path);
        if (reader.ReadLine() != TraceHeader) throw new InvalidDataException($"{path}: not a trace (its first line is not \"{TraceHeader}\")");
        int line = 1;
        while (reader.ReadLine() is { } text)
        {
            line++;
            var f = text.Split(',');
            if (f.Length != 7 || !double.TryParse(f[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t)
                || !double.TryParse(f[6], NumberStyles.Float, CultureInfo.InvariantCulture, out var waited))
                throw new InvalidDataException($"{path}: line {line} is not a trace sample: {text}");
            int I(int i) => int.TryParse(f[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v
                : throw new InvalidDataException($"{path}: line {line} is not a trace sample: {text}");
            samples.Add(new Sample(t, I(1), I(2), I(3), I(4), I(5), waited));
        }
        return samples;
    }

    private static List<(string, double?)> ReadZones(string path, out IReadOnlyList<IReadOnlyList<double>> upgrades, out long earned)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var zones = new List<(string, double?)>();
            foreach (var z in root.GetProperty("zones").EnumerateArray())
            {
                var at = z.GetProperty("unlockedAt");
                zones.Add((z.GetProperty("key").GetString()!, at.ValueKind == JsonValueKind.Number ? at.GetDouble() : null));
            }
            upgrades = [.. root.GetProperty("upgradeTimes").EnumerateArray().Select(u => (IReadOnlyList<double>)[.. u.EnumerateArray().Select(t => t.GetDouble())])];
            earned = root.GetProperty("ledger").GetProperty("earned").GetInt64();
            return zones;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"{path}: not a state dump of the game: {e.Message}");
        }
    }
}

/// <summary>The runs of one level.</summary>
public sealed record LevelRuns(string Label, string? File, IReadOnlyList<RunData> Runs);
