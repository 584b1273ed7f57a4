/*
 * Exercises three helpers of the game's interface in small hand-built games: a screenshot key that
 * freezes time, a label that turns with the camera, and a settings panel with a sound switch. A
 * test builds its scene through a callback of TestGame, queues input, and runs a frame, since the
 * effect of a press shows only after the next frame. The results are then read from the log, the
 * time scale, the file system or the active flags of objects. A game is made anew for each test;
 * only the preference store is handed from one game to a second, which plays the part of a
 * restart.
 */
using System.Numerics;
using Waystation.Engine.Input;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;
using Waystation.Engine.UI;
using Waystation.Game.Core.DevTools;
using Waystation.Game.Core.Hud;
using Waystation.Game.Core.Sound;

namespace Waystation.Game.Tests.Core.Hud;

[Collection(GameCollection.Name)]
public class ScreenUtilitiesTests
{
    // ---- the screenshot tool ----

    private static TestGame ShotGame(DataFolder data)
    {
        // The component sits on a child of the level, and the one frame run after building lets
        // the scene start before a test presses its first key.
        var game = new TestGame(data: data, buildLevel: level => TestGame.Child(level, "Tools").AddComponent<ScreenShot>());
        game.Host.RunFrame();
        return game;
    }

    /// <summary>
    /// Presses a key, runs the one frame that handles it and returns just the log lines that frame
    /// added, so an empty array means the press was silent.
    /// </summary>
    private static string[] Press(TestGame game, Key key)
    {
        long before = game.Scene.Log.LineCount;
        game.Host.Input.PressKey(key);
        game.Host.RunFrame();
        // The growth of LineCount says how many lines are new, and that many are taken from the
        // end of Recent. With 12 recent lines and a count gone from 11 to 12, Skip(11) leaves the
        // one new line.
        return game.Scene.Log.Recent.Skip(game.Scene.Log.Recent.Count - (int)(game.Scene.Log.LineCount - before)).ToArray();
    }

