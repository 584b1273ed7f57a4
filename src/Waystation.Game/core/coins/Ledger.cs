using System.Text.Json;

namespace Waystation.Game.Core.Coins;

/// <summary>
/// What this run of the game has earned and spent, kept beside the wallet so that the books balance:
/// start + earned - spent - wiped = the stored balance. Also when each zone was paid off and each upgrade
/// step bought, in game time. Lives for one game; starting a game clears it.
/// </summary>
public static class Ledger
{
    private static readonly Dictionary<string, double> ZoneTimes = new(StringComparer.Ordinal);
    private static readonly List<(int Upgrade, int Level, double Time)> Purchases = [];

    /// <summary>The balance when this run first touched the wallet; null before that.</summary>
    public static long? Start { get; private set; }

    /// <summary>Every coin added, whatever its source (the developer key's included).</summary>
    public static long CoinsEarned { get; private set; }

    /// <summary>Of <see cref="CoinsEarned"/>, what the developer key gave.</summary>
    public static long CoinsGranted { get; private set; }

    /// <summary>Every coin taken out of the wallet: zones and upgrades.</summary>
    public static long CoinsSpent { get; private set; }

    /// <summary>Coins removed when a level change wiped the store.</summary>
    public static long CoinsWiped { get; private set; }

    /// <summary>Station hearts the player picked up.</summary>
    public static long HeartsEarned { get; private set; }

    internal static void ResetStatics()
    {
        Start = null;
        CoinsEarned = CoinsGranted = CoinsSpent = CoinsWiped = HeartsEarned = 0;
        ZoneTimes.Clear();
        Purchases.Clear();
    }

    /// <summary>The wallet moved from <paramref name="before"/> to <paramref name="after"/>.</summary>
    internal static void Changed(int before, int after)
    {
        Start ??= before;
        long d = (long)after - before;
        if (d > 0) CoinsEarned += d;
        else CoinsSpent -= d;
    }

    internal static void Granted(int coins) => CoinsGranted += coins;

    internal static void Wiped(int balance)
    {
        Start ??= balance;
        CoinsWiped += balance;
    }

    internal static void Heart() => HeartsEarned++;

    internal static void ZoneUnlocked(string key, double time) => ZoneTimes.TryAdd(key, time);

    internal static void UpgradeBought(int upgrade, int level, double time) => Purchases.Add((upgrade, level, time));

    /// <summary>Game time the zone with <paramref name="key"/> was paid off in this run, if it was.</summary>
    public static double? ZoneUnlockedAt(string key) => ZoneTimes.TryGetValue(key, out var t) ? t : null;

    /// <summary>Game times the steps of <paramref name="upgrade"/> were bought in this run, in order.</summary>
    public static IEnumerable<double> UpgradeTimes(int upgrade) => Purchases.Where(p => p.Upgrade == upgrade).Select(p => p.Time);

    public static void Write(Utf8JsonWriter w, int balance)
    {
        long start = Start ?? balance;
        w.WriteStartObject();
        w.WriteNumber("start", start);
        w.WriteNumber("earned", CoinsEarned);
        w.WriteNumber("granted", CoinsGranted);
        w.WriteNumber("spent", CoinsSpent);
        w.WriteNumber("wiped", CoinsWiped);
        w.WriteNumber("balance", balance);
        w.WriteBoolean("balances", start + CoinsEarned - CoinsSpent - CoinsWiped == balance);
        w.WriteNumber("hearts", HeartsEarned);
        w.WriteEndObject();
    }
}
