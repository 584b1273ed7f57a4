using System.Text.Json;
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;

namespace Waystation.Game.Tutorial;

/// <summary>
/// The dump's tutorial section. `shows`, `target` and `pointer` are the first-steps guides' ("first", "second" or
/// null); `arrow` is the arrow the screen shows, whichever guide it belongs to (`guide` "first", "second" or
/// "rules", `target`, `at`, `hint`, `pointer`), or null; `buttons` are the buttons lit for pressing, each with its
/// `text` and the window pixel (`x`, `y` from the top-left) a press lands on.
/// </summary>
public static class GuideDump
{
    public static void Write(Guidance guidance, SceneObject? level, Utf8JsonWriter w)
    {
        string? shows = null;
        SceneObject? target = null;
        SceneObject? guide = null;
        if (level.Exists())
        {
            foreach (var g in level.GetComponentsInChildren<Guaid>(includeInactive: true))
                if (GuideAim.Shown(g.Owner)) (shows, target, guide) = ("first", g.Target, g.Owner);
            if (shows is null)
                foreach (var g in level.GetComponentsInChildren<AddGuid>(includeInactive: true))
                    if (GuideAim.Shown(g.Owner)) (shows, target, guide) = ("second", g.Target, g.Owner);
        }
        w.WriteStartObject();
        if (shows is null) w.WriteNull("shows");
        else w.WriteString("shows", shows);
        if (target is null) w.WriteNull("target");
        else w.WriteString("target", target.Name);
        w.WriteBoolean("pointer", guide is not null && GuideAim.Pointer(guide) is { } p && p.ActiveInHierarchy);

        if (guidance.Arrow() is { } arrow)
        {
            w.WriteStartObject("arrow");
            w.WriteString("guide", arrow.Guide);
            w.WriteString("target", arrow.Target.Name);
            StateDump.WriteVector(w, "at", arrow.At);
            w.WriteString("hint", arrow.Hint);
            w.WriteBoolean("pointer", arrow.Pointer);
            w.WriteEndObject();
        }
        else w.WriteNull("arrow");

        var lit = new List<LitButton>();
        guidance.Buttons(lit);
        int height = guidance.Scene.ScreenHeight;
        w.WriteStartArray("buttons");
        foreach (var b in lit)
        {
            w.WriteStartObject();
            w.WriteString("text", b.Text);
            w.WriteNumber("x", Math.Round(b.Screen.X, 1));
            w.WriteNumber("y", Math.Round(height - b.Screen.Y, 1));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
