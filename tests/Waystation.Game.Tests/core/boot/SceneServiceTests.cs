using Waystation.Game.Core.Coins;
using Waystation.Game.Headless;
using Waystation.Game.Player;

namespace Waystation.Game.Tests.Core.Boot;

/// <summary>What a game keeps for itself belongs to its scene: a second game in the same process starts with its own.</summary>
[Collection(GameCollection.Name)]
public class SceneServiceTests
{
    [Fact]
    public void A_second_game_in_the_process_keeps_its_own_ledger_walk_blocks_and_floor_and_leaves_the_first_ones_alone()
    {
        using var dirA = new TempDir();
        using var dirB = new TempDir();
        var first = new HeadlessGame(0, dirA.Path).InFacility();
        var a = first.Host.Scene;
        var booksA = Ledger.Of(a);
        var blocksA = WalkBlock.In(a).ToList();
        var floorA = WalkBounds.In(a);
        Assert.Equal(TestGameLegs.FirstLegCoins, booksA.CoinsEarned);
        Assert.NotEmpty(blocksA);
        Assert.NotNull(floorA);

        var second = new HeadlessGame(0, dirB.Path);
        var b = second.Host.Scene;
        Assert.NotSame(booksA, Ledger.Of(b));
        Assert.Equal(0, Ledger.Of(b).CoinsEarned);

        // The second game plays its first leg, walks its own floor and is given coins by the developer key.
        second.InFacility();
        second.Play("key C\nframes 2\nwalk-to BrushSource\n");

        Assert.True(Ledger.Of(b).CoinsEarned >= TestGameLegs.FirstLegCoins + 100);
        Assert.Equal(100, Ledger.Of(b).CoinsGranted);
        Assert.Same(booksA, Ledger.Of(a));
        Assert.Equal(TestGameLegs.FirstLegCoins, booksA.CoinsEarned);
        Assert.Equal(0, booksA.CoinsGranted);

        Assert.Equal(blocksA, WalkBlock.In(a));
        Assert.Equal(blocksA.Count, WalkBlock.In(b).Count);
        Assert.All(WalkBlock.In(a), block => Assert.Same(a, block.Scene));
        Assert.All(WalkBlock.In(b), block => Assert.Same(b, block.Scene));
        Assert.Same(floorA, WalkBounds.In(a));
        Assert.Same(b, WalkBounds.In(b)!.Scene);
    }
}
