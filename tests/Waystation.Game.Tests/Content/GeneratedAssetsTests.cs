/*
 * Runs the art generator in memory and compares each file it yields with the committed one,
 * collecting all differences so that a single failure lists every stale path. Committed files that
 * the generator does not yield are not looked at.
 */
using System.Text;
using Waystation.ArtGen;
using Waystation.Engine.Content;

namespace Waystation.Game.Tests.Content;

/// <summary>The committed pictures, models and materials are what the generator makes: nobody changed one side only.</summary>
public class GeneratedAssetsTests
{
    [Fact]
    public void Committed_generated_files_match_the_generator()
    {
        var assets = TestAssets.SourceFolder;
        var stale = new List<string>();
        foreach (var (path, bytes) in Generator.Files())
        {
            var file = Path.Combine(assets, path);
            if (!File.Exists(file))
            {
                stale.Add(path + " (missing)");
                continue;
            }
            // Pictures are compared by decoded pixels, since the same image can be compressed into
            // different bytes; other files are compared as text, line endings included.
            bool same = path.EndsWith(".png", StringComparison.Ordinal)
                ? Png.Decode("x", File.ReadAllBytes(file)).Rgba.AsSpan().SequenceEqual(Png.Decode("x", bytes).Rgba)
                : File.ReadAllText(file) == Encoding.UTF8.GetString(bytes);
            if (!same) stale.Add(path);
        }
        Assert.True(stale.Count == 0, "regenerate with 'dotnet run --project tools/ArtGen': " + string.Join(", ", stale));
    }
}
