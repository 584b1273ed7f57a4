using Waystation.Engine.Scene;
using Waystation.Game.Core.Coins;
using Waystation.Game.Economy;
using Waystation.Game.Headless;
using Waystation.Game.People;
using Waystation.Game.Stations;

using Waystation.Game.Core.Boot;

namespace Waystation.Game.Tests.Autoplay;

/// <summary>The guided player stands for a new player: from a fresh profile, the screen's guidance alone must lead it on.</summary>
[Collection(GameCollection.Name)]
public sealed class GuidedPlayerTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void From_a_fresh_profile_the_guidance_alone_leads_to_a_bed_in_service_an_unlock_and_an_upgrade_in_time(int seed)
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(seed, dir.Path);
        var player = game.StartAutoplay(guided: true);
        var scene = game.Host.Scene;
        double? inn = null, serving = null;
        for (int s = 0; s < 360 && !(serving is not null && Unlocked(scene) is not null && Upgraded(scene) is not null); s++)
        {
            game.Play("seconds 1\n");
            if (inn is null && QueueCommands.Leg(scene) == "facility") inn = scene.Time.Now;
            if (serving is null && StationCommands.All(scene).Any(st => st.Serving)) serving = scene.Time.Now;
        }
        var unlocked = Unlocked(scene);
        var upgraded = Upgraded(scene);
        game.Host.Quit();

        Assert.True(player.Guided);
        Assert.NotNull(inn);
        Assert.True(serving - inn <= 90, $"a bed in service {serving} s, {serving - inn} s after entering the inn at {inn} s");
        Assert.True(unlocked <= 150, $"first unlock at {unlocked} s");
        Assert.True(upgraded <= 360, $"first upgrade at {upgraded} s");
        // Nothing was granted: every coin was earned on the road or from the hearts.
        Assert.Equal(0, Ledger.Of(scene).CoinsGranted);
    }

    // Every zone the level holds, read from it: a zone added to the level counts without a change here.
    private static double? Unlocked(Scene scene)
    {
        double? first = null;
        foreach (var zone in MainControl.main!.level!.LevelInstance!.GetComponentsInChildren<NewTrigger>(includeInactive: true))
            if (Ledger.Of(scene).ZoneUnlockedAt(zone.Key) is { } t && (first is null || t < first)) first = t;
        return first;
    }

    private static double? Upgraded(Scene scene)
    {
        double? first = null;
        for (int i = 0; i < LevelUpUI.UpgradeCount; i++)
            foreach (var t in Ledger.Of(scene).UpgradeTimes(i))
                if (first is null || t < first) first = t;
        return first;
    }
}
