using Waystation.Engine.Rendering;
using Waystation.Engine.UI;

namespace Waystation.Engine.Tests.UI;

public class TextMarkupTests
{
    public static TheoryData<string, string> Cases => new()
    {
        // input, runs as "text|colour" joined by ";" (colour "-" for the label's own)
        { "plain", "plain|-" },
        { "<color=#FF0000>red</color>", "red|FF0000FF" },
        { "a<color=#00FF00>b</color>c", "a|-;b|00FF00FF;c|-" },
        { "<color=#FF0000>r<color=#0000FF80>b</color>r</color>", "r|FF0000FF;b|0000FF80;r|FF0000FF" },
        // A colour left open runs to the end.
        { "x<color=#112233>y", "x|-;y|112233FF" },
        // A stray closing tag and a bad colour are shown as they stand.
        { "a</color>b", "a</color>b|-" },
        { "<color=#GG0000>t</color>", "<color=#GG0000>t</color>|-" },
        { "<color=red>t</color>", "<color=red>t</color>|-" },
        { "5 < 6", "5 < 6|-" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Colour_markup_splits_text_into_runs(string input, string expected)
    {
        var runs = TextMarkup.Parse(input);
        var actual = string.Join(";", runs.Select(r => r.Text + "|" + (r.Color is { } c ? Hex(c) : "-")));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Stripping_keeps_only_what_is_shown()
    {
        Assert.Equal("Price 20 coins", TextMarkup.Strip("Price <color=#FFD700>20</color> coins"));
    }

    [Fact]
    public void Parses_one_after_another_share_nothing()
    {
        // A parse keeps its working state for the next: a colour left open, or text not yet flushed, must not
        // reach the text parsed after it, nor a strip made between two parses.
        for (int round = 0; round < 2; round++)
        {
            foreach (var row in Cases)
            {
                string input = (string)row[0], expected = (string)row[1];
                var runs = TextMarkup.Parse(input);
                Assert.Equal(expected, string.Join(";", runs.Select(r => r.Text + "|" + (r.Color is { } c ? Hex(c) : "-"))));
                Assert.Equal(string.Concat(runs.Select(r => r.Text)), TextMarkup.Strip(input));
            }
        }
    }

    private static string Hex(Color c) =>
        $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}";
}
