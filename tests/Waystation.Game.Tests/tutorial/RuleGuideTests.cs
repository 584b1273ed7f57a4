using System.Numerics;
using System.Text.Json;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Coins;
using Waystation.Game.Economy;
using Waystation.Game.Stations;
using Waystation.Game.Tests.Stations;
using Waystation.Game.Tutorial;

namespace Waystation.Game.Tests.Tutorial;

/// <summary>The rules guide and the seat marks in the real Level1, read as the dump shows them to a player.</summary>
[Collection(GameCollection.Name)]
public class RuleGuideTests
{
    private static JsonElement Tutorial(Facility f) => JsonDocument.Parse(f.Game.DumpJson()).RootElement.GetProperty("tutorial");

    private static RuleGuide Guide(Facility f) => f.Scene.FindByName("RuleGuide")!.GetComponent<RuleGuide>()!;

    private static string Marks(BedSelect s) => s.Owner.GetComponentInChildren<SeatMarks>(includeInactive: true)!.Reading;

    /// <summary>The rules guide's arrow as the dump has it: it shows, aims at <paramref name="target"/> and says <paramref name="hint"/>.</summary>
    private static void AssertArrow(Facility f, SceneObject target, string hint)
    {
        var arrow = Tutorial(f).GetProperty("arrow");
        Assert.Equal(JsonValueKind.Object, arrow.ValueKind);
        Assert.Equal(("rules", target.Name, hint), (arrow.GetProperty("guide").GetString(), arrow.GetProperty("target").GetString(), arrow.GetProperty("hint").GetString()));
        Assert.Same(target, Guide(f).Target);
    }

    private static void SetCoins(int n) => MCoin.GetCoin(n - MCoin.Coin);

    [Fact]
    public void After_the_first_escort_a_bed_with_one_guest_reads_one_more_needed_and_the_arrow_goes_on_to_the_next_guest_and_back_to_that_bed()
    {
        // A first run: the first guide led to the first bed and now falls silent.
        using var f = new Facility(0);
        var bed = f.Station("Bed1");
        Assert.Equal("oo", Marks(bed));

        f.Seat("Bed1");
        f.Seconds(0.1);
        Assert.Equal("xo", Marks(bed));
        var t = Tutorial(f);
        Assert.Equal(JsonValueKind.Null, t.GetProperty("shows").ValueKind);
        var next = Guide(f).Target!;
        Assert.Contains(next, f.Waiting.Select(w => w.Person));
        AssertArrow(f, next, RuleGuide.HintPair);
        Assert.True(t.GetProperty("arrow").GetProperty("pointer").GetBoolean());

        // Picked up, the guest is led to the half-full bed, not to an empty one nearer by.
        f.Play("escort-next\n");
        f.Seconds(0.1);
        AssertArrow(f, bed.Owner, RuleGuide.HintPairHere);
        // Sent from afar, the guest is on the way for a while.
        f.Stand(bed.Owner.Position);
        f.Seconds(0.1);
        Assert.Equal(2, bed.Sent);
        Assert.Equal("x+", Marks(bed));
        f.Until(() => bed.Serving, 20);
        Assert.Equal("xx", Marks(bed));
        Assert.Equal("0", bed.FreeLabel);
    }

    [Fact]
    public void Coins_that_cover_a_price_lead_to_that_pad_the_cheaper_first_and_to_the_shop_on_a_tie_where_the_rows_it_covers_are_lit()
    {
        using var f = new Facility(0, Guaid.GuaidFirstKey, AddGuid.AddGuaidKey);
        var zones = f.Scene.FindByName("Zones")!;
        SceneObject Pad(string zone) => zones.Find(zone)!.GetChild(0);

        // Short of the price, the guide leads on to the guests.
        SetCoins(5);
        f.Seconds(0.1);
        Assert.Equal(RuleGuide.Step.Guest, Guide(f).Current);

        SetCoins(6);
        f.Seconds(0.1);
        AssertArrow(f, Pad("Bed2"), RuleGuide.HintPay);
        f.Stand(Guidance.Leads(Pad("Bed2")));
        f.Until(() => !zones.Find("Bed2")!.GetComponent<NewTrigger>()!.Offered, 5);

        // The booth (10) before an upgrade (20); the lounge (20) after it.
        SetCoins(20);
        f.Seconds(0.1);
        AssertArrow(f, Pad("Phone1"), RuleGuide.HintPay);
        f.Stand(Guidance.Leads(Pad("Phone1")));
        f.Until(() => !zones.Find("Phone1")!.GetComponent<NewTrigger>()!.Offered, 5);

        SetCoins(20);
        f.Seconds(0.1);
        var shop = f.Scene.FindByName("ShopSpot")!;
        AssertArrow(f, shop, RuleGuide.HintShop);
        Assert.Equal(0, Tutorial(f).GetProperty("buttons").GetArrayLength());
        f.Stand(shop.Position);
        f.Seconds(0.3);
        AssertArrow(f, shop, RuleGuide.HintBuy);
        var lit = Tutorial(f).GetProperty("buttons").EnumerateArray().Select(b => b.GetProperty("text").GetString()).ToList();
        Assert.Equal(["Carry more", "Faster brushes", "More hearts"], lit);
    }

