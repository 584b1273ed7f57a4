using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;

namespace Waystation.Bench;

/// <summary>1,000 objects with a behaviour each, 200 trigger volumes and 20 bodies moving through them.</summary>
internal static class EngineBench
{
    private sealed class Spinner : Behaviour
    {
        public float angle;

        protected override void OnFrame() => angle += Time.DeltaTime;
    }

    private sealed class Mover : Behaviour
    {
        public float speed = 3f;
        public int events;

        protected override void OnPhysicsStep()
        {
            var p = Owner.Position;
            p.X += speed * Time.DeltaTime;
            if (p.X > 50) p.X = -50;
            Owner.Position = p;
        }

        protected override void OnTriggerEnter(Collider other) => events++;

        protected override void OnTriggerLeave(Collider other) => events++;
    }

    public static void Run()
    {
        var host = new HeadlessHost(seed: 1);
        var scene = host.Scene;
        for (int i = 0; i < 1000; i++)
        {
            var o = scene.CreateObject("Thing" + i);
            o.AddComponent<Spinner>();
        }
        for (int i = 0; i < 200; i++)
        {
            var v = scene.CreateObject("Volume" + i);
            v.LocalPosition = new Vector3(-50 + i * 0.5f, 0, (i % 20) * 2f);
            var box = v.AddComponent<BoxCollider>();
            box.isTrigger = true;
        }
        var movers = new Mover[20];
        for (int i = 0; i < 20; i++)
        {
            var b = scene.CreateObject("Body" + i);
            b.LocalPosition = new Vector3(-50 + i * 5, 0, i * 2f);
            b.AddComponent<Body>();
            b.AddComponent<SphereCollider>().radius = 0.4f;
            movers[i] = b.AddComponent<Mover>();
        }

        // Warm up for a while of wall time, not a number of frames: the JIT promotes hot methods to optimised
        // code in the background only after a delay, and every list must have grown to its working size.
        Micro.WarmUp(() => host.RunFrames(100));
        const int frames = 3000;
        double nsPerFrame = Figures.MedianNanoseconds(15, frames / 15, host.RunFrame);
        int eventsBefore = movers.Sum(m => m.events);
        long bytes = Figures.AllocatedBytes(() => host.RunFrames(frames));
        int events = movers.Sum(m => m.events) - eventsBefore;
        Figures.Print("engine-frame-us", nsPerFrame / 1000.0, "us");
        Figures.Print("engine-alloc-bytes-per-frame", (double)bytes / frames, "bytes");
        // Shows that the bodies really cross the volumes: enter and leave events reaching the bodies per frame.
        Figures.Print("engine-trigger-events-per-frame", (double)events / frames, "events");
    }
}
