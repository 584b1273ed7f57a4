/*
 * Checks the character models by their poses, in a bare scene without a running game. One test
 * builds the lineup and compares each animator's state after a second; the other lets the
 * struck-down animation play out and measures how low the body ends.
 */
using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Hosting;
using Waystation.Game.Core.Boot;
using Waystation.Game.People;

namespace Waystation.Game.Tests.People;

public class LineupTests
{
    [Fact]
    public void The_lineup_shows_all_eleven_characters_each_in_its_pose()
    {
        var host = new HeadlessHost();
        var people = Lineup.Build(host.Scene, GameContent.CreateLoader(TestAssets.Folder, host.Scene));
        host.RunSeconds(1);
        Assert.Equal(11, people.Select(p => p.Name).Distinct().Count());
        // The animator sits either on the character itself or on its third child, so both places
        // are tried.
        var states = people.Select(p => (p.GetComponent<Animator>() ?? p.GetChild(2).GetComponent<Animator>()!).CurrentState).ToList();
        Assert.Equal(["Sleep", "Happy", "Sad", "Right", "Walk", "Run", "Walk", "Idle", "Left", "Right", "Walk"], states);
        var sleeper = people[0].Find("Character/Hips")!;
        // An up axis with a height part below 0.15 is within about 9 degrees of horizontal.
        Assert.True(MathF.Abs(sleeper.Up.Y) < 0.15f, "the sleeper lies flat");
    }

    [Theory]
    [InlineData("Man0")]
    [InlineData("Man2")]
    [InlineData("Woman1")]
    [InlineData("Woman3")]
    public void A_struck_down_guest_ends_up_lying_on_the_ground(string model)
    {
        var host = new HeadlessHost();
        var guest = Lineup.BuildStruckDown(host.Scene, GameContent.CreateLoader(TestAssets.Folder, host.Scene), model);
        var head = guest.Find("Character/Hips/Torso/Head")!;
        // Taken before any time passes, to prove that the guest began upright and really fell.
        float standing = head.Position.Y;
        host.RunSeconds(3.5);
        Assert.True(standing > 1.3f);
        Assert.InRange(head.Position.Y, 0f, 0.45f);
        Assert.InRange(guest.Find("Character/Hips")!.Position.Y, 0f, 0.35f);
    }
}
