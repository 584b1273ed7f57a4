/*
 * Tests the people themselves: how a batch is made up, who hears the static stop and recover
 * broadcasts, and what Burn pays. Because those broadcasts outlive a scene, the tests check that
 * people drop out of them when they are destroyed or leave the queue. Bare offers an empty scene
 * with the template, while the restart test and the Burn test need a whole game or facility around
 * them.
 */
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Boot;
using Waystation.Game.Headless;
using Waystation.Game.People;
using Waystation.Game.Tests.Stations;

namespace Waystation.Game.Tests.People;

[Collection(GameCollection.Name)]
public class PersonTests
{
    private static (HeadlessHost Host, SceneObject Template) Bare()
    {
        // Comes before the host is built, so that no listener from an earlier test remains in the
        // static broadcasts.
        GameStatics.ResetAll();
        var host = new HeadlessHost(seed: 5);
        return (host, GameContent.CreateLoader(TestAssets.Folder, host.Scene).LoadTemplate("Person"));
    }

    [Fact]
    public void People_of_a_level_a_restart_replaced_no_longer_hear_the_stop_and_recover_broadcasts()
    {
        var game = new HeadlessGame(TestAssets.Folder, seed: 1);
        game.Host.RunFrames(5);
        Assert.True(PeopleControl.stop.Count > 0, "nobody listens: the test shows nothing");

        MainControl.main!.level!.OnLevelChange(true);
        // The replaced level is destroyed 10 s later, its people with it.
        game.Host.RunSeconds(10.5);
        var alive = new List<PeopleControl>();
        foreach (var root in game.Host.Scene.Roots) root.GetComponentsInChildren(alive);
        // More listeners than living people would mean that some of the replaced level's people
        // still listen; at least 1 shows that the new level's people have joined.
        Assert.InRange(PeopleControl.stop.Count, 1, alive.Count);
        Assert.InRange(PeopleControl.recover.Count, 1, alive.Count);
        // Sends both broadcasts once more, so a listener that cannot cope with being called now
        // would throw and fail the test.
        PeopleControl.stop.Invoke();
        PeopleControl.recover.Invoke();
        game.Host.Quit();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_batch_alternates_sexes_male_first_also_in_the_first_batch(bool isfirst)
    {
        var (host, template) = Bare();
        var types = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            var p = host.Scene.Instantiate(template).GetComponent<PeopleControl>()!;
            p.Init(isfirst, i);
            types.Add(p.peopleType);
            Assert.InRange(p.modType, 0, 4);
            Assert.Equal((p.peopleType == 0 ? "Man" : "Woman") + p.modType, p.Model!.Name);
        }
        Assert.Equal([0, 1, 0, 1, 0, 1], types);
    }

    [Fact]
    public void Broadcasts_reach_only_people_still_queued_and_skip_the_destroyed()
    {
        var (host, template) = Bare();
        var people = Enumerable.Range(0, 3).Select(i =>
        {
            var p = host.Scene.Instantiate(template).GetComponent<PeopleControl>()!;
            p.Init(false, i);
            return p;
        }).ToList();
        host.RunFrames(2);
        // From here on one person has left the queue and one is destroyed, which leaves people[2]
        // as the single listener counted at the end. The frame that follows lets the destruction
        // take effect.
        people[0].InIDRK();
        host.Scene.Destroy(people[1].Owner);
        host.RunFrames(1);

        // The calls are made on a person who no longer listens. The first stops that person alone;
        // the second and third stop and restart people[2] through the broadcast, while people[0]
        // stays still.
        people[0].ChangeScanState(true, false);
        Assert.False(people[0].anm!.GetBool("Walk"));
        people[0].ChangeScanState(false, true);
        Assert.False(people[2].anm!.GetBool("Walk"));
        people[0].ChangeScanState(true, true);
        Assert.True(people[2].anm!.GetBool("Walk"));
        Assert.False(people[0].anm!.GetBool("Walk"));
        Assert.Equal(1, PeopleControl.stop.Count);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Burn_pays_one_coin_started_at_one_and_a_half_seconds_only_when_the_verdict_was_right(bool right, int coins)
    {
        using var f = new Facility();
        var person = f.Waiting[0].Person.GetComponent<PeopleControl>()!;
        var canvas = f.Scene.Find("HUD/Canvas")!;
        // Counts coins in flight by name among the canvas's active children.
        int flying() => Enumerable.Count(canvas.Children, c => c.Name.StartsWith("FlyingCoin", StringComparison.Ordinal) && c.ActiveSelf);
        int before = f.Scene.Prefs.GetInt("Coin");
        person.right = right;
        person.Burn();
        // The checks fall at 1.45 s and 1.55 s, either side of the coin's start, then at 3.15 s
        // for the person's removal and 3.65 s for the balance. With a wrong verdict the person
        // disappears just the same, but no coin flies and the balance stays put.
        f.Seconds(1.45);
        Assert.Equal(0, flying());
        f.Seconds(0.1);
        Assert.Equal(coins, flying());
        Assert.True(person.Owner.Exists());
        f.Seconds(1.6);
        Assert.False(person.Owner.Exists());
        f.Seconds(0.5);
        Assert.Equal(before + coins, f.Scene.Prefs.GetInt("Coin"));
    }
}
