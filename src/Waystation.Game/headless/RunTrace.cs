using System.Globalization;
using Waystation.Engine.Hosting;
using Waystation.Engine.Input;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Coins;
using Waystation.Game.Scanner;

namespace Waystation.Game.Headless;

/// <summary>
/// A run's time series for the tools that study its pacing: a header, then one line of comma-separated numbers
/// for each whole second of game time (<see cref="Header"/>). It only reads the game, so a traced run plays as
/// an untraced one does. The writer is flushed every minute of game time, so that another program can follow
/// the file while the run goes on.
/// </summary>
public sealed class RunTrace(Scene scene, TextWriter writer, Autoplay.AutoPlayer? player)
{
    /// <summary>
    /// Game seconds; the wallet; answers on the road and the right ones among them; guests every station has
    /// served; hearts picked up; seconds autoplay had nothing to do but wait so far (<see cref="Autoplay.AutoPlayer.Waiting"/>).
    /// </summary>
    public const string Header = "time,coins,judged,right,served,hearts,waited";

    private double nextSample;
    private double waited;
    private double lastNow = double.NaN;
    private bool started;

    /// <summary>Call after each frame: counts the wait and writes the samples whose second has come.</summary>
    public void AfterFrame()
    {
        double now = scene.Time.Now;
        if (!started)
        {
            writer.WriteLine(Header);
            // The first sample is of the second the trace starts in: a run from the start has one at 0.
            nextSample = Math.Floor(now);
            started = true;
        }
        else if (player is { Waiting: true }) waited += now - lastNow;
        lastNow = now;
        while (now >= nextSample - 1e-9)
        {
            Sample(nextSample);
            if ((long)nextSample % 60 == 0) writer.Flush();
            nextSample += 1;
        }
    }

    private void Sample(double at)
    {
        var scan = ScanCommands.FindScan(scene);
        int served = 0;
        foreach (var s in Stations.StationCommands.All(scene)) served += s.Served;
        int coins = MainControl.main.Exists() ? MCoin.Coin : 0;
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{at:0},{coins},{scan?.Answers ?? 0},{scan?.RightAnswers ?? 0},{served},{Ledger.Of(scene).HeartsEarned},{waited:0.##}"));
    }

    /// <summary>A script host that traces after every frame of the host it wraps.</summary>
    public static IScriptHost Wrap(IScriptHost inner, RunTrace trace) => WrappedHost.Around(inner, after: trace.AfterFrame);
}