    [Fact]
    public void Two_screenshots_go_to_one_folder_under_different_names_and_the_second_counts_one_more()
    {
        var data = DataFolder.InTemporaryFolder();
        var game = ShotGame(data);
        // Replaces the writing of a picture by four bytes on disk. Real files are needed because
        // the folder is listed below; their content is not looked at.
        game.Host.Capture.WriteFile = path => File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47]);
        string size = $"{game.Scene.ScreenWidth}x{game.Scene.ScreenHeight}";
        // Pictures are sorted into a folder per screen size, and the count at the end of the log
        // line is for that size.
        string folder = Path.Combine(data.FolderPath, "Waystation_Screenshot", size);

        var first = Assert.Single(Press(game, Key.P));
        Assert.Equal(0f, game.Scene.Time.TimeScale);
        // Any key lets time run again, and takes no picture.
        Assert.Empty(Press(game, Key.P));
        Assert.Equal(1f, game.Scene.Time.TimeScale);
        // With time running again the same key takes a picture, so P alternates between capturing
        // and resuming.
        var second = Assert.Single(Press(game, Key.P));
        Assert.Empty(Press(game, Key.Space));
        Assert.Equal(1f, game.Scene.Time.TimeScale);

        var files = Directory.GetFiles(folder).Select(Path.GetFileName).ToArray();
        Assert.Equal(2, files.Length);
        // The name is the size, an underscore and a lower-case identifier in groups of 8, 4, 4, 4
        // and 12 hex digits. The identifier is what keeps two pictures of one size apart.
        Assert.All(files, f => Assert.Matches($"^{size}_[0-9a-f]{{8}}-[0-9a-f]{{4}}-[0-9a-f]{{4}}-[0-9a-f]{{4}}-[0-9a-f]{{12}}\\.png$", f!));
        // Both sides are sorted because Directory.GetFiles promises no order.
        Assert.Equal(game.Host.Capture.Requests.Select(Path.GetFileName).Order(), files.Order());
        // Requests keeps the captures in the order they were made, so entry 0 belongs to the first
        // line, which ends in 1, and entry 1 to the second, which ends in 2.
        Assert.Equal($"***截图成功:{Path.GetFileName(game.Host.Capture.Requests[0])}  |***存放路径{folder}  |***该尺寸数量1", first);
        Assert.Equal($"***截图成功:{Path.GetFileName(game.Host.Capture.Requests[1])}  |***存放路径{folder}  |***该尺寸数量2", second);
    }

    [Fact]
    public void A_capture_that_cannot_be_written_logs_one_failure_line_and_no_success()
    {
        var game = ShotGame(DataFolder.InTemporaryFolder());
        // The exception must end as a log line inside the frame. If it escaped, RunFrame would
        // throw and Press would return nothing to check.
        game.Host.Capture.WriteFile = _ => throw new IOException("the disk is full");
        var line = Assert.Single(Press(game, Key.P));
        Assert.StartsWith("***截图失败:", line);
        Assert.Contains("the disk is full", line);
        Assert.DoesNotContain("成功", line);
    }

    [Fact]
    public void While_frozen_nothing_moves_and_the_next_key_resumes_the_game()
    {
        var game = ShotGame(DataFolder.InTemporaryFolder());
        Press(game, Key.P);
        // Read after the frame that froze the game, so the 30 frames that follow have to leave it
        // exactly equal.
        double now = game.Scene.Time.Now;
        game.Host.RunFrames(30);
        Assert.Equal(now, game.Scene.Time.Now);
        Press(game, Key.C);
        game.Host.RunFrames(3);
        Assert.True(game.Scene.Time.Now > now);
    }

    // ---- the billboard ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_billboard_turns_with_the_camera_and_finds_the_new_one_when_it_goes(bool reverFace)
    {
        var game = new TestGame(buildLevel: level =>
        {
            var label = TestGame.Child(level, "Label");
            label.LocalPosition = new Vector3(2, 1, 3);
            // The flag picks which side shows: false gives the label the camera's forward
            // direction, true the opposite one.
            label.AddComponent(new UILookAtCamera { reverFace = reverFace });
        });
        game.Host.RunFrame();
        var live = game.Level.FindDescendant("Label")!;
        var camera = game.Scene.MainCamera!.Owner;
        AssertFacing(live, camera, reverFace);

        game.Scene.Destroy(camera);
        // This frame runs with no main camera at all, and the label has to get through it without
        // an exception.
        game.Host.RunFrame();
        var next = game.Scene.CreateObject("NextCamera");
        next.LocalEulerAngles = new Vector3(10, 70, 0);
        next.AddComponent(new Camera { isMain = true });
        // The new camera gets two frames to be found; once it is known, each later turn is
        // followed within one.
        game.Host.RunFrames(2);
        AssertFacing(live, next, reverFace);

        // Turned with the camera, with its parent or by anything else, it faces the camera again the next frame.
        next.LocalEulerAngles = new Vector3(25, 40, 0);
        game.Host.RunFrame();
        AssertFacing(live, next, reverFace);
        // A parent turned about the label's own place turns it without moving it.
        var pivot = game.Scene.CreateObject("Pivot", game.Level);
        pivot.Position = live.Position;
        // Keeping the world placement means the new parent changes nothing by itself; the turn of
        // the pivot below is what disturbs the label.
        live.SetParent(pivot, keepWorld: true);
        game.Host.RunFrame();
        pivot.LocalEulerAngles = new Vector3(0, 30, 0);
        game.Host.RunFrame();
        AssertFacing(live, next, reverFace);
        live.LocalRotation = Quaternion.Identity;
        game.Host.RunFrame();
        AssertFacing(live, next, reverFace);
    }

    private static void AssertFacing(SceneObject label, SceneObject camera, bool reverse)
    {
        // The label is compared with the camera's direction, not with the line to its position, so
        // where the label stands plays no part. Up must match the camera's up in both modes, and
        // 1e-3 allows for rounding.
        var want = reverse ? -camera.Forward : camera.Forward;
        Assert.True(Vector3.Distance(want, label.Forward) < 1e-3f, $"forward {label.Forward}, wanted {want}");
        Assert.True(Vector3.Distance(camera.Up, label.Up) < 1e-3f, $"up {label.Up}, wanted {camera.Up}");
    }

    // ---- the settings panel ----

    private sealed record SettingsParts(Button Open, SceneObject Panel, Button Switch, SceneObject Marker);

    /// <summary>
    /// Builds the button, the closed panel, the switch and its marker, then runs one frame. Pass
    /// the same store to two calls to test what a restart remembers.
    /// </summary>
    private static (TestGame Game, SettingsParts Parts) SettingsGame(PreferenceStore? prefs = null)
    {
        var game = new TestGame(prefs: prefs, build: (g, _) =>
        {
            var canvas = g.Hud.GetChild(0);
            var open = TestGame.Child(canvas, "Settings");
            open.AddComponent(new RectTransform { anchoredPosition = new Vector2(-200, 380), sizeDelta = new Vector2(72, 72) });
            open.AddComponent<Image>();
            open.AddComponent<Button>();
            var panel = TestGame.Child(canvas, "SettingsPanel");
            panel.AddComponent(new RectTransform { anchoredPosition = new Vector2(0, 200), sizeDelta = new Vector2(300, 170) });
            panel.AddComponent<Image>();
            // The title has to be added before the switch: the lookup below takes the switch as
            // child 1 of the panel.
            TestGame.Child(panel, "Title").AddComponent(new RectTransform());
            var toggle = TestGame.Child(panel, "SoundSwitch");
            toggle.AddComponent(new RectTransform { anchoredPosition = new Vector2(70, -25), sizeDelta = new Vector2(120, 56) });
            toggle.AddComponent<Image>();
            toggle.AddComponent<Button>();
            var marker = TestGame.Child(toggle, "On");
            marker.AddComponent(new RectTransform { sizeDelta = new Vector2(120, 56) });
            // The marker is as large as the switch and lies over it, so it must not catch presses
            // meant for the button beneath.
            marker.AddComponent(new Image { raycastTarget = false });
            panel.SetActive(false);
            // Added last, when the panel it shows and hides already exists.
            open.AddComponent(new SettingControl { show = panel });
        });
        game.Host.RunFrame();
        var canvas = game.Hud.GetChild(0);
        var panel = canvas.Find("SettingsPanel")!;
        var parts = new SettingsParts(canvas.Find("Settings")!.GetComponent<Button>()!, panel,
            panel.GetChild(1).GetComponent<Button>()!, panel.GetChild(1).GetChild(0));
        return (game, parts);
    }

    [Fact]
    public void The_button_opens_and_closes_the_panel_and_a_press_outside_the_interface_closes_it()
    {
        var (game, parts) = SettingsGame();
        game.Click(parts.Open);
        Assert.True(parts.Panel.ActiveSelf);
        game.Click(parts.Open);
        Assert.False(parts.Panel.ActiveSelf);

        game.Click(parts.Open);
        // A press on the switch is a press on the interface: the panel stays.
        game.Click(parts.Switch);
        Assert.True(parts.Panel.ActiveSelf);
        // The point at y -300 is far below the panel, placed at y 200 and 170 high, and the button
        // at y 380, so the press hits neither.
        game.Host.Input.Press(game.ScreenAt(new Vector2(150, -300)));
        game.Host.RunFrame();
        game.Host.Input.Release();
        game.Host.RunFrame();
        Assert.False(parts.Panel.ActiveSelf);
    }

    [Fact]
    public void The_switch_turns_the_sound_off_and_on_and_the_choice_survives_a_restart()
    {
        var prefs = new PreferenceStore();
        var (game, parts) = SettingsGame(prefs);
        Assert.True(GameSound.IsOn(game.Scene));
        Assert.True(parts.Marker.ActiveSelf);
        game.Click(parts.Open);
        game.Click(parts.Switch);
        Assert.False(GameSound.IsOn(game.Scene));
        Assert.False(parts.Marker.ActiveSelf);
        // The default of 1 differs from the expected 0, so a key that was never written would fail
        // here.
        Assert.Equal(0, prefs.GetInt(SettingControl.SoundKey, 1));

        // A second game over the same store stands for the restart; no click is made in it, so the
        // off state can come only from the store.
        var (restarted, again) = SettingsGame(prefs);
        Assert.False(GameSound.IsOn(restarted.Scene));
        Assert.False(again.Marker.ActiveSelf);
    }
}
