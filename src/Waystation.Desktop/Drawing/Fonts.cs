using System.Numerics;
using Raylib_cs;

namespace Waystation.Desktop.Drawing;

/// <summary>
/// Text fonts: a TrueType font found where fontconfig keeps fonts, loaded at a few pixel sizes so that
/// text is drawn from an atlas close to its size on screen (crisp at every window size). Without any
/// usable font file raylib's built-in font is used; a missing font never stops the program.
/// </summary>
public sealed class Fonts : IDisposable
{
    private static readonly int[] Sizes = [14, 20, 28, 40, 56, 80, 112, 160];

    // Preferred sans-serif families first; any other TrueType font is the fallback.
    private static readonly string[] Preferred =
    [
        "DejaVuSans-Bold.ttf", "DejaVuSans.ttf", "LiberationSans-Bold.ttf", "LiberationSans-Regular.ttf",
        "NotoSans-Bold.ttf", "NotoSans-Regular.ttf", "FreeSansBold.ttf", "FreeSans.ttf", "Arial.ttf",
    ];

    private readonly Dictionary<int, Font> loaded = [];
    private readonly int[] codepoints;

    public Fonts(string? path = null)
    {
        Path = path ?? FindSystemFont();
        codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x2713, 0x2717];
    }

    /// <summary>The font file in use, or null when raylib's own font is used.</summary>
    public string? Path { get; private set; }

    /// <summary>Looks for a TrueType font in the usual fontconfig folders.</summary>
    public static string? FindSystemFont()
    {
        var home = Environment.GetEnvironmentVariable("HOME") ?? "";
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var dirs = new List<string>();
        if (!string.IsNullOrEmpty(dataHome)) dirs.Add(System.IO.Path.Combine(dataHome, "fonts"));
        if (home.Length > 0)
        {
            dirs.Add(System.IO.Path.Combine(home, ".local/share/fonts"));
            dirs.Add(System.IO.Path.Combine(home, ".fonts"));
        }
        dirs.AddRange(["/usr/share/fonts", "/usr/local/share/fonts", "/usr/X11R6/lib/X11/fonts", "/System/Library/Fonts", "/Library/Fonts", @"C:\Windows\Fonts"]);

        var found = new List<string>();
        foreach (var d in dirs)
        {
            try
            {
                if (!Directory.Exists(d)) continue;
                found.AddRange(Directory.EnumerateFiles(d, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive }));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        foreach (var name in Preferred)
        {
            var hit = found.FirstOrDefault(f => string.Equals(System.IO.Path.GetFileName(f), name, StringComparison.OrdinalIgnoreCase));
            if (hit is not null) return hit;
        }
        return found.OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
    }

    /// <summary>The font atlas to draw text of <paramref name="pixelSize"/> pixels with.</summary>
    public Font For(float pixelSize)
    {
        if (Path is null) return Raylib.GetFontDefault();
        int size = Sizes[^1];
        foreach (var s in Sizes)
        {
            if (s >= pixelSize * 0.9f)
            {
                size = s;
                break;
            }
        }
        if (loaded.TryGetValue(size, out var f)) return f;
        f = Raylib.LoadFontEx(Path, size, codepoints, codepoints.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0)
        {
            // A damaged or unreadable file: fall back for good rather than retry every frame.
            Console.Error.WriteLine($"waystation: could not load the font '{Path}'; using the built-in font");
            Path = null;
            return Raylib.GetFontDefault();
        }
        f.Texture = AsRgba(f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(f.Texture, TextureWrap.Repeat);
        loaded[size] = f;
        return f;
    }

    /// <summary>
    /// The atlas again in the pictures' format and sampling (raylib makes it grey with alpha; each is white where
    /// there is ink, so the letters look the same): a software renderer then draws text with the shader variant
    /// it already compiled for the pictures instead of compiling one more at the first frame.
    /// </summary>
    private static Texture2D AsRgba(Texture2D atlas)
    {
        if (atlas.Format == PixelFormat.UncompressedR8G8B8A8) return atlas;
        var image = Raylib.LoadImageFromTexture(atlas);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var rgba = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (rgba.Id == 0) return atlas;
        Raylib.UnloadTexture(atlas);
        return rgba;
    }

    /// <summary>Spacing between letters for a font size: raylib's own font needs some, TrueType fonts none.</summary>
    public float Spacing(float size) => Path is null ? size / 10f : 0f;

    /// <summary>Width of one line of text at <paramref name="size"/> pixels.</summary>
    public float Measure(string text, float size)
    {
        if (text.Length == 0) return 0;
        var f = For(size);
        return Raylib.MeasureTextEx(f, text, size, Spacing(size)).X;
    }

    public Vector2 MeasureBlock(string text, float size) => Raylib.MeasureTextEx(For(size), text, size, Spacing(size));

    public void Dispose()
    {
        foreach (var f in loaded.Values) Raylib.UnloadFont(f);
        loaded.Clear();
    }
}
