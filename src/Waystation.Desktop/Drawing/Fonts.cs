using System.Numerics;
using Raylib_cs;
using Waystation.Engine.UI;

namespace Waystation.Desktop.Drawing;

/// <summary>
/// Text fonts: a TrueType font found where fontconfig keeps fonts, loaded at a few pixel sizes so that
/// text is drawn from an atlas close to its size on screen (crisp at every window size). Without any
/// usable font file raylib's built-in font is used; a missing font never stops the program. The font is
/// looked for and the usual sizes rasterised on worker threads from the moment it is made (before the window
/// opens, if the program makes it first): the window's thread only uploads each atlas when it is first drawn.
/// </summary>
public sealed partial class Fonts : IDisposable
{
    private static readonly int[] Sizes = [14, 20, 28, 40, 56, 80, 112, 160];

    // Rasterised ahead: the sizes a first frame draws at the usual window sizes. The larger ones cost more than
    // the rest together and are only needed on a large screen, so they wait until they are asked for.
    private const int LargestAhead = 80;

    // Preferred sans-serif families first; any other TrueType font is the fallback.
    private static readonly string[] Preferred =
    [
        "DejaVuSans-Bold.ttf", "DejaVuSans.ttf", "LiberationSans-Bold.ttf", "LiberationSans-Regular.ttf",
        "NotoSans-Bold.ttf", "NotoSans-Regular.ttf", "FreeSansBold.ttf", "FreeSans.ttf", "Arial.ttf",
    ];

    private static readonly int[] Codepoints = MakeCodepoints();

    private static int[] MakeCodepoints()
    {
        int[] symbols = [0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x2713, 0x2717];
        var all = new int[95 + 96 + symbols.Length];
        for (int i = 0; i < 95; i++) all[i] = 32 + i;
        for (int i = 0; i < 96; i++) all[95 + i] = 160 + i;
        symbols.CopyTo(all, 95 + 96);
        return all;
    }

    private readonly Dictionary<int, Font> loaded = [];
    private readonly Task<string?> pathTask;
    private readonly Task<byte[]?> file;
    private readonly Dictionary<int, Task<Raster?>> ahead = [];
    private string? path;
    private bool pathKnown;
    // Atlases are uploaded and drawn on the thread that made the fonts; other threads only measure.
    private readonly int drawingThread = Environment.CurrentManagedThreadId;
    private readonly object gate = new();
    private readonly TaskCompletionSource<bool> windowOpen = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Starts looking for the font (or reading <paramref name="path"/>) and rasterising the usual sizes on worker threads.</summary>
    public Fonts(string? path = null)
    {
        var found = path is null ? OnThreadOfItsOwn(FindSystemFont) : Task.FromResult<string?>(path);
        file = found.ContinueWith(t => ReadFile(t.Result), TaskScheduler.Default);
        foreach (int size in Sizes)
            if (size <= LargestAhead) ahead[size] = file.ContinueWith(t => t.Result is { } bytes ? Raster.Make(bytes, size, Codepoints) : null, TaskScheduler.Default);
        pathTask = found;
    }

