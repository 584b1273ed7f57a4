using System.Text.Json;
using Waystation.Engine.Scene;

namespace Waystation.Game.Tutorial;

/// <summary>The dump's tutorial section: which guide shows ("first", "second" or null), its target's name and whether its pointer shows.</summary>
public static class GuideDump
{
    public static void Write(SceneObject? level, Utf8JsonWriter w)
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
        w.WriteEndObject();
    }
}
