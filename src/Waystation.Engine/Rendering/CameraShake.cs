using System.Numerics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Rendering;

/// <summary>
/// A short jolt of the picture and a flash of colour over the world, for moments a player should feel. It
/// moves the camera's lens (<see cref="Camera.Jolt"/>), never the camera's object, so a tween that owns the
/// camera's pose is left untouched and the pose is exactly where it was when the shake ends.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>How far the picture moves at full strength, in screen heights.</summary>
    public float amplitude = 0.012f;

    private Camera? camera;
    private float shakeLeft, shakeTotal, strength;
    private float flashLeft, flashTotal;
    private Color flash;

    /// <summary>Shakes the scene's main camera (adding the helper to it the first time) and flashes a colour over the world.</summary>
    public static void Kick(Scene.Scene scene, float strength, float seconds, Color? flash = null, float flashSeconds = 0.25f)
    {
        var cam = scene.MainCamera;
        if (cam is null || !cam.Exists()) return;
        var shake = cam.Owner.GetComponent<CameraShake>() ?? cam.Owner.AddComponent<CameraShake>();
        shake.Shake(strength, seconds);
        if (flash is { } c) shake.Flash(c, flashSeconds);
    }

    /// <summary>Starts a shake; a stronger or longer one already running is kept.</summary>
    public void Shake(float strength = 1f, float seconds = 0.3f)
    {
        if (seconds <= 0 || strength <= 0) return;
        if (shakeLeft > 0 && this.strength * shakeLeft >= strength * seconds) return;
        this.strength = strength;
        shakeLeft = shakeTotal = seconds;
    }

    /// <summary>Lays <paramref name="colour"/> over the world, fading out over <paramref name="seconds"/>.</summary>
    public void Flash(Color colour, float seconds = 0.25f)
    {
        if (seconds <= 0) return;
        flash = colour;
        flashLeft = flashTotal = seconds;
    }

    public bool IsShaking => shakeLeft > 0;

    protected override void OnCreate() => camera = Owner.GetComponent<Camera>();

    protected override void OnFrame()
    {
        camera ??= Owner.GetComponent<Camera>();
        if (camera is null) return;
        // Real time: a shake on a paused or slowed game still settles as quickly.
        float dt = World.Time.UnscaledDeltaTime;
        if (shakeLeft > 0)
        {
            shakeLeft = MathF.Max(0, shakeLeft - dt);
            float fade = shakeTotal > 0 ? shakeLeft / shakeTotal : 0;
            float t = (shakeTotal - shakeLeft) * 38f;
            // Two detuned waves per axis: a jolt that does not look like a regular wobble.
            var wave = new Vector2(MathF.Sin(t) + 0.5f * MathF.Sin(t * 2.3f + 1.1f), MathF.Cos(t * 1.3f) + 0.5f * MathF.Sin(t * 3.1f));
            camera.Jolt = wave / 1.5f * amplitude * strength * fade * fade;
        }
        else camera.Jolt = Vector2.Zero;
        if (flashLeft > 0)
        {
            flashLeft = MathF.Max(0, flashLeft - dt);
            float a = flashTotal > 0 ? flashLeft / flashTotal : 0;
            camera.FlashColor = flash.WithAlpha(flash.A * a);
        }
        else camera.FlashColor = Color.Clear;
    }

    protected override void OnDestroy()
    {
        if (camera is not null)
        {
            camera.Jolt = Vector2.Zero;
            camera.FlashColor = Color.Clear;
        }
    }
}
