/*
 * Fills a scene with one example of each thing the renderer and interface can draw, using only
 * values and pictures made in code. Build places the camera, light, solids, beams, label,
 * billboard and flames, then hands over to BuildInterface for the canvas. Solid and Rect create
 * one object each and return it, so the caller can go on to add colliders, images or behaviours.
 * After building, movement comes from the small Behaviour classes, which change their owner in
 * OnFrame, and from the button's click listener. Pictures computes the heart and ring images pixel
 * by pixel for the billboard and the ring images.
 */
using System.Numerics;
using Waystation.Engine.Physics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Image = Waystation.Engine.UI.Image;

namespace Waystation.Desktop.Scenes;

/// <summary>
/// A scene that shows what the renderer can draw: a lit ground with one solid of each kind, scanner-like
/// beams, a world label, a billboard, flames and an interface canvas with a button, a text and fill images.
/// </summary>
public static class TestScene
{
    /// <summary>The solid the desktop test looks for on the screen.</summary>
    public const string RedBoxName = "RedBox";

    /// <summary>The label the desktop test looks for on the screen.</summary>
    public const string TitleName = "Title";

    /// <summary>
    /// Names the object that carries the button, not its caption, which changes with each press.
    /// </summary>
    public const string ButtonName = "PressButton";

    /// <summary>
    /// Expects a scene without these objects: nothing checks for existing ones, so a second call
    /// would add everything again.
    /// </summary>
    public static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Position = new Vector3(0, 6.5f, -9.5f);
        // Pitched 30 degrees down from a height of 6.5, the view's centre meets the ground about
        // 11.3 units ahead, near z = 1.8, in the midst of the solids.
        cam.EulerAngles = new Vector3(30, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.isMain = true;
        camera.fieldOfView = 55;
        camera.farClip = 80;
        camera.background = new Color(0.62f, 0.8f, 0.96f);

        var sun = scene.CreateObject("Sun");
        sun.EulerAngles = new Vector3(52, -35, 0);
        sun.AddComponent<DirectionalLight>();

        Solid(scene, "Ground", PrimitiveMesh.Plane, new Vector3(0, 0, 20), new Vector3(90, 1, 90), new Color(0.45f, 0.66f, 0.36f), shadow: false);
        // The path is 0.02 thick and centred at 0.01, so its top lies just above the ground plane;
        // at equal height the two surfaces would fight for the same pixels.
        Solid(scene, "Path", PrimitiveMesh.Box, new Vector3(0, 0.01f, 20), new Vector3(2.4f, 0.02f, 70), new Color(0.82f, 0.72f, 0.55f), shadow: false);

        // The collider's size is given separately from the drawn size, so change both together.
        // Half the height, 0.6, is the centre's Y, which rests the box on the ground.
        Solid(scene, RedBoxName, PrimitiveMesh.Box, new Vector3(-2.4f, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f), new Color(0.9f, 0.16f, 0.14f))
            .AddComponent<BoxCollider>().size = new Vector3(1.2f, 1.2f, 1.2f);
        var sphere = Solid(scene, "BlueSphere", PrimitiveMesh.Sphere, new Vector3(0, 0.7f, 0.4f), new Vector3(1.4f, 1.4f, 1.4f), new Color(0.2f, 0.45f, 0.95f));
        var trigger = sphere.AddComponent<SphereCollider>();
        // Reaches 0.4 beyond the drawn sphere, whose radius is 0.7.
        trigger.radius = 1.1f;
        trigger.isTrigger = true;
        var cylinder = Solid(scene, "YellowCylinder", PrimitiveMesh.Cylinder, new Vector3(2.4f, 0.7f, 0), new Vector3(1.1f, 1.4f, 1.1f), new Color(0.98f, 0.8f, 0.15f));
        cylinder.AddComponent<Spin>();
        Solid(scene, "PurpleCapsule", PrimitiveMesh.Capsule, new Vector3(-1.5f, 1f, 3f), new Vector3(0.9f, 2f, 0.9f), new Color(0.6f, 0.3f, 0.85f));
        Solid(scene, "OrangeCone", PrimitiveMesh.Cone, new Vector3(1.5f, 0.8f, 3f), new Vector3(1.2f, 1.6f, 1.2f), new Color(1f, 0.5f, 0.12f));
        Solid(scene, "FloatingBox", PrimitiveMesh.Box, new Vector3(0, 2.6f, 5.5f), new Vector3(0.8f, 0.8f, 0.8f), new Color(0.95f, 0.95f, 0.92f))
            .EulerAngles = new Vector3(20, 35, 10);

        // Four beams converging on the sphere, as the scanner draws them.
        var scanner = scene.CreateObject("Beams");
        scanner.Position = new Vector3(0, 1.2f, -4.5f);
        for (int i = 0; i < 4; i++)
        {
            var beam = scene.CreateObject("Beam" + i, scanner).AddComponent<LineRenderer>();
            beam.startWidth = 0.06f;
            beam.endWidth = 0.02f;
            beam.color = new Color(0.2f, 1f, 0.95f, 0.85f);
            // The lowest bit of i picks left or right and the half of the range picks low or high,
            // giving four distinct corners: i = 0 is (-0.5, -0.3) and i = 3 is (0.5, 0.3).
            float x = i % 2 == 0 ? -0.5f : 0.5f, y = i < 2 ? -0.3f : 0.3f;
            // Both ends are given in world coordinates, hence the scanner's position is added
            // here. Moving the scanner object later does not by itself rewrite these points.
            beam.SetPosition(0, scanner.Position + new Vector3(x, y, 0));
            // This point is inside the sphere, 0.2 above its centre, so the beams end hidden
            // behind its surface.
            beam.SetPosition(1, new Vector3(0, 0.9f, 0.4f));
        }

        var label = scene.CreateObject("SignLabel");
        label.Position = new Vector3(0, 2.25f, 0.4f);
        var text = label.AddComponent<WorldLabel>();
        text.text = "Inn <color=#FFD54F>open</color>";
        text.lineHeight = 0.55f;
        text.faceCamera = true;

        var heart = scene.CreateObject("Heart");
        heart.Position = new Vector3(2.4f, 2.1f, 0);
        var bb = heart.AddComponent<Billboard>();
        bb.picture = Pictures.Heart(64);
        bb.size = new Vector2(0.9f, 0.9f);
        heart.AddComponent<Bob>();

        var fire = scene.CreateObject("Fire");
        fire.Position = new Vector3(-3.2f, 0.05f, 3.6f);
        var flames = fire.AddComponent<ParticleEffect>();
        flames.kind = ParticleKind.Flames;
        flames.size = 0.32f;
        Solid(scene, "FirePit", PrimitiveMesh.Cylinder, new Vector3(-3.2f, 0.08f, 3.6f), new Vector3(1.1f, 0.16f, 1.1f), new Color(0.35f, 0.3f, 0.28f), shadow: false);

        BuildInterface(scene);
    }

