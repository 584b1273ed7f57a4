using System.Text.Json;
using Waystation.Engine.Hosting;

namespace Waystation.Game.Tutorial;

/// <summary>
/// The dump's tutorial section. `shows`, `target` and `pointer` are the first-steps guides' ("first", "second" or
/// null); `arrow` is the arrow the screen shows, whichever guide it belongs to (`guide` "first", "second" or
/// "rules", `target`, `at` where it leads, `hint`, `pointer`), or null; `buttons` are the buttons lit for pressing,
/// each with its `text` and the window pixel (`x`, `y` from the top-left) a press lands on.
/// </summary>
public static class GuideDump
{
    public static void Write(Guidance guidance, Utf8JsonWriter w)
    {
        var arrow = guidance.Arrow();
        var first = arrow is { Guide: "first" or "second" } a ? a : (GuideArrow?)null;
        w.WriteStartObject();
        if (first is { } f)
        {
            w.WriteString("shows", f.Guide);
            w.WriteString("target", f.Target.Name);
        }
        else
        {
            w.WriteNull("shows");
            w.WriteNull("target");
        }
        w.WriteBoolean("pointer", first is { Pointer: true });

        if (arrow is { } shown)
        {
            w.WriteStartObject("arrow");
            w.WriteString("guide", shown.Guide);
            w.WriteString("target", shown.Target.Name);
            StateDump.WriteVector(w, "at", shown.At);
            w.WriteString("hint", shown.Hint);
            w.WriteBoolean("pointer", shown.Pointer);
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