    // The search starts on a thread of its own: the first use of the thread pool costs the starting thread a few
    // milliseconds, which the search's own thread then pays instead (for the atlases that follow it).
    private static Task<string?> OnThreadOfItsOwn(Func<string?> work)
    {
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }) { IsBackground = true, Name = "font search" }.Start();
        return done.Task;
    }

    /// <summary>The font file in use, or null when raylib's own font is used.</summary>
    public string? Path
    {
        get
        {
            if (!pathKnown)
            {
                path = pathTask.GetAwaiter().GetResult();
                pathKnown = true;
            }
            return path;
        }
        private set => (path, pathKnown) = (value, true);
    }

    // An unreadable file is found out when its first atlas is made, as it was when raylib read it itself.
    private static byte[]? ReadFile(string? fontPath)
    {
        if (fontPath is null) return null;
        try
        {
            var bytes = File.ReadAllBytes(fontPath);
            return HoldsItsTables(bytes) ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether a font file's table directory and every table it lists lie inside the file. The TrueType reader
    /// trusts both, so a cut-off or foreign file would have it read past the end of the file's memory.
    /// </summary>
    internal static bool HoldsItsTables(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return false;
        uint version = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file);
        // TrueType outlines, the older Apple tag, or CFF outlines.
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) return false;
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (tables == 0 || 12L + 16L * tables > file.Length) return false;
        for (int i = 0; i < tables; i++)
        {
            var entry = file.Slice(12 + 16 * i, 16);
            long offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > file.Length) return false;
        }
        return true;
    }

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

    /// <summary>The font atlas to draw text of <paramref name="pixelSize"/> pixels with (on the thread that draws).</summary>
    public Font For(float pixelSize)
    {
        if (Path is null) return Raylib.GetFontDefault();
        int size = AtlasSize(pixelSize);
        lock (gate)
        {
            if (loaded.TryGetValue(size, out var f)) return f;
            if (Made(size).GetAwaiter().GetResult() is not { } raster || !raster.Upload(out f))
            {
                // A damaged or unreadable file: fall back for good rather than retry every frame.
                Console.Error.WriteLine($"waystation: could not load the font '{Path}'; using the built-in font");
                Path = null;
                return Raylib.GetFontDefault();
            }
            ahead.Remove(size);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(f.Texture, TextureWrap.Repeat);
            loaded[size] = f;
            return f;
        }
    }

    private static int AtlasSize(float pixelSize)
    {
        foreach (var s in Sizes)
            if (s >= pixelSize * 0.9f) return s;
        return Sizes[^1];
    }

    // The atlas of a size as made ahead, or made now (the caller holds the gate).
    private Task<Raster?> Made(int size)
    {
        if (!ahead.TryGetValue(size, out var made))
            ahead[size] = made = Task.FromResult(file.GetAwaiter().GetResult() is { } bytes ? Raster.Make(bytes, size, Codepoints) : null);
        return made;
    }

    /// <summary>Spacing between letters for a font size: raylib's own font needs some, TrueType fonts none.</summary>
    public float Spacing(float size) => Path is null ? size / 10f : 0f;

    /// <summary>
    /// Says that the window's GL context, and raylib's own font with it, is there (or, false, never will be):
    /// text measured on another thread in raylib's own font waits for it.
    /// </summary>
    public void WindowOpened(bool open) => windowOpen.TrySetResult(open);

    /// <summary>
    /// Width of one line of text at <paramref name="size"/> pixels. Any thread may measure: a scene built on a
    /// worker while the window opens measures from the atlas made ahead, which is uploaded only where it is drawn.
    /// </summary>
    public float Measure(string text, float size)
    {
        if (text.Length == 0) return 0;
        if (Environment.CurrentManagedThreadId != drawingThread) return MeasureElsewhere(text, size);
        var f = For(size);
        return Raylib.MeasureTextEx(f, text, size, Spacing(size)).X;
    }

    private float MeasureElsewhere(string text, float size)
    {
        if (Path is not null)
        {
            lock (gate)
            {
                int atlasSize = AtlasSize(size);
                // The measure reads the glyphs only; raylib asks no more of the atlas than that it is named.
                var font = loaded.TryGetValue(atlasSize, out var f) ? f : Made(atlasSize).GetAwaiter().GetResult()?.Metrics;
                if (font is { } known) return Raylib.MeasureTextEx(known, text, size, 0).X;
            }
        }
        // raylib's own font is made with the window.
        if (!windowOpen.Task.GetAwaiter().GetResult()) return TextMetrics.Estimate(text, size);
        lock (gate) return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10f).X;
    }

    public Vector2 MeasureBlock(string text, float size) => Raylib.MeasureTextEx(For(size), text, size, Spacing(size));

    public void Dispose()
    {
        windowOpen.TrySetResult(false);
        foreach (var f in loaded.Values) Raylib.UnloadFont(f);
        loaded.Clear();
        // Atlases made ahead and never drawn are still the workers' memory.
        foreach (var made in ahead.Values) made.GetAwaiter().GetResult()?.Free();
        ahead.Clear();
    }
}
