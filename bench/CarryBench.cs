using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Boot;
using Waystation.Game.Player;

namespace Waystation.Bench;

/// <summary>
/// Sixteen brush sources on their cycle, with a player standing at one of them who takes its brushes as
/// they come and throws the stack away whenever the hand is full: the cost of a frame, the brushes handed
/// over in a minute, and all that a minute allocates divided by those brushes (each brush is a new copy of
/// its template, so this is not zero).
/// </summary>
internal static class CarryBench
{
    private const int Stations = 16;
    private const float Frame = 1f / 60f;

    public static void Run()
    {
        GameStatics.ResetAll();
        var host = new HeadlessHost(seed: 3, frameSeconds: Frame);
        var scene = host.Scene;
        scene.Tweens.SetCapacity(3000, 200);
        var brush = new SceneObject("Brush");
        brush.AddComponent(new ItemControl());
        for (int k = 0; k < 4; k++) new SceneObject("Look" + k).SetParent(brush, keepWorld: false);

        var stations = new List<BrushSpawner>();
        for (int i = 0; i < Stations; i++)
        {
            var station = new SceneObject("BrushSource" + i);
            station.LocalPosition = new Vector3(6 * (i % 4), 0, 6 * (i / 4));
            station.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(3, 2, 3), center = new Vector3(0, 1, 0) });
            new SceneObject("Conveyor").SetParent(station, keepWorld: false);
            new SceneObject("Pile").SetParent(station, keepWorld: false);
            var slots = new SceneObject("Slots");
            slots.SetParent(station, keepWorld: false);
            for (int k = 0; k < 4; k++) new SceneObject("Slot" + k) { LocalPosition = new Vector3(k % 2 * 0.6f - 0.3f, 0.1f, k / 2 * 0.6f - 0.3f) }.SetParent(slots, keepWorld: false);
            var spawn = new SceneObject("SpawnPoint") { LocalPosition = new Vector3(-3, 0.5f, 0) };
            spawn.SetParent(station, keepWorld: false);
            var end = new SceneObject("EndPoint") { LocalPosition = new Vector3(-1.2f, 0.5f, 0) };
            end.SetParent(station, keepWorld: false);
            stations.Add((BrushSpawner)station.AddComponent(new BrushSpawner { brushPF = brush, spawnPos = spawn, endPos = end }));
            scene.Add(station);
        }

        var player = scene.CreateObject("PlayerRoot");
        player.Tag = "Player";
        player.AddComponent<Body>();
        player.AddComponent(new CapsuleCollider { radius = 0.4f, height = 1.8f, center = new Vector3(0, 0.9f, 0) });
        var hand = scene.CreateObject("Hand", player).AddComponent<PlayerHand>();
        var bin = new Vector3(-10, 0, 0);

        void Play(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                if (!hand.CanGet()) hand.Trash(bin);
                host.RunFrame();
            }
        }

        Play(60 * 30); // every pile full, every code path reached
        Micro.WarmUp(() => Play(60)); // past JIT tiering
        long taken = 0;
        int frames = 60 * 60;
        double nsPerFrame = Figures.MedianNanoseconds(15, 120, () =>
        {
            int carried = hand.HandItemNum;
            Play(1);
            if (hand.HandItemNum > carried) taken += hand.HandItemNum - carried;
        });
        long start = taken;
        long bytes = Figures.AllocatedBytes(() =>
        {
            for (int f = 0; f < frames; f++)
            {
                int carried = hand.HandItemNum;
                Play(1);
                if (hand.HandItemNum > carried) taken += hand.HandItemNum - carried;
            }
        });
        long made = taken - start;
        if (made == 0) throw new InvalidOperationException("no brush was handed over");
        Figures.Print("carry-frame-us", nsPerFrame / 1000.0, "us");
        Figures.Print("carry-brushes-per-minute", made, "brushes");
        Figures.Print("carry-alloc-bytes-per-brush", (double)bytes / made, "bytes");
    }
}