    [Fact]
    public void With_everyone_seated_the_arrow_leads_to_the_road_and_a_dirty_bed_asks_for_brushes_then_for_the_bed()
    {
        using var f = new Facility(0, Guaid.GuaidFirstKey, AddGuid.AddGuaidKey, "bed2", "sec1");
        foreach (var station in (string[])["Bed1", "Bed1", "Bed2", "Bed2", "Phone1", "Phone1"]) f.Seat(station);
        Assert.Empty(f.Waiting);
        // The coins lying on the floor and the hearts on the piles would be the next thing to do. The seated
        // guests keep adding hearts, and one may land in the moment the guide looks: clear again until none did.
        var hearts = new List<OnTiggerGetMoney>();
        for (int tries = 0; tries < 10; tries++)
        {
            foreach (var coin in f.Scene.FindByName("Coins")!.Children) f.Scene.Destroy(coin);
            foreach (var station in StationCommands.All(f.Scene))
                if (station.Pile is { } pile) foreach (var heart in pile.Children) f.Scene.Destroy(heart);
            f.Seconds(0.05);
            hearts.Clear();
            foreach (var root in f.Scene.Roots) root.GetComponentsInChildren(hearts);
            if (hearts.Count == 0) break;
        }
        var gate = f.Scene.FindByName("RunnerGate")!;
        AssertArrow(f, gate, RuleGuide.HintGate);

        var bed = f.Station("Bed1");
        f.Until(() => bed.Sewage, 70);
        f.Seconds(0.1);
        AssertArrow(f, f.Scene.FindByName("BrushSource")!, RuleGuide.HintFetch);
        f.GiveBrushes(1);
        f.Seconds(0.1);
        // One brush of the four, with room for another: the source still comes first.
        Assert.Equal(RuleGuide.Step.Fetch, Guide(f).Current);
        f.GiveBrushes(1);
        f.Seconds(0.1);
        AssertArrow(f, bed.Owner, RuleGuide.HintClean);

        // Only in the facility leg.
        gate.SetActive(false);
        f.Seconds(0.1);
        Assert.Equal(JsonValueKind.Null, Tutorial(f).GetProperty("arrow").ValueKind);
        Assert.Null(Guide(f).Target);
    }

    [Fact]
    public void An_arrow_at_a_dirty_beds_marks_leads_to_its_pad()
    {
        using var f = new Facility(0, Guaid.GuaidFirstKey, "bed2", "sec1");
        var bed = f.Station("Bed1");
        f.Seat("Bed1");
        f.Seat("Bed1");
        f.Until(() => bed.Sewage, 70);
        f.GiveBrushes(1);
        f.Stand(bed.Owner.Position + new Vector3(0, 0, -5));
        f.Seconds(0.1);
        // The second guide aims at the marks over the bed; what it leads to is the pad that takes the brushes.
        var arrow = Tutorial(f).GetProperty("arrow");
        Assert.Equal(("second", "Indicators"), (arrow.GetProperty("guide").GetString(), arrow.GetProperty("target").GetString()));
        var at = arrow.GetProperty("at");
        var pad = Guidance.Leads(bed.Owner);
        Assert.Equal(pad.X, at[0].GetSingle(), 3);
        Assert.Equal(pad.Z, at[2].GetSingle(), 3);
    }
}
