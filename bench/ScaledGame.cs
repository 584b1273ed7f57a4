using System.Diagnostics;
using System.Numerics;
using Waystation.Engine.Scene;

namespace Waystation.Bench;

/// <summary>
/// The game with one, two and four times its beds and arrivals: autoplay plays a fresh game until the inn is
/// busy, then every bed station and the arrival queue, with the guests on them, are copied beside the inn as
/// often as the factor says, and the frames that follow are timed (their median, the fastest of two rounds). The copies run every behaviour the originals
/// do, so the frame's cost per live object shows whether it grows with the objects alone.
/// </summary>
internal static class ScaledGame
{
    /// <summary>Game time played before the copies are made: the stations bought so far stand full.</summary>
    private const double BusyAfter = 900;

    private const double TimedSeconds = 300;

    public static readonly int[] Factors = [1, 2, 4];

    /// <summary>Each factor is played this many times, alternating, and the fastest taken: the load of a shared machine comes and goes.</summary>
    private const int Rounds = 2;

    public static void Run(string root)
    {
        var results = Factors.Select(f => (Factor: f, Objects: 0, FrameUs: double.MaxValue)).ToList();
        for (int round = 0; round < Rounds; round++)
            for (int k = 0; k < Factors.Length; k++)
            {
                var (objects, us) = Play(Factors[k], Path.Combine(root, $"scaled-{Factors[k]}-{round}"));
                if (us < results[k].FrameUs) results[k] = (Factors[k], objects, us);
            }
        foreach (var (factor, objects, us) in results)
        {
            Figures.Print($"game-scaled-frame-us-x{factor}", us, "us");
            Figures.Print($"game-scaled-objects-x{factor}", objects, "objects");
        }
        var (_, baseObjects, baseUs) = results[0];
        foreach (var (factor, objects, us) in results.Skip(1))
            Figures.Print($"game-scaled-ns-per-added-object-x{factor}", (us - baseUs) * 1000 / Math.Max(1, objects - baseObjects), "ns");
    }

    /// <summary>One game at <paramref name="factor"/> times: its live objects and its median frame.</summary>
    private static (int Objects, double FrameUs) Play(int factor, string profile)
    {
        var game = new GameBench.Autoplayed(1, profile);
        var scene = game.Game.Host.Scene;
        game.Frames((int)(BusyAfter / game.Game.Host.FrameSeconds));
        var originals = BusyParts(scene);
        for (int copy = 1; copy < factor; copy++) CopyAside(scene, originals, copy);
        // The copies' first frames build their caches; they are not the steady cost.
        game.Frames(60);
        int frames = (int)(TimedSeconds / game.Game.Host.FrameSeconds);
        var ticks = new long[frames];
        int objects = 0, samples = 0;
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            game.Host.RunFrame();
            ticks[i] = Stopwatch.GetTimestamp() - start;
            if (i % 60 == 0)
            {
                objects += GameBench.LiveObjects(scene);
                samples++;
            }
        }
        game.Check();
        game.Game.Host.Quit();
        // The median: on a shared machine a frame that lost its core now and then would sway a mean.
        Array.Sort(ticks);
        return (objects / samples, ticks[frames / 2] * 1e6 / Stopwatch.Frequency);
    }

    /// <summary>A copy of each of <paramref name="originals"/>, as they stand now, moved aside by <paramref name="copy"/> steps.</summary>
    private static void CopyAside(Scene scene, List<SceneObject> originals, int copy)
    {
        var shift = new Vector3(30f * copy, 0, 0);
        foreach (var original in originals)
        {
            var c = scene.Instantiate(original, original.Parent);
            c.Position = original.Position + shift;
        }
    }

    private static List<SceneObject> BusyParts(Scene scene)
    {
        var level = scene.FindByName("Level1") ?? throw new InvalidOperationException("the bench found no level");
        var parts = new List<SceneObject>();
        if (level.Find("Queue") is { } queue) parts.Add(queue);
        // A station is the parent of the pad that holds its BedSelect: the bed, the pad and the guests on it.
        var beds = new List<Waystation.Game.Stations.BedSelect>();
        level.GetComponentsInChildren(beds);
        foreach (var bed in beds)
            if (bed.Owner.Parent is { } station) parts.Add(station);
        return parts;
    }
}

/// <summary>
/// What one spawn allocates: a copy of a template is a new tree of objects with their components and the
/// tables they keep (an animator's parameters, a ragdoll's points), which a frame that spawns pays for.
/// Each is measured on its second copy, so that what the first builds once (a type's copier) is left out; for a
/// template whose copies the game keeps, that is a copy made over (see <c>Scene.KeepCopiesOf</c>).
/// </summary>
internal static class SpawnBytes
{
    private static readonly string[] Templates = ["Person", "StationHeart", "FlyingCoin", "BrushItem"];

    public static void Run(string root)
    {
        var game = new GameBench.Autoplayed(1, Path.Combine(root, "spawn"));
        var scene = game.Game.Host.Scene;
        game.Frames(60);
        var source = Waystation.Game.Core.Boot.GameSceneServices.Templates(scene.Services);
        foreach (var name in Templates)
        {
            var template = source.FindTemplate(name) ?? throw new InvalidOperationException($"the bench found no template '{name}'");
            long bytes = 0;
            for (int i = 0; i < 2; i++)
            {
                // The copy and its first frame (where its behaviours are created), less a frame without it.
                long frame = Figures.AllocatedBytes(() => game.Frames(1));
                SceneObject? copy = null;
                bytes = Figures.AllocatedBytes(() =>
                {
                    copy = scene.Instantiate(template, new Vector3(200, 0, 200), Quaternion.Identity);
                    game.Frames(1);
                }) - frame;
                scene.Destroy(copy);
                // Two frames: a copy the game keeps is made over for the second copy only once it has been gone a whole frame.
                game.Frames(2);
            }
            Figures.Print("game-spawn-bytes-" + name, bytes, "bytes");
        }
        // An arrival as the queue makes it: the person and the model it is dressed in, for each of a batch.
        var queue = scene.FindByName("Level1")?.Find("Queue")?.GetComponent<Waystation.Game.People.CreatePeople>()
            ?? throw new InvalidOperationException("the bench found no arrival queue");
        for (int i = 0; i < 2; i++)
        {
            int before = queue.Index;
            int childrenBefore = queue.Owner.ChildCount;
            long batch = Figures.AllocatedBytes(() => queue.Create(false));
            if (i == 1)
            {
                int made = Math.Max(1, queue.Index - before);
                Figures.Print("game-spawn-bytes-arrival", batch / (double)made, "bytes");
                // What those bytes hold: the objects and components of one arrival.
                var person = queue.Owner.GetChild(childrenBefore);
                Figures.Print("game-spawn-objects-arrival", Objects(person), "objects");
                Figures.Print("game-spawn-components-arrival", Components(person), "components");
            }
        }
        game.Game.Host.Quit();
    }

    private static int Objects(SceneObject o)
    {
        int n = 1;
        for (int i = 0; i < o.ChildCount; i++) n += Objects(o.GetChild(i));
        return n;
    }

    private static int Components(SceneObject o)
    {
        int n = o.Components.Count;
        for (int i = 0; i < o.ChildCount; i++) n += Components(o.GetChild(i));
        return n;
    }
}
