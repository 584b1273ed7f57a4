using System.Text;
using Waystation.Desktop.Drawing;

namespace Waystation.Desktop.Tests;

/// <summary>Text as the window draws it: lines of coloured runs in raylib's zero-ended UTF-8, parsed once per text.</summary>
public sealed class ShownTextTests
{
    public static TheoryData<string, bool, string, string> Cases => new()
    {
        // text, with markup, lines as runs "text|coloured?" (";" between runs, "/" between lines), the shadow's lines
        { "42", true, "42|-", "42" },
        { "", true, "", "" },
        { "Price <color=#FFD700>20</color> coins", true, "Price |-;20|c; coins|-", "Price 20 coins" },
        // A colour that spans a line break goes on in the next line; an empty line stays a line.
        { "a<color=#FF0000>b\nc</color>\n\nd", true, "a|-;b|c/c|c//d|-", "ab/c//d" },
        { "héllo ★\nwörld", true, "héllo ★|-/wörld|-", "héllo ★/wörld" },
        // Shown as it stands: tags too.
        { "<color=#FF0000>t</color>\nx", false, "<color=#FF0000>t</color>|-/x|-", "<color=#FF0000>t</color>/x" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Text_is_split_into_lines_of_coloured_runs_and_a_plain_copy_for_its_shadow(string text, bool rich, string lines, string plain)
    {
        var shown = ShownText.Build(text, rich);
        Assert.Equal(lines, string.Join("/", shown.Lines.Select(l => string.Join(";", l.Runs.Select(r => Decode(r) + "|" + (r.Color is null ? "-" : "c"))))));
        Assert.Equal(plain, string.Join("/", shown.PlainLines.Select(l => string.Join("", l.Runs.Select(Decode)))));
        Assert.All(shown.PlainLines.SelectMany(l => l.Runs), r => Assert.Null(r.Color));
    }

    [Fact]
    public void The_cache_hands_out_one_parse_per_text_and_lets_unused_texts_go()
    {
        var cache = new ShownText.Cache(rich: true);
        var first = cache.Get("12 coins");
        // An equal text built afresh, as a game sets a count each frame, is the same entry.
        Assert.Same(first, cache.Get(new StringBuilder("12 ").Append("coins").ToString()));
        cache.Get("13 coins");
        for (int i = 0; i < 300; i++) cache.EndFrame();
        // Still in use after one sweep: kept.
        Assert.Same(first, cache.Get("12 coins"));
        for (int i = 0; i < 600; i++) cache.EndFrame();
        Assert.Equal(0, cache.Count);
        Assert.NotSame(first, cache.Get("12 coins"));
    }

    [Fact]
    public void A_simple_text_let_go_is_built_again_in_place_for_the_next_new_text_and_shows_only_that()
    {
        var cache = new ShownText.Cache(rich: true);
        var old = cache.Get("99");
        var marked = cache.Get("<color=#FF0000>9</color>");
        for (int i = 0; i < 600; i++) cache.EndFrame();
        Assert.Equal(0, cache.Count);

        // A count that went up takes the let-go text, its characters and its source replaced.
        var next = cache.Get("100");
        Assert.Same(old, next);
        Assert.Equal("100", next.Source);
        Assert.Equal("100|-", string.Join(";", next.Lines.Select(l => string.Join(";", l.Runs.Select(r => Decode(r) + "|" + (r.Color is null ? "-" : "c"))))));
        Assert.Equal("100", Decode(Assert.Single(Assert.Single(next.PlainLines).Runs)));
        // A text with markup is never taken over: its lines are not one run.
        var again = cache.Get("101");
        Assert.NotSame(marked, again);
        Assert.NotSame(next, again);
        Assert.Equal("100", Decode(cache.Get("100").Lines[0].Runs[0]));
        Assert.Equal("101", Decode(again.Lines[0].Runs[0]));
    }

    [Fact]
    public void A_text_with_markup_let_go_comes_back_as_it_was_until_many_others_have_gone_since()
    {
        var cache = new ShownText.Cache(rich: true);
        const string Sign = "Bed <color=#FFD700>2</color>\nfree";
        var sign = cache.Get(Sign);
        for (int i = 0; i < 600; i++) cache.EndFrame();
        Assert.Equal(0, cache.Count);

        // Off screen for a while and back: the same parse, not a new one, and in use again.
        Assert.Same(sign, cache.Get(new StringBuilder("Bed <color=#FFD700>2</color>").Append("\nfree").ToString()));
        Assert.Equal(1, cache.Count);

        // The keep is bounded: behind many other signs let go since, it is parsed again.
        for (int i = 0; i < 600; i++) cache.EndFrame();
        for (int n = 0; n < 100; n++) cache.Get($"<color=#FF0000>{n}</color> left");
        for (int i = 0; i < 600; i++) cache.EndFrame();
        var again = cache.Get(Sign);
        Assert.NotSame(sign, again);
        Assert.Equal("Bed |-;2|c/free|-", string.Join("/", again.Lines.Select(l => string.Join(";", l.Runs.Select(r => Decode(r) + "|" + (r.Color is null ? "-" : "c"))))));
    }

    private static string Decode(ShownText.Run r)
    {
        Assert.Equal(0, r.Utf8[^1]);
        return Encoding.UTF8.GetString(r.Utf8, 0, r.Utf8.Length - 1);
    }
}
