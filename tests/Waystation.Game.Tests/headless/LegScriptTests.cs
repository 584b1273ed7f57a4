/*
 * Plays the game headless through text scripts and checks what it reports. In the long test one
 * script writes a JSON dump at five points, and the files are read back after the game has quit,
 * so the assertions see the state of each moment and not the final one. The judged totals run on
 * from leg to leg, while leg, queue and people describe the instant of the dump. The theory gives
 * leg commands in an order the game must refuse and looks for the reason in the exception's text.
 */
using System.Text.Json;
using Waystation.Game.Headless;

namespace Waystation.Game.Tests.Headless;

/// <summary>Two whole legs played by a script, as a reviewer would: ride and judge, enter, escort and serve, back out.</summary>
[Collection(GameCollection.Name)]
public class LegScriptTests
{
    [Fact]
    public void A_script_plays_two_whole_legs_from_the_start_control_to_the_runner_gate_with_a_dump_after_each()
    {
        using var dir = new TempDir();
        string D(string n) => Path.Combine(dir.Path, n + ".json");
        // Guests go in one at a time, because escort-next is refused while somebody is still being
        // escorted; hence two escort and enter rounds per bed. Waiting for serving before
        // runner-gate is what lets the dump behind the gate expect the bed at work.
        var script = $"""
            frames 2
            dump {D("opening")}
            start
            ride-leg
            dump {D("arrived1")}
            escort-next
            enter-station Bed1
            seconds 3
            escort-next
            enter-station Bed1
            wait-station Bed1 serving 20
            runner-gate
            dump {D("leg1")}
            ride-leg
            dump {D("arrived2")}
            escort-next
            enter-station Bed2
            seconds 3
            escort-next
            enter-station Bed2
            wait-station Bed2 serving 20
            runner-gate
            dump {D("leg2")}
            """;
        // The profile has its own subfolder, so its files stay apart from the dumps.
        var game = new HeadlessGame(0, Path.Combine(dir.Path, "profile"));
        game.Play(script);
        game.Host.Quit();
        JsonElement Read(string n) => JsonDocument.Parse(File.ReadAllText(D(n))).RootElement;
        JsonElement Station(JsonElement d, string name) => d.GetProperty("stations").EnumerateArray().First(s => s.GetProperty("name").GetString() == name);
        int Answers(JsonElement d) => d.GetProperty("judged").GetProperty("answers").GetInt32();

        var opening = Read("opening");
        Assert.Equal("runner", opening.GetProperty("leg").GetString());
        Assert.Equal(2, opening.GetProperty("queue").GetInt32());
        Assert.Equal(0, opening.GetProperty("people").GetProperty("waiting").GetInt32());
        Assert.False(opening.GetProperty("joystick").GetProperty("visible").GetBoolean());

        var arrived1 = Read("arrived1");
        Assert.Equal("facility", arrived1.GetProperty("leg").GetString());
        Assert.Equal(0, arrived1.GetProperty("queue").GetInt32());
        // The 2 people queued in the opening dump have been answered during the ride, which
        // empties the queue and leaves the same 2 waiting in the facility.
        Assert.Equal(2, Answers(arrived1));
        Assert.Equal(2, arrived1.GetProperty("judged").GetProperty("right").GetInt32());
        Assert.Equal(0, arrived1.GetProperty("followers").GetInt32());
        Assert.Equal(2, arrived1.GetProperty("people").GetProperty("waiting").GetInt32());

        var leg1 = Read("leg1");
        Assert.Equal("runner", leg1.GetProperty("leg").GetString());
        Assert.Equal(4, leg1.GetProperty("queue").GetInt32());
        Assert.True(Station(leg1, "Bed1").GetProperty("serving").GetBoolean());
        Assert.False(leg1.GetProperty("book").GetProperty("open").GetBoolean());

        var arrived2 = Read("arrived2");
        Assert.Equal("facility", arrived2.GetProperty("leg").GetString());
        // The total carries over: 2 answers from the first leg plus the 4 people queued in the
        // leg1 dump make 6.
        Assert.Equal(6, Answers(arrived2));
        Assert.Equal(0, arrived2.GetProperty("queue").GetInt32());
        // The upper bound is the 4 people just judged, since the 2 from the first leg were already
        // led to Bed1.
        Assert.InRange(arrived2.GetProperty("people").GetProperty("waiting").GetInt32(), 2, 4);

        var leg2 = Read("leg2");
        Assert.Equal("runner", leg2.GetProperty("leg").GetString());
        Assert.Equal(6, leg2.GetProperty("queue").GetInt32());
        Assert.True(Station(leg2, "Bed2").GetProperty("serving").GetBoolean());
        Assert.False(leg2.GetProperty("player").GetProperty("escorting").GetBoolean());
    }

    /// <summary>
    /// Every case runs after two frames, with the game still on its opening screen. The last one
    /// gets through its first ride-leg and fails on the second, because that ride ended in the
    /// facility and the way back to the track is the runner gate.
    /// </summary>
    [Theory]
    [InlineData("ride-leg\n", "press the start control first")]
    [InlineData("runner-gate\n", "on the track, not in the facility")]
    [InlineData("start\nstart\n", "already been started")]
    [InlineData("start\nride-leg\nride-leg\n", "walk into the runner gate first")]
    public void Leg_steps_that_cannot_work_fail_with_a_clear_message(string script, string message)
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        var e = Assert.ThrowsAny<Exception>(() => game.Play("frames 2\n" + script));
        Assert.Contains(message, e.Message);
    }
}
