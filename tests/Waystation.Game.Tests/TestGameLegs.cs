using Waystation.Game.Headless;


namespace Waystation.Game.Tests;

/// <summary>
/// The real level opens on the track. Tests that play in the facility get there the way a player does: press the
/// start control, ride the runner leg judging every person by the book's rule, and enter the facility through the
/// entrance gate. The first leg brings in two people (both books all green, both let in, two coins).
/// </summary>
public static class TestGameLegs
{
    /// <summary>A script that plays the first runner leg into the facility.</summary>
    public const string ToFacility = "frames 2\nstart\nride-leg\n";

    /// <summary>A script that goes back out through the runner gate and rides a second leg, letting all four in.</summary>
    public const string SecondLeg = "runner-gate\nride-leg yes\n";

    /// <summary>People waiting after <see cref="ToFacility"/>, and after <see cref="SecondLeg"/> as well.</summary>
    public const int FirstLegPeople = 2;

    public const int TwoLegPeople = 6;

    /// <summary>Coins earned by the first leg's two right answers.</summary>
    public const int FirstLegCoins = 2;

    /// <summary>Plays <paramref name="legs"/> runner legs (1 or 2) and ends in the facility, the gate's moves settled.</summary>
    public static HeadlessGame InFacility(this HeadlessGame game, int legs = 1)
    {
        game.Play(ToFacility);
        for (int i = 1; i < legs; i++) game.Play(SecondLeg);
        return game;
    }
}
