/*
 * Plays one bed through serving, soiled and clean by script, and checks the JSON dump written at
 * each stage. The game is put in the facility before the script starts, so that guests are already
 * waiting when the first escort-next runs. Stages are reached with wait-station, which gives up
 * after the number of seconds written behind the state, so a bed that gets stuck fails the test
 * instead of hanging it. The theory covers station and escort commands that must be turned down,
 * either when the script is checked or while it runs.
 */
using System.Text.Json;
using Waystation.Game.Headless;

namespace Waystation.Game.Tests.Headless;

/// <summary>A whole bed cycle played by a script, as a reviewer would: two guests in, hearts collected, the bed cleaned.</summary>
[Collection(GameCollection.Name)]
public class StationScriptTests
{
    [Fact]
    public void A_script_fills_a_bed_collects_its_hearts_as_coins_and_cleans_it()
    {
        using var dir = new TempDir();
        string D(string n) => Path.Combine(dir.Path, n + ".json");
        // The order follows the bed's own cycle: two guests make it serve, serving leaves it
        // soiled with hearts on it, and the hearts are collected before the cleaning. The trip
        // from BrushSource to the bed is made twice before the script waits for clean.
        var script = $"""
            frames 5
            dump {D("start")}
            escort-next
            enter-station Bed1
            seconds 3
            escort-next
            enter-station Bed1
            wait-station Bed1 serving 20
            dump {D("serving")}
            wait-station Bed1 soiled 70
            seconds 1.5
            dump {D("soiled")}
            collect-hearts Bed1
            seconds 2
            dump {D("collected")}
            walk-to BrushSource
            seconds 5
            enter-station Bed1
            seconds 2
            walk-to BrushSource
            seconds 5
            enter-station Bed1
            seconds 2
            wait-station Bed1 clean 10
            dump {D("clean")}
            """;
        // Without InFacility nobody would be waiting and the first escort-next would fail, as the
        // last case of the theory below shows.
        var game = new HeadlessGame(0, Path.Combine(dir.Path, "profile")).InFacility();
        game.Play(script);
        game.Host.Quit();
        JsonElement Read(string n) => JsonDocument.Parse(File.ReadAllText(D(n))).RootElement;
        JsonElement Bed(JsonElement d) => d.GetProperty("stations").EnumerateArray().First(s => s.GetProperty("name").GetString() == "Bed1");
        // Reads the balance from the text on the screen, not from the saved number, so the HUD has
        // to be up to date as well. The text must be a plain integer: a group separator or a unit
        // would make the parse throw.
        int Coin(JsonElement d) => int.Parse(d.GetProperty("hud").GetProperty("coin").GetString()!, System.Globalization.CultureInfo.InvariantCulture);

        var start = Read("start");
        Assert.Equal(TestGameLegs.FirstLegPeople, start.GetProperty("people").GetProperty("waiting").GetInt32());
        // Bed1 stands free; the other beds and the booth wait behind unlock zones.
        Assert.Equal(["Bed1"], start.GetProperty("stations").EnumerateArray().Where(s => s.GetProperty("open").GetBoolean()).Select(s => s.GetProperty("name").GetString()));
        Assert.Equal(4, start.GetProperty("stations").GetArrayLength());
        Assert.Equal("bed", Bed(start).GetProperty("kind").GetString());
        // What each station is, opened or not: the booth is a phone while its zone is still locked.
        var phone = Assert.Single(start.GetProperty("stations").EnumerateArray(), s => s.GetProperty("kind").GetString() == "phone");
        Assert.False(phone.GetProperty("open").GetBoolean());

        var serving = Read("serving");
        Assert.Equal(2, Bed(serving).GetProperty("seated").GetInt32());
        Assert.Equal(2, Bed(serving).GetProperty("sent").GetInt32());
        Assert.True(Bed(serving).GetProperty("serving").GetBoolean());
        // The two seated guests no longer count as waiting.
        Assert.Equal(TestGameLegs.FirstLegPeople - 2, serving.GetProperty("people").GetProperty("waiting").GetInt32());
        Assert.False(serving.GetProperty("player").GetProperty("escorting").GetBoolean());

        var soiled = Read("soiled");
        Assert.True(Bed(soiled).GetProperty("sewage").GetBoolean());
        // Kept as the expected gain for the next stage: 5 hearts have to become 5 coins.
        int hearts = Bed(soiled).GetProperty("hearts").GetInt32();
        Assert.Equal(5, hearts);

        var collected = Read("collected");
        Assert.Equal(0, Bed(collected).GetProperty("hearts").GetInt32());
        // Compares two dumps rather than a fixed balance, so coins earned before the hearts were
        // collected do not matter.
        Assert.Equal(hearts, Coin(collected) - Coin(soiled));

        var clean = Read("clean");
        Assert.False(Bed(clean).GetProperty("sewage").GetBoolean());
        Assert.Equal(4, Bed(clean).GetProperty("needSewage").GetInt32());
        Assert.Equal(0, Bed(clean).GetProperty("seated").GetInt32());
        // Nothing is left in the player's hands after the second trip to the bed.
        Assert.Equal(0, clean.GetProperty("player").GetProperty("carried").GetInt32());
    }

    /// <summary>
    /// The flag picks the starting place. The double escort needs people waiting, so that the first
    /// command succeeds and the second meets a player who is already leading someone; "nobody is
    /// waiting" needs the opposite. In the 0.5 s case no guest was ever brought to Bed1, so it
    /// cannot be serving when the time runs out.
    /// </summary>
    [Theory]
    [InlineData(false, "wait-station Nowhere free\n", "no station named 'Nowhere'")]
    [InlineData(false, "wait-station Bed1 serving 0.5\n", "was not serving within 0.5 s")]
    [InlineData(true, "frames 2\nescort-next\nescort-next\n", "already escorting")]
    [InlineData(false, "escort-next\n", "nobody is waiting")]
    public void Station_and_escort_steps_that_cannot_work_fail_with_a_clear_message(bool inFacility, string script, string message)
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        if (inFacility) game.InFacility();
        var parsed = GameScript.Parse(script);
        // Check and Run share one lambda because either may be the one to object; the test asks
        // for the message, not for the stage it comes from.
        var e = Assert.ThrowsAny<Exception>(() =>
        {
            game.Runner.Check(parsed);
            game.Runner.Run(parsed);
        });
        Assert.Contains(message, e.Message);
    }
}
