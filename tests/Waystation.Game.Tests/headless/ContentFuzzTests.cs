/*
 * Starts the game from a temporary copy of the assets in which one of two files, the level or the
 * boot scene, is damaged anew for each seed. The constructor makes the copy and keeps both intact
 * texts. Mutate damages one text, either by editing characters or by letting MutateTree change the
 * parsed tree, and Play starts the game and reports the outcome as a string that the test loop
 * sorts. The variants share the same two files on disk, so both are rewritten before each start
 * and variants must run one after another.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Waystation.Engine.Content;
using Waystation.Game.Core.Boot;
using Waystation.Game.Headless;
using Xunit.Abstractions;

namespace Waystation.Game.Tests.Headless;

/// <summary>
/// Seeded variants of the real level and boot scene, damaged the way a hand edit or a bad disk damages a
/// file: each either plays 30 frames or is refused at start-up with one line; none crashes or hangs.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ContentFuzzTests : IDisposable
{
    /// <summary>
    /// Seeds run from 0 to 299, and the closing checks want at least a tenth of them, 30, in each
    /// of the two accepted outcomes.
    /// </summary>
    private const int Variants = 300;

    private readonly TempDir dir = new();
    private readonly string assets;
    private readonly string levelFile;
    private readonly string bootFile;
    /// <summary>
    /// The intact texts stay in memory so that each variant starts from undamaged content, not from
    /// what the previous seed left on disk.
    /// </summary>
    private readonly string level;
    private readonly string boot;

    private readonly ITestOutputHelper output;

    public ContentFuzzTests(ITestOutputHelper output)
    {
        this.output = output;
        assets = Path.Combine(dir.Path, "Assets");
        // Pictures are left out of the copy where nothing names them by path: only the text files change.
        CopyDirectory(GameContent.FindAssets(), assets);
        levelFile = Path.Combine(assets, "Templates", "Levels", "Level1.json");
        bootFile = Path.Combine(assets, "Scenes", "Boot.json");
        level = File.ReadAllText(levelFile);
        boot = File.ReadAllText(bootFile);
    }

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task Every_damaged_variant_of_the_level_and_the_boot_scene_plays_30_frames_or_is_refused_with_one_line()
    {
        var faults = new List<string>();
        int played = 0, refused = 0;
        // A hang fails the test instead of stopping the suite.
        await Task.Run(() =>
        {
            for (int seed = 0; seed < Variants; seed++)
            {
                // The seed alone decides the file, the damage and its place, so the seed in a
                // fault message is enough to repeat that variant.
                var random = new Random(seed);
                bool onLevel = random.Next(2) == 0;
                var (text, what) = Mutate(onLevel ? level : boot, random);
                File.WriteAllText(onLevel ? levelFile : bootFile, text);
                // Puts the other file back, since an earlier seed may have damaged it; a variant
                // has damage in one file only.
                File.WriteAllText(onLevel ? bootFile : levelFile, onLevel ? boot : level);
                var variant = $"seed {seed}, {(onLevel ? "Level1" : "Boot")}: {what}";
                switch (Play(variant))
                {
                    case null: played++; break;
                    case { Length: 0 }: refused++; break;
                    // Fault texts begin with the variant, "seed ...", so they cannot be mistaken
                    // for a refusal by this prefix. The order of the cases matters, because the
                    // last one takes whatever is left as a fault.
                    case var fault when fault.StartsWith("refused: ", StringComparison.Ordinal):
                        refused++;
                        output.WriteLine($"{variant}: {fault}");
                        break;
                    case var fault: faults.Add(fault); break;
                }
            }
        }).WaitAsync(TimeSpan.FromMinutes(3));

        output.WriteLine($"{played} variants played 30 frames, {refused} were refused at start-up");
        Assert.True(faults.Count == 0, $"{faults.Count} of {Variants} variants crashed:\n" + string.Join("\n", faults.Take(20)));
        // The mutations are meant to reach both outcomes; a fuzzer that only ever breaks the JSON tests little.
        Assert.InRange(played, Variants / 10, Variants);
        Assert.InRange(refused, Variants / 10, Variants);
    }

    /// <summary>Null when 30 frames were played, "" for a clean refusal, otherwise what went wrong.</summary>
    private string? Play(string variant)
    {
        HeadlessGame game;
        try
        {
            game = new HeadlessGame(assets, 0, null);
        }
        catch (Exception e) when (e is ContentException or GameDataException)
        {
            // A refusal that quotes a damaged value can pick up its line break; the value
            // "Main\nSecond line" in Values is there to provoke this. Such a refusal counts as a
            // fault.
            if (e.Message.Contains('\n', StringComparison.Ordinal) || e.Message.Contains('\r', StringComparison.Ordinal))
                return $"{variant}: the refusal is more than one line: {e.Message}";
            return "refused: " + e.Message;
        }
        catch (Exception e)
        {
            // Only the two content exceptions above are accepted as refusals. Any other type means
            // that bad data got past the checks, and it is reported with its type and place.
            return $"{variant}: start-up threw {e.GetType().Name}: {e.Message} {Where(e)}";
        }
        try
        {
            game.Host.RunFrames(30);
            // The dump itself is thrown away. Building it inside the try makes a state that cannot
            // be written out, for example after an odd number in the data, count as a fault too.
            _ = game.DumpJson();
            return null;
        }
        catch (Exception e)
        {
            return $"{variant}: a frame threw {e.GetType().Name}: {e.Message} {Where(e)}";
        }
    }

    /// <summary>
    /// The first line of a stack trace is the innermost call, where the exception was thrown; the
    /// result is empty when there is no trace.
    /// </summary>
    private static string Where(Exception e) => e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";

    /// <summary>
    /// Several of these sit at type limits: 1e39 and 1e300 are too large for a float but fit a
    /// double, 1e-39 is below the smallest normal float, and 2147483648 is one more than an int can
    /// hold.
    /// </summary>
    private static readonly string[] Numbers = ["0", "-1", "1e39", "-1e39", "1e-39", "1e300", "2147483648", "0.5", "-0.0", "100000", "3"];

    /// <summary>
    /// These are factories, not nodes, because a JsonNode can have only one parent: a shared array
    /// or object could not be placed in a second tree.
    /// </summary>
    private static readonly Func<JsonNode?>[] Values =
    [
        () => null, () => true, () => "x", () => "", () => "Level1", () => "/HUD", () => new JsonArray(), () => new JsonObject(), () => 1,
        () => new JsonArray(1, 2, 3, 4), () => "Main\nSecond line",
    ];

    /// <summary>One to three damages to <paramref name="json"/>, and a description of them.</summary>
    private static (string Text, string What) Mutate(string json, Random random)
    {
        var what = new List<string>();
        // One variant in four gets two or three damages, as the upper bound of Next is exclusive;
        // the others get one.
        int count = random.Next(4) == 0 ? random.Next(2, 4) : 1;
        string text = json;
        for (int i = 0; i < count; i++)
        {
            // Draws 0 to 6 change the parsed tree, 7 cuts the text, 8 inserts a character and 9
            // breaks a name, so about seven damages in ten are tried on the tree.
            int kind = random.Next(10);
            if (kind < 7)
            {
                // Once a text damage has broken the JSON, the damages that need its tree are skipped.
                try
                {
                    var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
                    var change = MutateTree(root, random);
                    // The text and its description change only after MutateTree has returned. If
                    // parsing or the change throws, the text stays as the previous damage left it
                    // and nothing is added to the description.
                    text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
                    // An escape the writer will not make: half a surrogate pair.
                    text = text.Replace("\"@SURROGATE@\"", "\"\\ud800\"", StringComparison.Ordinal);
                    what.Add(change);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
                {
                }
            }
            else if (kind == 7)
            {
                // Next(0) gives 0, so a text already cut to nothing passes through here without an
                // exception.
                int at = random.Next(text.Length);
                what.Add($"cut at {at}");
                text = text[..at];
            }
            else if (kind == 8)
            {
                int at = random.Next(text.Length);
                // The bound 11 is the number of characters in the string, counting each escape as
                // one; change both together. A line break is spelled out in the description to
                // keep that on one line.
                var c = "{}[],:\"\\0x\n"[random.Next(11)];
                what.Add($"'{c}' put in at {at}".Replace("\n", "\\n", StringComparison.Ordinal));
                text = text.Insert(at, c.ToString());
            }
            else
            {
                // The search starts somewhere in the first half, so different seeds hit different
                // names. With no name after that point the damage is skipped and not described.
                int at = text.IndexOf("\"name\": \"", random.Next(text.Length / 2), StringComparison.Ordinal);
                if (at < 0) continue;
                what.Add($"half a surrogate pair in the name at {at}");
                // The searched text is 9 characters long, so at + 9 is just after the opening
                // quote of the name. What goes in is the escape sequence, not the character, so
                // the file remains well-formed text.
                text = text.Insert(at + 9, "\\udc01");
            }
        }
        return (text, string.Join("; ", what));
    }

    private static string MutateTree(JsonNode root, Random random)
    {
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        // Half the damages change a number: those reach play more often than a changed structure does.
        var numbers = nodes.Where(n => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList();
        // Collect puts the root first, and the general pick starts at index 1 because the root has
        // no parent in which to replace it. In a tree with no other node that index is out of
        // range, and Mutate catches the exception and skips the damage.
        var node = random.Next(2) == 0 && numbers.Count > 0 ? numbers[random.Next(numbers.Count)] : nodes[random.Next(1, nodes.Count)];
        // Path and parent are read before the change, because a removed or replaced node is
        // detached from its tree.
        var path = node.GetPath();
        var parent = node.Parent!;
        // A draw whose guard does not fit the node falls through to the default. For example, 2 on
        // a number or 4 on an object puts in an entry from Values instead.
        switch (random.Next(6))
        {
            case 0 or 1 or 5 when node is JsonValue v && v.GetValueKind() == JsonValueKind.Number:
            {
                var number = Numbers[random.Next(Numbers.Length)];
                Replace(parent, node, JsonNode.Parse(number));
                return $"{path} = {number}";
            }
            case 2 when node is JsonValue s && s.GetValueKind() == JsonValueKind.String:
                // The writer cannot be given half a pair, so a marker goes into the tree and
                // Mutate swaps it for the escape once the tree is text.
                Replace(parent, node, JsonValue.Create("@SURROGATE@"));
                return $"{path} = half a surrogate pair";
            case 3 when parent is JsonObject obj:
            {
                // The key is found by reference, since several properties may hold equal values.
                var key = obj.First(p => ReferenceEquals(p.Value, node)).Key;
                obj.Remove(key);
                return $"{path} removed";
            }
            case 3 when parent is JsonArray arr:
                if (random.Next(2) == 0)
                {
                    arr.Remove(node);
                    return $"{path} removed";
                }
                // The clone is needed because a node that already has a parent cannot be added
                // again.
                arr.Add(node.DeepClone());
                return $"{path} copied to the end";
            // Aims at lists such as vectors: [1, 2, 3] becomes [1, 2, 3, 7], still valid JSON but
            // of the wrong length.
            case 4 when node is JsonArray list && list.Count > 0 && list.All(x => x is JsonValue xv && xv.GetValueKind() == JsonValueKind.Number):
                list.Add(7);
                return $"{path} given one number too many";
            default:
            {
                var value = Values[random.Next(Values.Length)]();
                Replace(parent, node, value);
                return $"{path} = {value?.ToJsonString() ?? "null"}";
            }
        }
    }

    /// <summary>
    /// Walks depth first, parents before children. JSON nulls have no node object to hold, so they
    /// are passed over and are never picked for damage.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o)
            foreach (var (_, v) in o) if (v is not null) Collect(v, into);
        if (node is JsonArray a)
            foreach (var v in a) if (v is not null) Collect(v, into);
    }

    /// <summary>
    /// Keeps the property name or array position and changes only the value; a null value is
    /// written as JSON null. A parent that is neither object nor array leaves the tree unchanged.
    /// </summary>
    private static void Replace(JsonNode parent, JsonNode old, JsonNode? value)
    {
        if (parent is JsonObject o)
        {
            var key = o.First(p => ReferenceEquals(p.Value, old)).Key;
            o[key] = value;
        }
        else if (parent is JsonArray a)
        {
            a[a.IndexOf(old)] = value;
        }
    }

    /// <summary>
    /// Folders come before files because File.Copy does not create them. It also refuses to
    /// overwrite, so the target must not hold these files yet.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(d.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }
}
