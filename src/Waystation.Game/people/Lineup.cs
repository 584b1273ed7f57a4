using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Content;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Ragdoll;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;

namespace Waystation.Game.People;

/// <summary>
/// Show scenes for the character models: every character side by side, each in another pose, and a
/// struck-down guest collapsing. Used by the program's scene option and by the content tests.
/// </summary>
public static class Lineup
{
    /// <summary>Who stands where, in which pose: (template, pose parameters, row, column).</summary>
    public static readonly (string Model, string Pose, int Row, float Column)[] Cast =
    [
        ("Woman1", "Sleep", 0, -1.5f),
        ("Man2", "Happy", 0, -0.5f),
        ("Man3", "Sad", 0, 0.5f),
        ("PlayerBody", "Right", 0, 1.5f),
        ("Man0", "Walk", 1, -1.5f),
        ("Man1", "Run", 1, -0.5f),
        ("Woman2", "Walk Hand", 1, 0.5f),
        ("Woman3", "Idle", 1, 1.5f),
        ("Man4", "Left", 2, -1f),
        ("Woman0", "Right", 2, 0f),
        ("Woman4", "Walk", 2, 1f),
    ];

    private static readonly Vector3 LineupBed = new(-3.2f, 0, 7f);

    /// <summary>Lays the sleeper on the lineup's bed as a bed seats a guest: on the first seat, turned 75 degrees, the body turned half round.</summary>
    private static void LieInBed(SceneObject model)
    {
        // The guest's root sits 0.5 over its model; the seat is the bed + (1, 1.5, -1).
        model.LocalPosition = LineupBed + new Vector3(1, 1.0f, -1);
        model.LocalEulerAngles = new Vector3(0, 75, 0);
        model.GetChild(2).LocalEulerAngles = new Vector3(0, 180, 0);
    }

    /// <summary>Builds the lineup into <paramref name="scene"/>; returns the characters in <see cref="Cast"/> order.</summary>
    public static List<SceneObject> Build(Scene scene, ResourceLoader loader)
    {
        Ground(scene, loader);
        AddCamera(scene, new Vector3(0, 7.5f, -6.5f), new Vector3(40, 0, 0), 55);
        var people = new List<SceneObject>();
        foreach (var (model, pose, row, column) in Cast)
        {
            var o = scene.Instantiate(loader.LoadTemplate(model));
            o.Name = model;
            o.LocalPosition = new Vector3(column * 1.2f, 0, row * 2.0f);
            o.LocalEulerAngles = new Vector3(0, 180, 0);
            var anm = o.GetComponent<Animator>() ?? o.GetChild(2).GetComponent<Animator>()!;
            anm.phase = people.Count * 0.37f;
            foreach (var p in pose.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (p != "Idle") anm.SetBool(p, true);
            if (pose.Contains("Hand", StringComparison.Ordinal))
            {
                var hands = o.GetChild(2);
                for (int i = 0; i < 2; i++)
                {
                    var brush = scene.Instantiate(loader.LoadTemplate("Brush"), hands);
                    brush.LocalPosition = new Vector3(0, 0.95f + i * 0.16f, 0.42f);
                }
            }
            if (pose == "Sleep") LieInBed(o);
            people.Add(o);
        }
        var props = new (string Name, Vector3 At, float Yaw)[]
        {
            ("Bed", LineupBed, 0), ("PhoneBooth", new(3.0f, 0, 7f), 180),
            ("Heart", new(-1.8f, 0, -1.1f), 0), ("CoinPickup", new(1.8f, 0, -1.1f), 0), ("Brush", new(0, 0, -1.3f), 30),
        };
        foreach (var (name, at, yaw) in props)
        {
            var o = scene.Instantiate(loader.LoadTemplate(name));
            o.LocalPosition = at;
            o.LocalEulerAngles = new Vector3(0, yaw, 0);
        }
        return people;
    }

    /// <summary>
    /// Builds a guest who is struck down: the ragdoll starts, the pin fades from 1 to 0 and the muscles
    /// from 1 to 0.2 over 2.5 s, as a "no" answer does; after about 3 s the guest lies on the ground.
    /// </summary>
    public static SceneObject BuildStruckDown(Scene scene, ResourceLoader loader, string model = "Man0")
    {
        Ground(scene, loader);
        var eye = new Vector3(1.3f, 2.6f, -1.2f);
        AddCamera(scene, eye, Rotations.ToEuler(Rotations.LookRotation(new Vector3(-0.4f, 0.1f, 0.6f) - eye)));
        var o = scene.Instantiate(loader.LoadTemplate(model));
        o.LocalEulerAngles = new Vector3(0, 160, 0);
        var ragdoll = o.GetChild(1).GetComponent<RagdollController>()!;
        ragdoll.mode = SimulationMode.Active;
        o.AddComponent(new Collapse { ragdoll = ragdoll });
        o.GetChild(2).GetComponent<Animator>()!.SetBool("Sad", true);
        o.GetComponent<GetFace>()!.face!.GetComponent<MeshRenderer>()!.material = loader.LoadMaterial("face_sad");
        return o;
    }

    private static void Ground(Scene scene, ResourceLoader loader)
    {
        var ground = scene.CreateObject("Ground");
        ground.AddComponent(new MeshRenderer { mesh = PrimitiveMesh.Plane, material = loader.LoadMaterial("ground_grass"), size = new Vector3(40, 1, 40) });
        var path = scene.CreateObject("Path", ground);
        path.LocalPosition = new Vector3(0, 0.005f, 0);
        path.AddComponent(new MeshRenderer { mesh = PrimitiveMesh.Plane, material = loader.LoadMaterial("ground_path"), size = new Vector3(6.5f, 1, 40) });
    }

    private static void AddCamera(Scene scene, Vector3 at, Vector3 euler, float fieldOfView = 50)
    {
        var cam = scene.CreateObject("Camera");
        cam.LocalPosition = at;
        cam.LocalRotation = Rotations.Euler(euler);
        cam.AddComponent(new Camera { isMain = true, fieldOfView = fieldOfView });
    }

    /// <summary>Fades the ragdoll's pin and muscles as a struck-down guest's do.</summary>
    private sealed class Collapse : Behaviour
    {
        public RagdollController? ragdoll;
        private float t;

        protected override void OnFrame()
        {
            if (ragdoll is null) return;
            t += Time.DeltaTime;
            float k = Math.Clamp(t / 2.5f, 0f, 1f);
            ragdoll.PinWeight = 1 - k;
            ragdoll.MuscleWeight = 1 - 0.8f * k;
        }
    }
}
