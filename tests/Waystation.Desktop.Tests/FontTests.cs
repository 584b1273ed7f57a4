namespace Waystation.Desktop.Tests;

/// <summary>The font the window finds first and cannot use: the game is drawn with the built-in font after one line saying so.</summary>
public sealed class FontTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "waystation-font-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    // The user's own font folder is looked in first, and this name is the first one preferred.
    [ScreenTheory]
    [InlineData("empty")]
    [InlineData("not a font")]
    [InlineData("a font cut off after its table directory")]
    public void A_font_file_that_cannot_be_read_gives_one_line_and_the_built_in_font(string what)
    {
        var fonts = Path.Combine(dir, "data", "fonts");
        Directory.CreateDirectory(fonts);
        File.WriteAllBytes(Path.Combine(fonts, "DejaVuSans-Bold.ttf"), Content(what));
        var shot = Path.Combine(dir, "shot.png");
        var run = ProgramRunner.Run(onScreen: true, withoutDisplay: false, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(dir, "data") },
            "--frames", "3", "--screenshot", shot, "--profile", Path.Combine(dir, "profile"));
        Assert.True(run.ExitCode == 0, $"{what}: exit {run.ExitCode}: {run.Stderr}");
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains("could not load the font", StringComparison.Ordinal));
        Assert.True(File.Exists(shot), $"{what}: no frame was shown");
    }

    private static byte[] Content(string what) => what switch
    {
        "empty" => [],
        "not a font" => "<html>no font</html>"u8.ToArray(),
        // Its directory lists tables that lie past the end: the reader would follow them out of the file.
        _ => CutOffFont(),
    };

    private static byte[] CutOffFont()
    {
        // A real font's start when the system has one, else a directory of the same shape.
        var real = Directory.Exists("/usr/share/fonts")
            ? Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).FirstOrDefault()
            : null;
        if (real is not null) return File.ReadAllBytes(real)[..400];
        var header = new byte[12 + 16];
        header[1] = 1;
        header[5] = 1;
        header[12 + 8] = 0x10;
        header[12 + 12] = 0x10;
        return header;
    }
}
