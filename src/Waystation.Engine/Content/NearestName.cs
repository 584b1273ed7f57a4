namespace Waystation.Engine.Content;

/// <summary>
/// The known name a mistyped one was most likely meant to be, for the "did you mean" of a content message.
/// Only a close name is offered: a guess that shares little with what was typed would mislead more than help.
/// </summary>
public static class NearestName
{
    /// <summary>The known name nearest to <paramref name="typed"/> by edit distance (case counts half), or null when none is close.</summary>
    public static string? Find(string typed, IEnumerable<string> known)
    {
        string? best = null;
        int bestCost = int.MaxValue;
        // Costs are doubled so that a change of case alone costs one, half a letter.
        int allowed = 2 * Math.Max(1, Math.Min(3, typed.Length / 3));
        foreach (var name in known)
        {
            if (name == typed) continue;
            int cost = Distance(typed, name);
            if (cost <= allowed && (cost < bestCost || (cost == bestCost && string.CompareOrdinal(name, best) < 0)))
            {
                best = name;
                bestCost = cost;
            }
        }
        return best;
    }

    /// <summary>"; did you mean 'X'?" for the nearest known name, or nothing.</summary>
    public static string Suggest(string typed, IEnumerable<string> known) =>
        Find(typed, known) is { } near ? $"; did you mean '{near}'?" : "";

    // Levenshtein distance with doubled costs, a case-only change costing 1, and a swap of two neighbours
    // counting as one edit, the commonest slip of a typist.
    private static int Distance(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 8) return int.MaxValue;
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = 2 * i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = 2 * j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int change = a[i - 1] == b[j - 1] ? 0 : char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 1 : 2;
                int v = Math.Min(Math.Min(d[i - 1, j] + 2, d[i, j - 1] + 2), d[i - 1, j - 1] + change);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) v = Math.Min(v, d[i - 2, j - 2] + 2);
                d[i, j] = v;
            }
        return d[a.Length, b.Length];
    }
}
