using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Physics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Player;

namespace Waystation.Game.Tests;

// The joystick on the HUD and the code-built player character.
public sealed partial class TestGame
{
    /// <summary>The walkable square of the 20 x 20 floor: the floor less the character's radius on each side.</summary>
    public const float FloorWalkSize = 19.2f;

    public UI_Rocker Rocker { get; }

    /// <summary>The screen point (bottom-left origin) over a canvas-local point; the canvas is one pixel a unit, centred.</summary>
    public Vector2 ScreenAt(Vector2 canvasPoint) => new Vector2(Scene.ScreenWidth, Scene.ScreenHeight) * 0.5f + canvasPoint;

    // An object at the canvas origin with unit scale; its base (child 0) and knob (child 1) start hidden.
    private static UI_Rocker BuildJoystick(SceneObject canvas)
    {
        var joystick = Child(canvas, "Joystick");
        joystick.AddComponent(new RectTransform { sizeDelta = Vector2.Zero });
        var bigCircle = Child(joystick, "Base");
        bigCircle.AddComponent(new RectTransform { sizeDelta = new Vector2(200, 200) });
        bigCircle.SetActive(false);
        var knob = Child(joystick, "Knob");
        knob.AddComponent(new RectTransform { sizeDelta = new Vector2(90, 90) });
        knob.SetActive(false);
        var rocker = new UI_Rocker { bigC = Disc("JoystickBase", 64, 40), normalC = Disc("JoystickKnob", 32, 230) };
        joystick.AddComponent(rocker);
        return rocker;
    }

    private static Picture Disc(string name, int size, byte alpha)
    {
        var rgba = new byte[size * size * 4];
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                if (dx * dx + dy * dy > r * r) continue;
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = alpha;
            }
        }
        return new Picture(name, size, size, rgba);
    }

    /// <summary>
    /// The player character: "PlayerRoot" tagged "Player" with a body and capsule; child 0 the body model with
    /// its animator, child 1 the camera, child 2 the scanner place, child 3 the two follower groups, child 4 a
    /// spare, child 5 the object that keeps its world height. With <paramref name="walking"/> it is under
    /// joystick control (carries <see cref="PlayerMove"/>), as after the entrance gate.
    /// </summary>
    public SceneObject SpawnPlayer(Vector3 at, bool walking = true)
    {
        var root = new SceneObject("PlayerRoot") { Tag = "Player" };
        root.LocalPosition = at;
        root.AddComponent<Body>();
        root.AddComponent(new CapsuleCollider { radius = 0.4f, height = 1.8f, center = new Vector3(0, 0.9f, 0) });
        var body = Child(root, "Body");
        body.AddComponent<Animator>();
        body.AddComponent(new MeshRenderer { mesh = PrimitiveMesh.Capsule, offset = new Vector3(0, 0.9f, 0), size = new Vector3(0.8f, 1.8f, 0.8f) });
        var camera = Child(root, "PlayerCamera");
        camera.LocalPosition = new Vector3(0, 3.8f, -7.5f);
        camera.LocalEulerAngles = new Vector3(17.5f, 0, 0);
        camera.AddComponent<Camera>();
        Child(root, "Scanner");
        var followers = Child(root, "Followers");
        Child(followers, "Accepted");
        Child(followers, "Second");
        Child(root, "Spare");
        Child(root, "Height");
        if (walking) root.AddComponent<PlayerMove>();
        Scene.Add(root);
        return root;
    }
}
