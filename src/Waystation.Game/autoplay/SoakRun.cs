using System.Globalization;
using System.Text.Json;
using Waystation.Engine.Platform;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.DevTools;
using Waystation.Game.Economy;
using Waystation.Game.Headless;
using Waystation.Game.People;

namespace Waystation.Game.Autoplay;

/// <summary>
/// A long game headless from a fresh profile, autoplay mixed with <see cref="RandomInput"/>, watched for what
/// a long session breaks: an exception, a line in the log, objects, tweens or broadcast subscribers that keep
/// growing (the most seen in the last quarter of the run against the first quarter), a coin ledger that no
/// longer balances, and a store file written on the way that does not parse.
/// </summary>
public sealed class SoakRun
{
    /// <summary>How often the live counts are taken, in game seconds.</summary>
    public const double SampleEvery = 10;

    /// <summary>
    /// How much more the last quarter may hold on average than the first before it counts as growth: the first
    /// quarter opens with fewer stations in play, and tweens come in bursts.
    /// </summary>
    public const double Slack = 1.25;

    private readonly List<(double Time, int Objects, int Tweens, int Subscribers)> samples = [];
    private readonly List<string> problems = [];
    private readonly ErrorLines errors = new();

    /// <summary>Every line the log gets except the notice of a saved screenshot (a key can take one).</summary>
    private sealed class ErrorLines : ILogSink
    {
        public readonly List<string> Lines = [];

        public void Write(string line)
        {
            if (!line.StartsWith(ScreenShot.SavedNotice, StringComparison.Ordinal)) Lines.Add(line);
        }
    }

    public SoakRun(string assetsFolder, int seed, string profile)
    {
        Profile = profile;
        var log = new Log();
        log.AddSink(errors);
        Game = new HeadlessGame(assetsFolder, seed, profile, log);
        Player = Game.StartAutoplay();
        Hand = new RandomInput(Game.Host.Scene, Game.Host.Input, Player, seed);
    }

    public string Profile { get; }

    public HeadlessGame Game { get; }

    public AutoPlayer Player { get; }

    public RandomInput Hand { get; }

    public long Frames { get; private set; }

    public int FlushesParsed { get; private set; }

    /// <summary>What went wrong; empty when the run held.</summary>
    public IReadOnlyList<string> Problems => problems;

    public int ObjectsMax { get; private set; }

    public int TweensMax { get; private set; }

    public int SubscribersMax { get; private set; }

    /// <summary>The mean of each count over the first and over the last quarter of the run.</summary>
    public (double Objects, double Tweens, double Subscribers) FirstQuarter { get; private set; }

    public (double Objects, double Tweens, double Subscribers) LastQuarter { get; private set; }

    /// <summary>Plays <paramref name="seconds"/> of game time, then checks; returns whether everything held.</summary>
    public bool Run(double seconds)
    {
        var scene = Game.Host.Scene;
        var prefs = scene.Prefs;
        int flushes = prefs.FlushCount;
        double nextSample = 0;
        // Frozen game time (a key took a screenshot) must not hold the run for ever.
        double wallCap = seconds * 3 + 60;
        try
        {
            while (scene.Time.Now < seconds && scene.Time.UnscaledNow < wallCap)
            {
                if (!Hand.Tick()) Player.Tick();
                Game.Host.RunFrame();
                Frames++;
                if (prefs.FlushCount != flushes)
                {
                    flushes = prefs.FlushCount;
                    CheckStoreFile();
                }
                if (scene.Time.Now >= nextSample)
                {
                    nextSample = scene.Time.Now + SampleEvery;
                    Sample(scene);
                }
            }
            if (scene.Time.Now < seconds) problems.Add($"game time stood still: {scene.Time.Now:0} of {seconds:0} s after {scene.Time.UnscaledNow:0} s");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problems.Add($"exception at {scene.Time.Now:0.00} s: {e.GetType().Name}: {e.Message}");
        }
        Sample(scene);
        if (!Game.Host.Quit()) problems.Add("the store could not be saved at the end");
        CheckStoreFile();
        CheckAfter(scene, seconds);
        return problems.Count == 0;
    }

    private void Sample(Scene scene)
    {
        int objects = LiveObjects(scene), tweens = scene.Tweens.LiveCount, subscribers = Subscribers();
        samples.Add((scene.Time.Now, objects, tweens, subscribers));
        ObjectsMax = Math.Max(ObjectsMax, objects);
        TweensMax = Math.Max(TweensMax, tweens);
        SubscribersMax = Math.Max(SubscribersMax, subscribers);
    }

    /// <summary>Everyone listening on the game's broadcasts: the guests' stop and recover, the zones' check, the root's frame lists.</summary>
    public static int Subscribers() =>
        PeopleControl.stop.Count + PeopleControl.recover.Count + NewTrigger.check.Count
        + MainControl.s_OnInitAllFinish.Count + MainControl.s_OnApplicationUpdate.Count + MainControl.s_OnApplicationLateTick.Count
        + MainControl.s_OnApplicationPhysicsTick.Count + MainControl.s_OnApplicationGuiPass.Count + MainControl.s_OnApplicationDebugDraw.Count;

    /// <summary>Objects in the scene's tree that are not destroyed.</summary>
    public static int LiveObjects(Scene scene)
    {
        int n = 0;
        foreach (var root in scene.Roots) n += Count(root);
        return n;
    }

    private static int Count(SceneObject o)
    {
        int n = o.IsDestroyed ? 0 : 1;
        for (int i = 0; i < o.ChildCount; i++) n += Count(o.GetChild(i));
        return n;
    }

    private void CheckStoreFile()
    {
        if (Game.Host.Scene.Prefs.FilePath is not { } path) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) problems.Add($"the store file is not an object after flush {FlushesParsed + 1}");
            FlushesParsed++;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problems.Add($"the store file does not parse after flush {FlushesParsed + 1}: {e.Message}");
        }
    }

    private void CheckAfter(Scene scene, double seconds)
    {
        if (errors.Lines.Count > 0) problems.Add($"the log has {errors.Lines.Count} error lines, the first: {errors.Lines[0]}");

        using var dump = JsonDocument.Parse(Game.DumpJson());
        var ledger = dump.RootElement.GetProperty("ledger");
        if (!ledger.GetProperty("balances").GetBoolean()) problems.Add("the coin ledger does not balance: " + ledger.GetRawText().Replace('\n', ' '));

        double quarter = seconds / 4;
        FirstQuarter = Mean(s => s.Time <= quarter);
        LastQuarter = Mean(s => s.Time >= seconds - quarter);
        void Grew(string what, double first, double last)
        {
            if (last > first * Slack + 2) problems.Add(string.Create(CultureInfo.InvariantCulture, $"{what} grew: {first:0.0} on average in the first quarter, {last:0.0} in the last"));
        }
        Grew("live objects", FirstQuarter.Objects, LastQuarter.Objects);
        Grew("live tweens", FirstQuarter.Tweens, LastQuarter.Tweens);
        Grew("broadcast subscribers", FirstQuarter.Subscribers, LastQuarter.Subscribers);
    }

    private (double, double, double) Mean(Func<(double Time, int Objects, int Tweens, int Subscribers), bool> where)
    {
        double o = 0, t = 0, s = 0;
        int n = 0;
        foreach (var x in samples)
        {
            if (!where(x)) continue;
            o += x.Objects;
            t += x.Tweens;
            s += x.Subscribers;
            n++;
        }
        return n == 0 ? (0, 0, 0) : (o / n, t / n, s / n);
    }
}
