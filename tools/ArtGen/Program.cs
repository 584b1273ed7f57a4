using Waystation.Engine.Content;

namespace Waystation.ArtGen;

/// <summary>
/// Writes the game's generated content into the assets folder: pictures (PNG), the character models and
/// props (template files) and the material list. Run it after changing the looks; commit its output.
///   dotnet run --project tools/ArtGen [-- path/to/Assets]
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--sheet")
        {
            // A contact sheet of every picture on a checkered ground, for looking them over.
            File.WriteAllBytes(args[1], Png.Encode(Sheet()));
            return 0;
        }
        if (args.Length == 3 && args[0] == "--preview")
        {
            // A software picture of a show scene ("lineup" or "struck"), for looking at the models without a window.
            var host = new Waystation.Engine.Hosting.HeadlessHost();
            var loader = new ResourceLoader(FindAssets()!, new ComponentTypes(typeof(Waystation.Engine.Scene.Component).Assembly, typeof(Waystation.Game.People.GetFace).Assembly), host.Scene);
            if (args[1] == "lineup") Waystation.Game.People.Lineup.Build(host.Scene, loader);
            else Waystation.Game.People.Lineup.BuildStruckDown(host.Scene, loader);
            host.RunSeconds(args[1] == "lineup" ? 0.7 : 4);
            File.WriteAllBytes(args[2], Png.Encode(new Preview(540, 960).Render(host.Scene, "preview")));
            return 0;
        }
        var assets = args.Length > 0 ? args[0] : FindAssets();
        if (assets is null)
        {
            Console.Error.WriteLine("artgen: no assets folder given and none found above the current folder");
            return 2;
        }
        int count = 0;
        foreach (var (relative, bytes) in Generator.Files())
        {
            var file = Path.Combine(assets, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            count++;
        }
        Console.WriteLine($"artgen: {count} files written to {assets}");
        return 0;
    }

    private static Waystation.Engine.Rendering.Picture Sheet()
    {
        var all = Art.All().ToList();
        const int cell = 136, cols = 8;
        int rows = (all.Count + cols - 1) / cols;
        int w = cols * cell, h = rows * cell;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte v = ((x / 8 + y / 8) % 2 == 0) ? (byte)150 : (byte)110;
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
        for (int n = 0; n < all.Count; n++)
        {
            var p = all[n].Picture;
            int ox = n % cols * cell + 4, oy = n / cols * cell + 4;
            for (int y = 0; y < Math.Min(p.Height, 128); y++)
                for (int x = 0; x < Math.Min(p.Width, 128); x++)
                {
                    int s = (y * p.Width + x) * 4, d = ((oy + y) * w + ox + x) * 4;
                    float a = p.Rgba[s + 3] / 255f;
                    for (int k = 0; k < 3; k++) px[d + k] = (byte)(p.Rgba[s + k] * a + px[d + k] * (1 - a));
                }
        }
        return new Waystation.Engine.Rendering.Picture("sheet", w, h, px);
    }

    private static string? FindAssets()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Waystation.Desktop", "Assets");
            if (Directory.Exists(Path.Combine(dir.FullName, "src", "Waystation.Desktop"))) return candidate;
        }
        return null;
    }
}
