/*
 * Lets the game play itself for twenty simulated minutes and checks, from the label list in the
 * state dump, that the labels stay on screen, apart from each other and small enough. Labels
 * flattens each dump into rectangles, one for the text and one for its icon if it has one, and
 * Overlap compares them in pairs. Problems are collected over the whole run and reported together
 * at the end.
 */
using System.Globalization;
using System.Text.Json;
using Waystation.Game.Headless;

namespace Waystation.Game.Tests.Headless;

/// <summary>The world labels as the state dump reports them, which is what the window draws.</summary>
[Collection(GameCollection.Name)]
public sealed class LabelDumpTests
{
    /// <summary>Below this opacity a label counts as faded out.</summary>
    private const double Faint = 0.05;

    /// <summary>
    /// Rect is left, top or bottom edge, width and height in pixels. Entry is shared by a label and
    /// its icon, which is how the overlap check tells them from strangers.
    /// </summary>
    private readonly record struct Shown(string Text, double[] Rect, double Alpha, int Entry, bool Icon = false);

    private static List<Shown> Labels(HeadlessGame game)
    {
        var shown = new List<Shown>();
        foreach (var l in JsonDocument.Parse(game.DumpJson()).RootElement.GetProperty("labels").EnumerateArray())
        {
            var text = l.GetProperty("text").GetString()!;
            double alpha = l.GetProperty("alpha").GetDouble();
            // Entry is the list index at which the label's text lands. If the first label has an
            // icon, both get 0 and the next label gets 2.
            shown.Add(new Shown(text, [.. l.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble())], alpha, shown.Count));
            if (l.TryGetProperty("icon", out var icon)) shown.Add(new Shown(text, [.. icon.EnumerateArray().Select(v => v.GetDouble())], alpha, shown[^1].Entry, Icon: true));
        }
        return shown;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: [0, 0, 10,
    /// 10] and [10, 0, 5, 5] pass.
    /// </summary>
    private static bool Overlap(double[] a, double[] b) => a[0] < b[0] + b[2] && b[0] < a[0] + a[2] && a[1] < b[1] + b[3] && b[1] < a[1] + a[3];

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Over_twenty_minutes_of_autoplay_no_two_labels_overlap_none_leaves_the_screen_and_none_grows_past_its_cap(int width, int height)
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(TestAssets.Folder, 0, dir.Path);
        game.StartAutoplay();
        game.Play(string.Create(CultureInfo.InvariantCulture, $"screen {width} {height}\n"));
        var problems = new List<string>();
        int samples = 0, withLabels = 0, crowded = 0;
        var texts = new HashSet<string>();
        // Steps of 1.5 seconds up to 1200 make 800 samples.
        for (double t = 0; t < 1200; t += 1.5)
        {
            game.Play("seconds 1.5\n");
            samples++;
            var shown = Labels(game).Where(l => l.Alpha > Faint).ToList();
            if (shown.Count > 0) withLabels++;
            if (shown.Count >= 5) crowded++;
            foreach (var l in shown)
            {
                texts.Add(l.Text);
                var r = l.Rect;
                if (r[0] < 0 || r[1] < 0 || r[0] + r[2] > width || r[1] + r[3] > height) problems.Add($"{t:0.0} s: '{l.Text}' at [{string.Join(", ", r)}] leaves the screen");
                // The cap applies to one line of text, so the height is divided by the number of
                // lines. It is 5% of the screen height plus half a pixel for rounding: 48.5 px at
                // a height of 960.
                int lines = l.Text.Count(c => c == '\n') + 1;
                if (!l.Icon && r[3] / lines > height * 0.05 + 0.5) problems.Add($"{t:0.0} s: '{l.Text}' is {r[3]:0} px high");
            }
            for (int i = 0; i < shown.Count; i++)
            {
                for (int j = i + 1; j < shown.Count; j++)
                {
                    // A label and its own icon stand side by side by design; any other pair must not touch.
                    if (shown[j].Entry == shown[i].Entry) continue;
                    if (Overlap(shown[i].Rect, shown[j].Rect))
                        problems.Add($"{t:0.0} s: '{shown[i].Text}' [{string.Join(", ", shown[i].Rect)}] overlaps '{shown[j].Text}' [{string.Join(", ", shown[j].Rect)}]");
                }
            }
        }
        game.Host.Quit();

        // Confirms that the screen command took effect; otherwise the bounds above would have been
        // checked against the wrong size.
        Assert.Equal((width, height), (game.Host.Scene.ScreenWidth, game.Host.Scene.ScreenHeight));
        Assert.True(problems.Count == 0, $"{problems.Count} problems in {samples} samples, the first: " + string.Join("\n", problems.Take(12)));
        // The run must really have shown the inn's labels, crowded at times, for the checks to mean anything.
        Assert.True(withLabels > samples / 2, $"labels in only {withLabels} of {samples} samples");
        Assert.True(crowded > 20, $"five or more labels at once in only {crowded} samples");
        Assert.Contains("Upgrades", texts);
        Assert.Contains("New bed", texts);
    }
}
