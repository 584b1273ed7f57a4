/*
 * Reads the fenced JSON examples out of the README.md in the assets' source folder and puts each
 * through the game's own content loader. Examples() parses the page afresh on each call, and every
 * test picks its share of the list by the Use value. The loading tests write into a temporary copy
 * of the assets made by CopyAssets, so the files they add or change stay out of the real folder.
 * Level examples go furthest: they are spliced into the level file, played headless and looked up
 * in the running scene.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Waystation.Engine.Content;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Coins;
using Waystation.Game.Core.Hud;
using Waystation.Game.Core.Sound;
using Waystation.Game.Headless;
using Waystation.Game.Tests.Core;

namespace Waystation.Game.Tests.Content;

/// <summary>
/// The designer's page shows files that the loader must take as they stand: each fenced JSON example is
/// loaded the way the text around it says it is used. An HTML comment before a fence says how:
/// none, a template file of its own; <c>level GROUP</c>, an entry under that group of the shipped level,
/// played; <c>component</c>, one component of an object; <c>refused</c>, a file refused with the message
/// in the text fence after it.
/// </summary>
[Collection(GameCollection.Name)]
public sealed partial class AssetsReadmeTests
{
    /// <summary>
    /// JsonNode.Parse rejects comments and trailing commas by default; these options let both the
    /// level file and the page's examples contain them.
    /// </summary>
    private static readonly JsonDocumentOptions FileOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private sealed record Example(int Line, string? Use, string Json, string? Expected)
    {
        public override string ToString() => $"README.md line {Line}" + (Use is null ? "" : $" ({Use})");
    }

    /// <summary>
    /// The use comment counts only on the line directly above the fence. With a blank line between
    /// them the group stays unmatched, and the example is taken as a template of its own.
    /// </summary>
    [GeneratedRegex(@"(?:<!-- example: (?<use>[^>]+?) -->\n)?```(?<lang>\w*)\n(?<body>.*?)```", RegexOptions.Singleline)]
    private static partial Regex Fence();

    private static List<Example> Examples()
    {
        // The pattern matches bare \n, so a checkout with \r\n endings would otherwise yield no
        // fences.
        var text = File.ReadAllText(Path.Combine(TestAssets.SourceFolder, "README.md")).ReplaceLineEndings("\n");
        var fences = Fence().Matches(text);
        var examples = new List<Example>();
        for (int i = 0; i < fences.Count; i++)
        {
            var f = fences[i];
            if (f.Groups["lang"].Value != "json") continue;
            string? use = f.Groups["use"].Success ? f.Groups["use"].Value : null;
            // Only the very next fence can hold the message. If it is not a text fence the value
            // stays null, which the first test reports.
            string? expected = use == "refused" && i + 1 < fences.Count && fences[i + 1].Groups["lang"].Value == "text"
                ? fences[i + 1].Groups["body"].Value.Trim()
                : null;
            int line = text[..f.Index].Count(c => c == '\n') + 1;
            examples.Add(new Example(line, use, f.Groups["body"].Value, expected));
        }
        return examples;
    }

    [Fact]
    public void The_page_shows_an_example_of_each_use()
    {
        // Only the first word is kept, so "level GROUP" counts as "level", and an example without
        // a comment adds null to the set.
        var uses = Examples().Select(e => e.Use?.Split(' ')[0]).ToHashSet();
        Assert.Superset(new HashSet<string?> { null, "level", "component", "refused" }, uses);
        Assert.All(Examples().Where(e => e.Use == "refused"), e => Assert.NotNull(e.Expected));
    }

    [Fact]
    public void Every_template_and_component_example_loads()
    {
        using var dir = new TempDir();
        var assets = CopyAssets(dir.Path);
        int n = 0;
        foreach (var example in Examples().Where(e => e.Use is null or "component"))
        {
            string name = "PageExample" + (++n).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A component is only a fragment, so it is wrapped in a minimal object; a template
            // example is written exactly as the page shows it.
            var json = example.Use == "component" ? $"{{ \"name\": \"{name}\", \"components\": [ {example.Json} ] }}" : example.Json;
            File.WriteAllText(Path.Combine(assets, "Templates", name + ".json"), json);
            var loader = GameContent.CreateLoader(assets);
            // The exception is caught so that the failure can name the example's line on the page.
            var e = Record.Exception(() => loader.LoadTemplate(name));
            Assert.True(e is null, $"{example}: {e?.Message}");
        }
        // Guards against a pass in which the loop found little or nothing to load.
        Assert.True(n >= 3, $"only {n} template examples found");
    }

    [Fact]
    public void The_refused_example_is_refused_with_the_message_the_page_shows()
    {
        using var dir = new TempDir();
        var assets = CopyAssets(dir.Path);
        var example = Examples().Single(e => e.Use == "refused");
        File.WriteAllText(Path.Combine(assets, "Templates", "T.json"), example.Json);
        var e = Assert.Throws<ContentException>(() => GameContent.CreateLoader(assets).LoadTemplate("T"));
        Assert.Equal(example.Expected, e.Message);
    }

    [Fact]
    public void Every_level_example_put_where_the_page_says_is_built_with_the_level()
    {
        var examples = Examples().Where(e => e.Use?.StartsWith("level ", StringComparison.Ordinal) == true).ToList();
        Assert.NotEmpty(examples);
        foreach (var example in examples)
        {
            // A fresh copy for each example keeps earlier entries out of the level, so a failure
            // belongs to this example alone.
            using var dir = new TempDir();
            var assets = CopyAssets(dir.Path);
            string group = example.Use!["level ".Length..];
            var levelFile = Path.Combine(assets, "Templates", "Levels", "Level1.json");
            var level = JsonNode.Parse(File.ReadAllText(levelFile), documentOptions: FileOptions)!;
            var entry = JsonNode.Parse(example.Json, documentOptions: FileOptions)!;
            // Single throws when the group named on the page is missing from the level or occurs
            // twice.
            var target = level["children"]!.AsArray().Single(c => (string?)c!["name"] == group)!;
            target["children"]!.AsArray().Add(entry);
            File.WriteAllText(levelFile, level.ToJsonString());

            var game = new HeadlessGame(assets, 0, Path.Combine(dir.Path, "profile"));
            game.Play("frames 5\n");
            string path = $"Level1/{group}/{(string?)entry["name"]}";
            Assert.True(game.Host.Scene.Find(path) is not null, $"{example}: no {path} in the built level");
            game.Host.Quit();
        }
    }

    private static string CopyAssets(string root)
    {
        var to = Path.Combine(root, "Assets");
        var from = TestAssets.Folder;
        // File.Copy does not create folders, so the whole tree is laid out before any file is
        // copied.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(d.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(from, to, StringComparison.Ordinal));
        return to;
    }
}
