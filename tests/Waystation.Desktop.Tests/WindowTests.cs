using System.Numerics;
using Waystation.Desktop.Scenes;
using Waystation.Engine.Hosting;
using Waystation.Engine.UI;

namespace Waystation.Desktop.Tests;

/// <summary>The real program in a real (virtual) window: what it draws is checked in its screen capture.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "waystation-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [ScreenFact]
    public void The_window_opens_at_the_size_chosen_in_the_settings_unless_the_command_line_gives_one()
    {
        var profile = Path.Combine(dir, "profile");
        Directory.CreateDirectory(profile);
        File.WriteAllText(Engine.Storage.StoragePaths.ForProfile(profile).PreferencesFile, """{"version": 1, "string": {"WindowSize": "960x540"}}""");
        foreach (var (extra, size) in new (string[], (int, int))[] { ([], (960, 540)), (["--width", "600", "--height", "800"], (600, 800)), (["--height", "700"], (960, 700)) })
        {
            var shot = Path.Combine(dir, $"size{size}.png");
            var run = ProgramRunner.Run(onScreen: true, ["--frames", "3", "--screenshot", shot, "--profile", profile, .. extra]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            var png = PngImage.Load(shot);
            Assert.Equal(size, (png.Width, png.Height));
        }
    }

    [ScreenFact]
    public void Quit_on_the_pause_menu_ends_a_scripted_window_run_at_once_with_the_store_saved()
    {
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "quit.txt");
        // Escape pauses; the press lands on Quit, under the middle of a 540 x 960 window.
        File.WriteAllText(script, "frames 2\nkey C\nframes 2\nkey Escape\nframes 2\ndown 270 624\nframes 1\nup\nframes 1\nseconds 600\n");
        var profile = Path.Combine(dir, "profile");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var run = ProgramRunner.Run(onScreen: true, "--script", script, "--profile", profile);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(100), $"the run took {watch.Elapsed}: the quit did not end it");
        var store = Engine.Storage.PreferenceStore.Open(Engine.Storage.StoragePaths.ForProfile(profile).PreferencesFile);
        Assert.Equal(100, store.GetInt("Coin"));
    }

    [ScreenFact]
    public void The_test_scene_shows_its_solid_and_its_label_where_the_engine_puts_them()
    {
        var shot = Path.Combine(dir, "frames", "last.png");
        var run = ProgramRunner.Run(onScreen: true, "--scene", "test", "--frames", "120", "--screenshot", shot, "--profile", Path.Combine(dir, "profile"));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written");

        var png = PngImage.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));

        // Not blank: a drawn scene has many colours.
        var colours = new HashSet<int>();
        for (int i = 0; i < png.Rgba.Length; i += 4 * 7) colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame looks blank");

        // Where the engine's camera says the red box and the title are, in the same scene built headless.
        var host = new HeadlessHost();
        host.Scene.ScreenWidth = 540;
        host.Scene.ScreenHeight = 960;
        TestScene.Build(host.Scene);
        host.RunFrame();
        var scene = host.Scene;
        var box = scene.Find(TestScene.RedBoxName)!;
        var p = scene.MainCamera!.WorldToScreenPoint(box.Position);
        int bx = (int)p.X, by = 960 - (int)p.Y;
        Assert.True(RedShare(png, bx, by) > 0.8, $"the red box is not at ({bx}, {by})");
        // The mirror image of that point (the other side of the screen) is not red: left and right are not swapped.
        Assert.True(RedShare(png, 540 - bx, by) < 0.2, "red on the wrong side: the world is mirrored");

        var title = scene.FindByName(TestScene.TitleName)!.GetComponent<RectTransform>()!;
        var canvas = title.Owner.GetComponentInParent<Canvas>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        title.GetWorldCorners(corners);
        var min = canvas.WorldToScreen(corners[0]);
        var max = canvas.WorldToScreen(corners[2]);
        int light = 0, dark = 0;
        for (int y = 960 - (int)max.Y; y < 960 - (int)min.Y; y++)
        {
            for (int x = (int)min.X; x < (int)min.X + 200; x++)
            {
                var (r, g, b) = png.At(x, y);
                if (r > 200 && g > 200 && b > 200) light++;
                else if (r < 90 && g < 90 && b < 110) dark++;
            }
        }
        // White glyphs on the dark bar: both must be there in good numbers.
        Assert.True(light > 600, $"only {light} light pixels where the title should be");
        Assert.True(dark > 2000, $"only {dark} dark pixels around the title");
    }

    // The list of code the last start compiled is only a hint to the runtime: whatever lies in its place, the
    // game starts, and a run leaves a list for the next.
    [ScreenTheory]
    [InlineData("none")]
    [InlineData("random bytes")]
    [InlineData("a folder")]
    public void The_start_plays_whatever_lies_where_the_last_start_listed_its_code(string what)
    {
        var data = Path.Combine(dir, "profile", "data");
        Directory.CreateDirectory(data);
        var list = Path.Combine(data, "start.jitprofile");
        if (what == "random bytes") File.WriteAllBytes(list, [.. Enumerable.Range(0, 3000).Select(i => (byte)(i * 131 % 251))]);
        if (what == "a folder") Directory.CreateDirectory(list);
        var run = ProgramRunner.Run(onScreen: true, "--frames", "2", "--profile", Path.Combine(dir, "profile"));
        Assert.True(run.ExitCode == 0, $"{what}: exit {run.ExitCode}: {run.Stderr}");
        Assert.Contains("first frame shown", run.Stdout);
        Assert.Equal(what == "a folder", Directory.Exists(list));
        if (what != "a folder") Assert.True(new FileInfo(list).Length > 1000, $"{what}: no list of the start's code was left");
    }

    // The level is built while the window opens; what is wrong with it is still said once, after the window, and
    // the game is neither played nor saved.
    [ScreenTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_broken_level_in_the_window_is_one_line_and_the_store_is_left_as_it_was(bool fullscreen)
    {
        Directory.CreateDirectory(dir);
        var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "Templates", "Levels", "Level1.json")))!;
        level["children"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse("""{ "name": "Oops", "components": [ { "type": "Nowhere" } ] }"""));
        var broken = Path.Combine(dir, "Broken.json");
        File.WriteAllText(broken, level.ToJsonString());
        var profile = Path.Combine(dir, "profile");
        Directory.CreateDirectory(profile);
        var prefs = Engine.Storage.StoragePaths.ForProfile(profile).PreferencesFile;
        const string Store = """{"version": 1, "int": {"Coin": 77}}""";
        File.WriteAllText(prefs, Store);
        var run = ProgramRunner.Run(onScreen: true, ["--frames", "3", "--profile", profile, "--level", broken, .. fullscreen ? new[] { "--fullscreen" } : []]);
        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("waystation: ", StringComparison.Ordinal));
        Assert.Contains("unknown behaviour 'Nowhere'", line);
        Assert.DoesNotContain("first frame shown", run.Stdout);
        Assert.Equal(Store, File.ReadAllText(prefs));
    }

    [ScreenFact]
    public void The_world_is_drawn_right_up_to_the_opaque_panels_and_nowhere_left_as_cleared()
    {
        var shot = Path.Combine(dir, "road.png");
        var run = ProgramRunner.Run(onScreen: true, "--frames", "3", "--screenshot", shot, "--profile", Path.Combine(dir, "profile"));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        var png = PngImage.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The world is not drawn under the bar at the top nor under the start button, only cleared to the
        // land's colour; the panels drawn over it hide that. A row or a patch left out wrongly shows as that colour.
        (byte, byte, byte) bar = (28, 37, 51), button = (47, 168, 79), cleared = (128, 173, 115);
        for (int y = 0; y < 92; y += 13) Assert.Equal(bar, png.At(260, y));
        foreach (var (x, y) in new[] { (60, 680), (480, 700), (60, 790) }) Assert.Equal(button, png.At(x, y));
        int plain = 0;
        for (int y = 0; y < 960; y++)
            for (int x = 0; x < 540; x++)
                if (png.At(x, y) == cleared) plain++;
        // The road's first view shows that exact colour in a handful of pixels of its own.
        Assert.True(plain < 100, $"{plain} pixels are the cleared colour: the world was not drawn there");
    }

    // The first frame's simulation runs while the window opens, with the devices as a window that has only just
    // opened reports them. A recorded run leaves it to the window's own first frame: the two must show the same
    // pixels, or the frame run ahead read something the window's would not have.
    [ScreenTheory]
    [InlineData("game")]
    [InlineData("game", "--autoplay")]
    [InlineData("test")]
    public void The_first_frame_run_ahead_of_the_window_shows_what_the_window_s_own_first_frame_shows(string sceneName, params string[] extra)
    {
        string Shot(string name, bool recorded)
        {
            var shot = Path.Combine(dir, name + ".png");
            string[] record = recorded ? ["--record", Path.Combine(dir, name + ".rec")] : [];
            var run = ProgramRunner.Run(onScreen: true, ["--scene", sceneName, "--frames", "1", "--seed", "5", "--screenshot", shot, "--profile", Path.Combine(dir, name), .. record, .. extra]);
            Assert.True(run.ExitCode == 0, $"{name}: exit {run.ExitCode}: {run.Stderr}");
            // Each run must have taken the path it stands for, or the comparison compares a path with itself.
            Assert.Equal(!recorded, run.Stdout.Contains("first frame simulated on a worker", StringComparison.Ordinal));
            return shot;
        }
        var ahead = PngImage.Load(Shot("ahead", recorded: false));
        var own = PngImage.Load(Shot("own", recorded: true));
        Assert.Equal((own.Width, own.Height), (ahead.Width, ahead.Height));
        int differ = 0;
        for (int i = 0; i < own.Rgba.Length; i += 4)
            if (own.Rgba.AsSpan(i, 4).SequenceEqual(ahead.Rgba.AsSpan(i, 4)) is false) differ++;
        Assert.True(differ == 0, $"{sceneName} {string.Join(' ', extra)}: {differ} pixels differ between the first frame run ahead and the window's own");
    }

    // While the scene is still being built the window draws one of each kind of draw out of sight, into the back
    // buffer the first frame then clears: not a pixel of that frame may show it, nor its renderers keep a trace.
    [ScreenTheory]
    [InlineData("game")]
    [InlineData("game", "--autoplay")]
    [InlineData("test")]
    public void The_first_frame_shows_the_same_pixels_whether_or_not_its_draws_were_primed(string sceneName, params string[] extra)
    {
        PngImage Shot(string primed)
        {
            var shot = Path.Combine(dir, primed + ".png");
            var run = ProgramRunner.Run(onScreen: true, withoutDisplay: false, new Dictionary<string, string?> { ["WAYSTATION_FIRST_DRAWS"] = primed },
                ["--scene", sceneName, "--frames", "1", "--seed", "5", "--screenshot", shot, "--profile", Path.Combine(dir, primed), .. extra]);
            Assert.True(run.ExitCode == 0, $"{primed}: exit {run.ExitCode}: {run.Stderr}");
            // Each run must have taken the path it stands for, or the comparison compares a path with itself.
            Assert.Equal(primed == "always", run.Stdout.Contains("first draws", StringComparison.Ordinal));
            return PngImage.Load(shot);
        }
        var primed = Shot("always");
        var plain = Shot("off");
        Assert.Equal((plain.Width, plain.Height), (primed.Width, primed.Height));
        int differ = 0;
        for (int i = 0; i < plain.Rgba.Length; i += 4)
            if (plain.Rgba.AsSpan(i, 4).SequenceEqual(primed.Rgba.AsSpan(i, 4)) is false) differ++;
        Assert.True(differ == 0, $"{sceneName} {string.Join(' ', extra)}: {differ} pixels differ between the first frame with its draws primed and without");
    }

    /// <summary>Share of clearly red pixels in a 9 x 9 patch around (x, y).</summary>
    private static double RedShare(PngImage png, int cx, int cy)
    {
        int red = 0, all = 0;
        for (int y = cy - 4; y <= cy + 4; y++)
        {
            for (int x = cx - 4; x <= cx + 4; x++)
            {
                if (x < 0 || y < 0 || x >= png.Width || y >= png.Height) continue;
                var (r, g, b) = png.At(x, y);
                all++;
                if (r > 110 && r > 2 * g && r > 2 * b) red++;
            }
        }
        return all == 0 ? 0 : (double)red / all;
    }
}
