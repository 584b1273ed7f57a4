using System.Text.Json;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Boot;

namespace Waystation.Game.Core.Coins;

/// <summary>
/// What this run of the game has earned and spent, kept beside the wallet so that the books balance:
/// start + earned - spent - wiped = the stored balance. Also when each zone was paid off and each upgrade
/// step bought, in game time. A service of its scene (<see cref="Of"/>) that lives for one game: starting a
/// game gives the scene a fresh one, and another scene keeps its own books.
/// </summary>
public sealed class Ledger
{
    private readonly Dictionary<string, double> zoneTimes = new(StringComparer.Ordinal);
    private readonly List<(int Upgrade, int Level, double Time)> purchases = [];

    /// <summary>The ledger of <paramref name="scene"/>, opened the first time it is asked for.</summary>
    public static Ledger Of(Scene scene) => scene.Services.GetOrAdd<Ledger>();

    /// <summary>The balance when this run first touched the wallet; null before that.</summary>
    public long? Start { get; private set; }

    /// <summary>Every coin added, whatever its source (the developer key's included).</summary>
    public long CoinsEarned { get; private set; }

    /// <summary>Of <see cref="CoinsEarned"/>, what the developer key gave.</summary>
    public long CoinsGranted { get; private set; }

    /// <summary>Every coin taken out of the wallet: zones and upgrades.</summary>
    public long CoinsSpent { get; private set; }

    /// <summary>Coins removed when a level change wiped the store.</summary>
    public long CoinsWiped { get; private set; }

    /// <summary>Station hearts the player picked up.</summary>
    public long HeartsEarned { get; private set; }

    /// <summary>The wallet moved from <paramref name="before"/> to <paramref name="after"/>.</summary>
    internal void Changed(int before, int after)
    {
        Start ??= before;
        long d = (long)after - before;
        if (d > 0) CoinsEarned += d;
        else CoinsSpent -= d;
    }

    internal void Granted(int coins) => CoinsGranted += coins;

    internal void Wiped(int balance)
    {
        Start ??= balance;
        CoinsWiped += balance;
    }

    internal void Heart() => HeartsEarned++;

    internal void ZoneUnlocked(string key, double time) => zoneTimes.TryAdd(key, time);

    internal void UpgradeBought(int upgrade, int level, double time) => purchases.Add((upgrade, level, time));

    /// <summary>Game time the zone with <paramref name="key"/> was paid off in this run, if it was.</summary>
    public double? ZoneUnlockedAt(string key) => zoneTimes.TryGetValue(key, out var t) ? t : null;

    /// <summary>Game times the steps of <paramref name="upgrade"/> were bought in this run, in order.</summary>
    public IEnumerable<double> UpgradeTimes(int upgrade) => purchases.Where(p => p.Upgrade == upgrade).Select(p => p.Time);

    public void Write(Utf8JsonWriter w, int balance)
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
