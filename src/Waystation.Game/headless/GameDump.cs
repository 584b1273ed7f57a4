/*
 * Builds a state dump from named sections, each a callback that writes one piece of the running
 * game as JSON. Create only registers the callbacks; they look up their objects when they run,
 * through static references such as PlayerMove.playerMove or by searching the scene. Objects may
 * be missing at that moment, so sections fall back to null, zero, false or an empty value instead
 * of failing. WriteLabels and WriteRect serve the labels section, and FindPlayer the player and
 * followers sections.
 */
using System.Numerics;
using System.Text.Json;
using Waystation.Engine.Hosting;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Coins;
using Waystation.Game.Core.Hud;
using Waystation.Game.Economy;
using Waystation.Game.Player;
using Waystation.Game.Scanner;

namespace Waystation.Game.Headless;

/// <summary>The game's sections of the headless state dump.</summary>
public static class GameDump
{
    public static StateDump Create(Scene scene)
    {
        // A callback has to leave one complete JSON value behind, be it an object, an array or a
        // bare number as in followers; an unclosed object or array would spoil whatever is written
        // after it.
        var dump = new StateDump();
        dump.AddSection("hud", w =>
        {
            w.WriteStartObject();
            // This is the text on the label, not the balance, and it is empty while there is no
            // label.
            w.WriteString("coin", UI_Manager.CoinText?.text ?? "");
            w.WriteString("level", MainControl.main?.ui?.levelText?.text ?? "");
            w.WriteEndObject();
        });
        dump.AddSection("player", w =>
        {
            w.WriteStartObject();
            if (FindPlayer(scene) is { } player) StateDump.WriteVector(w, "position", player.Position);
            else w.WriteNull("position");
            // Unlike the position, this has no fallback to a search by name, so it can be false
            // for want of a live PlayerMove while a position is still written.
            w.WriteBoolean("walking", PlayerMove.playerMove is { } move && move.Exists() && move.move);
            w.WriteNumber("carried", PlayerHand.ins is { } hand && hand.Exists() ? hand.HandItemNum : 0);
            w.WriteBoolean("escorting", People.EscortCommands.Escorting(scene));
            w.WriteEndObject();
        });
        dump.AddSection("joystick", w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("visible", UI_Rocker.ui_Control is { } stick && stick.Exists() && stick.IsVisible);
            w.WriteEndObject();
        });
        dump.AddSection("upgrades", w =>
        {
            w.WriteStartArray();
            for (int i = 0; i < LevelUpUI.UpgradeCount; i++) w.WriteNumberValue(LevelUpUI.Level(i));
            w.WriteEndArray();
        });
        dump.AddSection("upgradeTimes", w =>
        {
            w.WriteStartArray();
            // An upgrade without recorded times still gets its empty inner array, which keeps
            // index i here in step with index i of the upgrades section.
            for (int i = 0; i < LevelUpUI.UpgradeCount; i++)
            {
                w.WriteStartArray();
                foreach (var t in Ledger.Of(scene).UpgradeTimes(i)) w.WriteNumberValue(Math.Round(t, 2));
                w.WriteEndArray();
            }
            w.WriteEndArray();
        });
        // The balance is handed over only while the main control exists; otherwise the ledger is
        // given 0.
        dump.AddSection("ledger", w => Ledger.Of(scene).Write(w, MainControl.main.Exists() ? MCoin.Coin : 0));
        dump.AddSection("brushes", w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("pile");
            var sources = new List<BrushSpawner>();
            foreach (var root in scene.Roots) root.GetComponentsInChildren(sources);
            foreach (var s in sources) w.WriteNumberValue(s.Count);
            w.WriteEndArray();
            w.WriteEndObject();
        });
        dump.AddSection("zones", w =>
        {
            w.WriteStartArray();
            if (MainControl.main?.level?.LevelInstance is { } levelRoot && levelRoot.Exists())
            {
                // Inactive zones are listed too, so those still waiting for another zone to switch
                // them on appear with their price.
                foreach (var zone in levelRoot.GetComponentsInChildren<NewTrigger>(includeInactive: true))
                {
                    w.WriteStartObject();
                    w.WriteString("key", zone.Key);
                    // A zone not yet created reports the stored price capped at its full price,
                    // read without writing to the store: with a full price of 100, a stored 40
                    // gives 40 and a stored 150 gives 100.
                    w.WriteNumber("remaining", zone.Remaining);
                    w.WriteBoolean("unlocked", zone.IsUnlocked);
                    w.WriteBoolean("offered", zone.Offered);
                    // NewTrigger notes the time when the last coin is paid. A zone opened from a
                    // stored price of 0 skips that step, so unlocked can be true beside a null
                    // time.
                    if (Ledger.Of(scene).ZoneUnlockedAt(zone.Key) is { } at) w.WriteNumber("unlockedAt", Math.Round(at, 2));
                    else w.WriteNull("unlockedAt");
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();
        });
        // Built once here and captured, so repeated writes of the tutorial section share this one
        // instance.
        var guidance = new Tutorial.Guidance(scene);
        dump.AddSection("tutorial", w => Tutorial.GuideDump.Write(guidance, w));
        dump.AddSection("people", w => People.EscortCommands.WritePeople(scene, w));
        dump.AddSection("stations", w => Stations.StationCommands.WriteStations(scene, w));
        dump.AddSection("judged", w =>
        {
            var scan = ScanCommands.FindScan(scene);
            w.WriteStartObject();
            w.WriteNumber("answers", scan?.Answers ?? 0);
            w.WriteNumber("right", scan?.RightAnswers ?? 0);
            w.WriteEndObject();
        });
        dump.AddSection("book", w =>
        {
            w.WriteStartObject();
            var scan = ScanCommands.FindScan(scene);
            w.WriteBoolean("open", scan is { BookOpen: true });
            // Without a scan or a book this is null and green becomes 0. The verdict key is left
            // out altogether unless a card is showing, so a reader must allow for its absence.
            var records = scan?.book?.GetComponent<BookControl>();
            w.WriteNumber("green", records?.GreenNum ?? 0);
            // The card left by the last answer, while it shows: "Right" or "Wrong".
            if (records?.verdict is { Showing: true } mark) w.WriteString("verdict", mark.LastRight ? VerdictMark.RightWord : VerdictMark.WrongWord);
            w.WriteEndObject();
        });
        dump.AddSection("followers", w =>
        {
            var player = FindPlayer(scene);
            // Counts the children of the first child of the player's fourth child. The path goes
            // by position, so reordering the player's children changes what is counted; a missing
            // step gives 0.
            w.WriteNumberValue(player is { ChildCount: > 3 } && player.GetChild(3).ChildCount > 0 ? player.GetChild(3).GetChild(0).ChildCount : 0);
        });
        dump.AddSection("queue", w => People.QueueCommands.WriteQueue(scene, w));
        dump.AddSection("leg", w => People.QueueCommands.WriteLeg(scene, w));
        dump.AddSection("labels", w => WriteLabels(scene, w));
        dump.AddSection("tweens", w =>
        {
            w.WriteStartObject();
            w.WriteNumber("live", scene.Tweens.LiveCount);
            w.WriteEndObject();
        });
        return dump;
    }

    /// <summary>
    /// The world labels drawn this frame as the label layout places them: text without markup, rectangle as
    /// [x, y, width, height] in window pixels from the top-left, opacity, and the icon drawn with the label.
    /// </summary>
    private static void WriteLabels(Scene scene, Utf8JsonWriter w)
    {
        w.WriteStartArray();
        foreach (var p in LabelLayout.For(scene).Placements)
        {
            w.WriteStartObject();
            w.WriteString("text", p.Text);
            WriteRect(w, "rect", p.Rect, scene.ScreenHeight);
            w.WriteNumber("alpha", Math.Round(p.Alpha, 3));
            // A label without an icon has no icon key at all, rather than a null.
            if (p.Icon is not null) WriteRect(w, "icon", p.IconRect, scene.ScreenHeight);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void WriteRect(Utf8JsonWriter w, string name, Vector4 r, int screenHeight)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Math.Round(r.X, 1));
        // Y is measured from the bottom of the window and W is the height, so the top edge is what
        // remains above the rectangle: in a window 720 high, Y 100 and height 50 give 570.
        w.WriteNumberValue(Math.Round(screenHeight - r.Y - r.W, 1));
        w.WriteNumberValue(Math.Round(r.Z, 1));
        w.WriteNumberValue(Math.Round(r.W, 1));
        w.WriteEndArray();
    }

    /// <summary>The player character's root.</summary>
    public static SceneObject? FindPlayer(Scene scene) =>
        PlayerMove.playerMove is { } move && move.Exists() && move.Scene == scene ? move.Owner : scene.FindByName("PlayerRoot");
}
