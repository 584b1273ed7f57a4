using System.Text.Json;
using Waystation.Game.Headless;

namespace Waystation.Game.Tests.Headless;

/// <summary>The pace of a first game in the real Level1, played from a fresh profile by autoplay.</summary>
[Collection(GameCollection.Name)]
public class PacingTests
{
    [Fact]
    public void A_first_game_unlocks_a_pad_within_two_minutes_buys_an_upgrade_within_five_and_plays_twenty_clean()
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        game.StartAutoplay();
        game.Play("seconds 1200\n");
        var dump = JsonDocument.Parse(game.DumpJson()).RootElement;
        game.Host.Quit();

        var unlocked = dump.GetProperty("zones").EnumerateArray()
            .Where(z => z.GetProperty("unlockedAt").ValueKind == JsonValueKind.Number)
            .Select(z => z.GetProperty("unlockedAt").GetDouble()).ToList();
        Assert.NotEmpty(unlocked);
        Assert.InRange(unlocked.Min(), 0, 120);

        var bought = dump.GetProperty("upgradeTimes").EnumerateArray().SelectMany(u => u.EnumerateArray()).Select(t => t.GetDouble()).ToList();
        Assert.NotEmpty(bought);
        Assert.InRange(bought.Min(), 0, 300);

        // Twenty minutes on, the game is still being played and nothing went wrong on the way.
        Assert.True(unlocked.Count >= 3, $"only {unlocked.Count} zones unlocked in 20 minutes");
        Assert.True(dump.GetProperty("ledger").GetProperty("balances").GetBoolean());
        Assert.Empty(dump.GetProperty("log").EnumerateArray());
    }
}
