/*
 * Runs one busy scene twice from the same seed and compares text fingerprints of the end state, so
 * a random draw, an order of passes or a physics result that varies between runs shows up as a
 * difference. The scene mixes random movement, spawning, delayed destruction, trigger contacts and
 * scripted pointer input to bring many engine systems into play.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Waystation.Engine.Hosting;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Scene;

public class DeterminismTests
{
    /// <summary>Wanders on random turns, spawns and destroys copies of itself, follows the pointer while pressed.</summary>
    private sealed class Wanderer : Behaviour
    {
        public SceneObject? template;
        public float heading;
        public int triggers;

        protected override void OnPhysicsStep()
        {
            heading += World.Random.Range(-30f, 30f);
            var dir = new Vector3(MathF.Sin(heading * 0.01745f), 0, MathF.Cos(heading * 0.01745f));
            Owner.Position += dir * 0.05f;
            // The pull is measured from (270, 480), the middle of a 540 x 960 screen. A press at
            // (100, 700) adds -0.017 in x and 0.022 in z on each physics step.
            if (World.Input.PrimaryHeld)
                Owner.Position += new Vector3(World.Input.PointerPosition.X - 270, 0, World.Input.PointerPosition.Y - 480) * 0.0001f;
        }

        protected override void OnFrame()
        {
            // The draw comes before the root count in the condition, so it is made even when the
            // scene is full. Swapping the two would change the random sequence.
            if (template is not null && World.Random.Range(0, 200) == 0 && World.Roots.Count < 40)
            {
                var copy = World.Instantiate(template, Owner.Position, Owner.Rotation);
                World.Destroy(copy, World.Random.Range(0.5f, 3f));
            }
        }

        protected override void OnTriggerEnter(Collider other) => triggers++;
    }

    private static string Run(int seed)
    {
        var host = new HeadlessHost(seed);
        var scene = host.Scene;
        var template = new SceneObject("Wanderer");
        template.AddComponent<Body>();
        template.AddComponent<SphereCollider>().radius = 0.3f;
        var w = new Wanderer();
        template.AddComponent(w);
        w.template = template;
        for (int i = 0; i < 5; i++)
        {
            var v = scene.CreateObject("Volume" + i);
            v.LocalPosition = new Vector3(i * 2 - 4, 0, 0);
            v.AddComponent<BoxCollider>().isTrigger = true;
            scene.Instantiate(template, new Vector3(i, 0, i), Quaternion.Identity);
        }
        for (int f = 0; f < 10_000; f++)
        {
            // The pointer goes down at frames 100, 600 and so on, each time elsewhere, and is held
            // for 200 frames.
            if (f % 500 == 100) host.Input.Press(new Vector2(f % 540, (f * 7) % 960));
            if (f % 500 == 300) host.Input.Release();
            host.RunFrame();
        }
        var sb = new StringBuilder();
        scene.ForEachObject(o =>
        {
            var p = o.Position;
            // The R format writes a float so that it reads back as the same value, so even a
            // last-bit difference changes the text.
            sb.Append(CultureInfo.InvariantCulture, $"{o.Path} {p.X:R} {p.Y:R} {p.Z:R}");
            if (o.GetComponent<Wanderer>() is { } wd) sb.Append(CultureInfo.InvariantCulture, $" h={wd.heading:R} t={wd.triggers}");
            sb.AppendLine();
        });
        sb.Append(CultureInfo.InvariantCulture, $"time={scene.Time.Now:R} steps={scene.Time.PhysicsStepCount} next={scene.Random.NextUInt()}");
        return sb.ToString();
    }

    [Fact]
    public void The_same_seed_and_input_give_an_identical_scene_after_10000_frames()
    {
        var first = Run(42);
        Assert.Equal(first, Run(42));
        // A different seed must change the text; otherwise the equality above could hold for a
        // fingerprint that ignores the randomness.
        Assert.NotEqual(first, Run(43));
    }
}
