using System.Globalization;
using Waystation.Engine.Hosting;
using Waystation.Engine.Input;
using Waystation.Engine.Scene;
using Waystation.Game.Headless;
using Waystation.Game.People;
using Waystation.Game.Stations;

namespace Waystation.Game.Tests.Headless;

/// <summary>
/// Two guests escorted onto a bed by a script, with the frames a window gives (60, 30, 45 and 144 a second, and
/// uneven ones) and in window shapes other than the reference one, where a canvas unit is not a pixel.
/// </summary>
[Collection(GameCollection.Name)]
public class EscortFrameTimeTests
{
    // Headless, with each frame lasting the next of the given times in turn, as a window's frames vary.
    private sealed class VaryingFrames(HeadlessHost inner, float[] times) : IScriptHost
    {
        private int next;

        public Scene Scene => inner.Scene;

        public ScriptedInput Input => inner.Input;

        public void RunFrame()
        {
            inner.FrameSeconds = times[next++ % times.Length];
            inner.RunFrame();
        }

        public void RunSeconds(double seconds)
        {
            double end = Scene.Time.Now + seconds - 1e-9;
            while (Scene.Time.Now < end) RunFrame();
        }
    }

    private static readonly string[] FrameTimes = ["0.0166667", "0.0333333", "0.0222222", "0.0069444", "0.011 0.023"];

    private static readonly (int W, int H)[] Screens = [(540, 960), (1280, 720), (1920, 1080)];

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var t in FrameTimes)
            foreach (var (w, h) in Screens) data.Add(t, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Both_guests_reach_the_bed_whatever_the_frame_times_and_window(string frameTimes, int width, int height)
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        var times = frameTimes.Split(' ').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var runner = new ScriptRunner(new VaryingFrames(game.Host, times), game.Dump);
        runner.Run(GameScript.Parse($"""
            screen {width} {height}
            frames 10
            start
            ride-leg
            escort-next
            enter-station Bed1
            seconds 2
            escort-next
            enter-station Bed1
            wait-station Bed1 serving 20
            """));
        var scene = game.Host.Scene;
        var bed = StationCommands.Find(scene, "Bed1")!;
        Assert.Equal(2, bed.Seated);
        Assert.Equal(2, bed.Sent);
        Assert.Empty(EscortCommands.Waiting(scene));
        Assert.False(EscortCommands.Escorting(scene));
    }
}