    /// <summary>
    /// Creates a drawn object centred on the given position. The size goes to the renderer and not
    /// to the object's scale, so a collider added by the caller needs its own dimensions. Each call
    /// makes its own material, so recolouring one solid leaves the others alone.
    /// </summary>
    private static SceneObject Solid(Scene scene, string name, PrimitiveMesh mesh, Vector3 position, Vector3 size, Color color, bool shadow = true)
    {
        var o = scene.CreateObject(name);
        o.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.size = size;
        r.material = new Material(name, color);
        r.castShadow = shadow;
        return o;
    }

    private static void BuildInterface(Scene scene)
    {
        var hud = scene.CreateObject("HUD");
        var canvasObject = scene.CreateObject("Canvas", hud);
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();

        // Anchored along the whole top edge with its pivot on that edge: the width delta of 0
        // means as wide as the canvas, and the bar hangs 96 down.
        var bar = Rect(scene, "TopBar", canvasObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 96));
        bar.AddComponent<Image>().color = new Color(0.1f, 0.12f, 0.18f, 0.82f);

        var title = Rect(scene, TitleName, bar, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-60, 0), new Vector2(360, 60));
        var t = title.AddComponent<Text>();
        t.text = "Waystation";
        t.fontSize = 46;
        t.alignment = TextAlignment.MiddleLeft;

        var coins = Rect(scene, "Coins", bar, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(150, 60));
        var ct = coins.AddComponent<Text>();
        ct.text = "<color=#FF6B81>♥</color> <color=#FFD54F>120</color>";
        ct.fontSize = 40;
        ct.alignment = TextAlignment.MiddleRight;

        var ring = Rect(scene, "Ring", canvasObject, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0.5f, 0.5f), new Vector2(90, 160), new Vector2(110, 110));
        var back = ring.AddComponent<Image>();
        back.sprite = Pictures.Ring(96);
        back.color = new Color(0, 0, 0, 0.35f);
        var ringFill = Rect(scene, "RingFill", ring, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110));
        var fill = ringFill.AddComponent<Image>();
        fill.sprite = Pictures.Ring(96);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        // Only a starting value, since FillCycle overwrites it on each frame it runs.
        fill.fillAmount = 0.7f;
        fill.color = new Color(0.35f, 0.95f, 0.45f);
        ringFill.AddComponent<FillCycle>();

        var track = Rect(scene, "Progress", canvasObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(60, 250), new Vector2(300, 28));
        track.AddComponent<Image>().color = new Color(0, 0, 0, 0.4f);
        // Stretched over the track, so the negative delta is a margin: 300 x 28 becomes 294 x 22,
        // 3 clear on each side.
        var barFill = Rect(scene, "ProgressFill", track, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-6, -6));
        var bf = barFill.AddComponent<Image>();
        bf.type = ImageType.Filled;
        bf.fillMethod = FillMethod.Horizontal;
        bf.fillAmount = 0.45f;
        bf.color = new Color(1f, 0.75f, 0.2f);

        var button = Rect(scene, ButtonName, canvasObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(320, 110));
        button.AddComponent<Image>().color = new Color(0.98f, 0.55f, 0.2f);
        var b = button.AddComponent<Button>();
        var label = Rect(scene, "Label", button, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var lt = label.AddComponent<Text>();
        lt.text = "Press me";
        lt.fontSize = 44;
        // The listener captures this local, so the count lives as long as the listener and starts
        // afresh with each build. It is incremented before being shown, so the first press reads
        // 1.
        int presses = 0;
        b.onClick.AddListener(() => lt.text = $"Pressed <color=#1B2A49>{++presses}</color>");
    }

    /// <summary>
    /// Creates an interface object under an existing parent. Anchors are fractions of the parent's
    /// rectangle; where they coincide sizeDelta is the size itself, and where they differ it is
    /// added to the span between them.
    /// </summary>
    private static SceneObject Rect(Scene scene, string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var o = scene.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = sizeDelta;
        return o;
    }

    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// Scaling by the frame's duration keeps the speed independent of frame rate; a frame of
        /// zero length turns nothing.
        /// </summary>
        protected override void OnFrame() => Owner.LocalEulerAngles += new Vector3(0, 40f * Time.DeltaTime, 0);
    }

    private sealed class Bob : Behaviour
    {
        /// <summary>
        /// NaN marks the height as not yet taken, since any real number could be a valid height.
        /// </summary>
        private float baseY = float.NaN;

        protected override void OnFrame()
        {
            // Taken once, on the first frame, so the wave is added to a fixed height instead of
            // piling up. Later changes to Y from elsewhere are overwritten, while X and Z are
            // kept.
            if (float.IsNaN(baseY)) baseY = Owner.Position.Y;
            var p = Owner.Position;
            Owner.Position = p with { Y = baseY + 0.15f * MathF.Sin((float)Time.Now * 2.5f) };
        }
    }

    private sealed class FillCycle : Behaviour
    {
        protected override void OnFrame()
        {
            // Needs an Image on the same object; without one the next line would throw.
            var image = Owner.GetComponent<Image>()!;
            // The sine is first mapped to 0..1, so the fill swings between 0.35 and 0.95, never
            // quite empty or full.
            image.fillAmount = 0.35f + 0.6f * (0.5f + 0.5f * MathF.Sin((float)Time.Now * 0.8f));
        }
    }
}

