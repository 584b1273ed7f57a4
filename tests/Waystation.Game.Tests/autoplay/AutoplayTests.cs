/*
 * Runs the autoplay player in headless games and checks what it achieved. One test plays a fresh
 * profile and reads the totals from the JSON dump; the others place guests on a road with
 * RideFixture and read the scan and ride objects directly. In each, StartAutoplay comes before the
 * script is played, because the script only advances time and the player supplies the input.
 */
using System.Numerics;
using System.Text.Json;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Core.Boot;
using Waystation.Game.Headless;
using Waystation.Game.Tests.Scanner;

namespace Waystation.Game.Tests.Autoplay;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because MainControl.main
/// is static.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class AutoplayTests
{
    private static JsonElement Dump(HeadlessGame game) => JsonDocument.Parse(game.DumpJson()).RootElement;

    [Fact]
    public void From_a_fresh_profile_it_rides_judges_serves_and_spends_what_it_earns()
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        var player = game.StartAutoplay();
        // Two legs judge and seat their guests in about two minutes; then coins to spend.
        game.Play("seconds 115\nkey C\nseconds 60\n");
        var dump = Dump(game);
        game.Host.Quit();

        var judged = dump.GetProperty("judged");
        Assert.True(judged.GetProperty("answers").GetInt32() >= 6, $"judged {judged}");
        // Equal totals mean that no answer was wrong; the minimum above keeps 0 = 0 from passing.
        Assert.Equal(judged.GetProperty("answers").GetInt32(), judged.GetProperty("right").GetInt32());
        Assert.True(player.Escorts >= 4, $"escorted {player.Escorts}");
        Assert.True(player.Cleanings >= 1, "no station was cleaned");
        var ledger = dump.GetProperty("ledger");
        Assert.True(ledger.GetProperty("hearts").GetInt32() >= 5, $"hearts {ledger.GetProperty("hearts")}");
        Assert.True(ledger.GetProperty("balances").GetBoolean());
        Assert.Equal(100, ledger.GetProperty("granted").GetInt32());
        Assert.True(ledger.GetProperty("spent").GetInt32() > 0);
        // unlockedAt holds a number only for an unlocked zone. upgradeTimes is an array of arrays
        // of purchases, so [[12.5], [], [40, 90]] counts as 3 bought.
        var paid = dump.GetProperty("zones").EnumerateArray().Where(z => z.GetProperty("unlockedAt").ValueKind == JsonValueKind.Number).ToList();
        var bought = dump.GetProperty("upgradeTimes").EnumerateArray().Sum(u => u.GetArrayLength());
        Assert.True(paid.Count + bought >= 2, $"paid {paid.Count} zones and bought {bought} upgrades");
        // The script plays 115 + 60 = 175 seconds, so no unlock can carry a later time.
        Assert.All(paid, z => Assert.InRange(z.GetProperty("unlockedAt").GetDouble(), 0, 175));
        Assert.Empty(dump.GetProperty("log").EnumerateArray());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public void On_the_road_it_locks_on_everyone_and_answers_by_the_rule(int seed)
    {
        float[] zs = [0f, 12f, 24f, 36f, 48f, 60f, 72f];
        using var ride = new RideFixture(zs, ride: true, seed: seed);
        var player = ride.Game.StartAutoplay();
        ride.Play("seconds 45\n");

        // One answer per guest: seven positions, seven answers, and the player's own count must
        // agree with the scan's.
        Assert.Equal(zs.Length, ride.Scan.Answers);
        Assert.Equal(ride.Scan.Answers, ride.Scan.RightAnswers);
        Assert.Equal(zs.Length, player.Answers);
        Assert.False(ride.Scan.BookOpen);
    }

    [Fact]
    public void Standing_on_the_track_it_presses_the_start_control_then_rides_and_judges()
    {
        using var ride = new RideFixture([60f], ride: false);
        var canvas = MainControl.main!.ui!.Owner.GetChild(0);
        var start = ride.Scene.CreateObject("StartButton", canvas);
        start.AddComponent(new RectTransform { sizeDelta = new Vector2(220, 90), anchoredPosition = new Vector2(0, -150) });
        start.AddComponent<Image>();
        var button = start.AddComponent<Button>();
        // The press first starts the ride and then hides the button, so a hidden button later
        // proves that the click arrived.
        button.onClick.AddListener(ride.Ride.TopToStart);
        button.onClick.AddListener(() => start.SetActive(false));
        start.SetActive(false);
        var player = ride.Game.StartAutoplay();

        ride.Play("seconds 1\n");
        // With the button hidden the player has to wait without holding the pointer down; pressing
        // blindly would fail here.
        Assert.False(ride.Ride.move);
        Assert.Equal("waiting on the track", player.Activity);
        Assert.False(ride.Game.Host.Input.PrimaryHeld);

        button.Owner.SetActive(true);
        ride.Play("seconds 2\n");
        // Within two seconds the ride may already have reached a judgement, so either sign counts
        // as started.
        Assert.True(ride.Ride.move || ride.Scan.IsJudging, "the start control was not pressed");
        Assert.False(start.ActiveSelf);
        ride.Play("seconds 25\n");
        Assert.Equal(1, ride.Scan.RightAnswers);
    }
}
