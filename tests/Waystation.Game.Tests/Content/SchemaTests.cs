using System.Text.Json;
using System.Text.Json.Nodes;
using Json.Schema;
using Waystation.Engine.Content;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Coins;
using Waystation.Game.Core.Hud;
using Waystation.Game.Core.Sound;
using Waystation.Game.Headless;

namespace Waystation.Game.Tests.Content;

/// <summary>
/// The content schema checked by a validator that knows nothing of the game: it must be the one the loader's
/// tables make, take every shipped file and refuse broken ones at the place an editor would underline.
/// </summary>
public sealed class SchemaTests
{
    private static readonly JsonDocumentOptions AsTheLoaderReads = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static readonly Lazy<JsonSchema> Schema = new(() => JsonSchema.FromText(File.ReadAllText(SchemaFile)));

    private static string SchemaFile => Path.Combine(TestAssets.SourceFolder, ContentSchema.FileName);

    private static IEnumerable<string> ShippedFiles() =>
        Directory.EnumerateFiles(Path.Combine(TestAssets.SourceFolder, "Templates"), "*.json", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(TestAssets.SourceFolder, "Scenes"), "*.json"))
            .Order(StringComparer.Ordinal);

    private static EvaluationResults Evaluate(string text)
    {
        using var doc = JsonDocument.Parse(text, AsTheLoaderReads);
        return Schema.Value.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.Hierarchical });
    }

    /// <summary>
    /// Where the file is wrong: the failures that make their parents fail, followed down from the root. An "if"
    /// that does not hold is no fault, and a passing "anyOf" is not followed into its failed branches.
    /// </summary>
    private static IEnumerable<string> FailedPlaces(EvaluationResults node)
    {
        if (node.IsValid || node.EvaluationPath.ToString().EndsWith("/if", StringComparison.Ordinal)) yield break;
        if (node.Errors is { Count: > 0 }) yield return node.InstanceLocation.ToString();
        foreach (var child in node.Details ?? [])
            foreach (var place in FailedPlaces(child))
                yield return place;
    }

    [Fact]
    public void The_checked_in_schema_is_the_one_the_loader_tables_make()
    {
        var made = ContentSchema.Write(GameContent.CreateLoader(TestAssets.SourceFolder));
        // Regenerate with: dotnet run --project src/Waystation.Desktop -- --schema src/Waystation.Desktop/Assets/waystation.schema.json
        Assert.True(made == File.ReadAllText(SchemaFile), $"{ContentSchema.FileName} is out of date: write it again with --schema");
    }

    [Fact]
    public void Every_shipped_file_names_the_schema_and_is_valid_against_it()
    {
        var files = ShippedFiles().ToList();
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            var pointer = (string?)JsonNode.Parse(text, documentOptions: AsTheLoaderReads)!["$schema"];
            Assert.True(pointer is not null, $"{file} does not name the schema");
            Assert.Equal(Path.GetFullPath(SchemaFile), Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, pointer)));
            var results = Evaluate(text);
            Assert.True(results.IsValid, $"{file}: invalid at {string.Join(", ", FailedPlaces(results).Distinct())}");
        }
    }

    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        // the file, the text replaced, its replacement, where the validator points
        { "Templates/Levels/Level1.json", "\"type\": \"WaitDestroyGroup\"", "\"type\": \"WaitDestroyGrup\"", "/children/3/components/0/type" },
        { "Templates/Levels/Level1.json", "\"needMaxNum\": 6,", "\"needMaxNum\": \"six\",", "/children/18/children/0/components/1/needMaxNum" },
        { "Templates/Levels/Level1.json", "\"name\": \"Ground\",", "\"name\": \"Ground\", \"positon\": [0, 0, 0],", "/children/0/positon" },
        { "Templates/Stations/BedStation.json", "\"template\": \"Bed\"", "\"template\": \"Bedd\"", "/children/0/template" },
        { "Templates/Decor/Rug.json", "\"material\": \"", "\"material\": \"velvet\", \"x\": \"", "/components/0/material" },
        { "Scenes/Boot.json", "\"objects\": [", "\"objects\": 3, \"more\": [", "/objects" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_invalid_at_the_place_of_its_fault(string file, string find, string replace, string place)
    {
        var text = File.ReadAllText(Path.Combine(TestAssets.SourceFolder, file));
        Assert.Contains(find, text);
        var results = Evaluate(text.Replace(find, replace, StringComparison.Ordinal));
        Assert.False(results.IsValid);
        Assert.Contains(place, FailedPlaces(results));
    }
}