/// <summary>Small pictures drawn by code.</summary>
public static class Pictures
{
    /// <summary>A red heart with a soft edge on a clear background.</summary>
    public static Picture Heart(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // The classic implicit heart curve, rows top to bottom.
                float u = (x + 0.5f) / size * 2.6f - 1.3f;
                // Image rows run downwards while v runs upwards, hence the subtraction; without it
                // the heart would be upside down.
                float v = 1.25f - (y + 0.5f) / size * 2.6f;
                // Negative inside the heart, zero on its outline and positive outside; at the
                // centre (0, 0) it is -1.
                float f = MathF.Pow(u * u + v * v - 1, 3) - u * u * v * v * v;
                // Outside gives 0, and opacity climbs to 1 once f falls to -1/12, which makes the
                // soft edge.
                float a = Math.Clamp(-f * 12f, 0f, 1f);
                int i = (y * size + x) * 4;
                // Four bytes per pixel, alpha last. Green rises from 60 in the lower half to 100
                // near the top, a slight shading.
                px[i] = 235; px[i + 1] = (byte)(60 + 40 * Math.Clamp(v, 0, 1)); px[i + 2] = 90; px[i + 3] = (byte)(a * 255);
            }
        }
        return new Picture("heart", size, size, px);
    }

    /// <summary>A white ring, for progress circles.</summary>
    public static Picture Ring(int size)
    {
        var px = new byte[size * size * 4];
        float c = size / 2f, outer = size / 2f - 1, inner = size * 0.32f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                // Each factor fades over one pixel at its own rim, and their product is the band
                // between. For size 96 the radii are 47 and 30.72, so the ring is opaque from
                // 31.72 to 46.
                float a = Math.Clamp(outer - d, 0, 1) * Math.Clamp(d - inner, 0, 1);
                int i = (y * size + x) * 4;
                // Clear pixels are white too, so alpha alone forms the shape.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        }
        return new Picture("ring", size, size, px);
    }
}
