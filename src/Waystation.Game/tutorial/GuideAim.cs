using System.Numerics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;

namespace Waystation.Game.Tutorial;

/// <summary>
/// What both guides share: the visual is child 0 of the guide, the pointer is the visual's child 0, and an
/// optional hint label is the visual's child 1 (a <see cref="WorldLabel"/>) that says what to do.
/// </summary>
internal static class GuideAim
{
    /// <summary>Below this horizontal distance to the target the pointer is hidden.</summary>
    public const float NearDistance = 1.5f;

    public static SceneObject? Visual(SceneObject guide) => guide.ChildCount > 0 ? guide.GetChild(0) : null;

    public static SceneObject? Pointer(SceneObject guide) =>
        Visual(guide) is { ChildCount: > 0 } visual ? visual.GetChild(0) : null;

    public static void Show(SceneObject guide, bool on) => Visual(guide)?.SetActive(on);

    public static bool Shown(SceneObject guide) => Visual(guide) is { } v && v.ActiveInHierarchy;

    public static void Hint(SceneObject guide, string text)
    {
        if (Visual(guide) is { ChildCount: > 1 } visual && visual.GetChild(1).GetComponent<WorldLabel>() is { } label) label.text = text;
    }

    /// <summary>The hint the guide shows, or "" when it has none.</summary>
    public static string HintOf(SceneObject guide) =>
        Visual(guide) is { ChildCount: > 1 } visual && visual.GetChild(1).GetComponent<WorldLabel>() is { } label ? label.text : "";

    /// <summary>Turns the guide toward the target at its own height and shows the pointer only from 1.5 away.</summary>
    public static void Face(SceneObject guide, SceneObject target)
    {
        var own = guide.Position;
        var at = target.Position;
        var flat = new Vector2(at.X - own.X, at.Z - own.Z);
        float distance = flat.Length();
        // Standing on the target there is no direction to turn to.
        if (distance > 1e-4f) guide.LookAt(new Vector3(at.X, own.Y, at.Z));
        Pointer(guide)?.SetActive(distance >= NearDistance);
    }
}
