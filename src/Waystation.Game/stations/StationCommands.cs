using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;
using Waystation.Game.Player;

namespace Waystation.Game.Stations;

/// <summary>
/// Script commands for the stations, each naming a station as the dump does: `enter-station NAME` walks onto
/// its pad, `wait-station NAME STATE [SECONDS]` plays until it is free, waiting, serving, soiled or clean, and
/// `collect-hearts NAME` walks over every heart on its pile. Also the dump's stations section.
/// </summary>
public static class StationCommands
{
    public const double DefaultWait = 120;

    public static readonly string[] States = ["free", "waiting", "serving", "soiled", "clean"];

    public static ScriptCommands Register(ScriptCommands commands) => commands
        .With("enter-station", "enter-station NAME", a => a.Count == 1 ? new EnterStation(a.Line, a[0]) : null)
        .With("wait-station", "wait-station NAME free|waiting|serving|soiled|clean [SECONDS]", a =>
            (a.Count == 2 || (a.Count == 3 && a.TryNumber(2, out var s) && s > 0)) && States.Contains(a[1].ToLowerInvariant())
                ? new WaitStation(a.Line, a[0], a[1].ToLowerInvariant(), a.Count == 3 && a.TryNumber(2, out var t) ? t : DefaultWait)
                : null)
        .With("collect-hearts", "collect-hearts NAME", a => a.Count == 1 ? new CollectHearts(a.Line, a[0]) : null);

    /// <summary>Every station of the scene, in hierarchy order.</summary>
    public static List<BedSelect> All(Scene scene)
    {
        var list = new List<BedSelect>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    public static BedSelect? Find(Scene scene, string name) => All(scene).Find(s => s.StationName == name);

    private static BedSelect Require(ScriptContext context, string name) =>
        Find(context.Scene, name) ?? throw new ScriptFailure($"no station named '{name}'");

    /// <summary>Whether the station is in <paramref name="state"/>.</summary>
    public static bool Is(BedSelect s, string state) => state switch
    {
        "free" => s.Seated == 0 && s.Sent == 0 && !s.Sewage,
        "waiting" => s.Sent > 0 && s.Seated < 2,
        "serving" => s.Serving,
        "soiled" => s.Sewage,
        "clean" => !s.Sewage,
        _ => false,
    };

    public sealed record EnterStation(int Line, string Name) : ScriptCommand(Line)
    {
        public override void Check(ScriptContext context) => Require(context, Name);

        public override void Run(ScriptContext context)
        {
            var p = Require(context, Name).Owner.Position;
            WalkCommands.WalkTowards(context, new Vector2(p.X, p.Z), $"station '{Name}'");
        }
    }

    public sealed record WaitStation(int Line, string Name, string State, double Timeout) : ScriptCommand(Line)
    {
        public override void Check(ScriptContext context) => Require(context, Name);

        public override void Run(ScriptContext context)
        {
            var station = Require(context, Name);
            double deadline = context.Scene.Time.Now + Timeout;
            while (!Is(station, State))
            {
                if (context.Scene.Time.Now > deadline)
                    throw new ScriptFailure($"station '{Name}' was not {State} within {Timeout.ToString(CultureInfo.InvariantCulture)} s of game time");
                context.RunFrame();
            }
        }
    }

    public sealed record CollectHearts(int Line, string Name) : ScriptCommand(Line)
    {
        public override void Check(ScriptContext context) => Require(context, Name);

        public override void Run(ScriptContext context)
        {
            var station = Require(context, Name);
            // Hearts still in the air land within a second; walking picks up each one where it lies.
            for (int guard = 0; guard < 100 && station.Pile is { } pile; guard++)
            {
                SceneObject? next = null;
                foreach (var h in pile.Children)
                    if (!h.IsMarkedForDestruction && !h.IsDestroyed) { next = h; break; }
                if (next is null) break;
                var p = next.Position;
                for (int i = 0; i < 60 && !next.IsMarkedForDestruction && !next.IsDestroyed; i++)
                {
                    WalkCommands.WalkTowards(context, new Vector2(p.X, p.Z), $"a heart of '{Name}'");
                    context.RunFrame();
                }
            }
        }
    }

    public static void WriteStations(Scene scene, Utf8JsonWriter w)
    {
        w.WriteStartArray();
        foreach (var s in All(scene))
        {
            w.WriteStartObject();
            w.WriteString("name", s.StationName);
            // From what the station is: a booth behind a locked zone has not run its set-up yet.
            w.WriteString("kind", s is PhoneSelect ? "phone" : "bed");
            // A station behind a locked unlock zone is in the level but not yet in play.
            w.WriteBoolean("open", s.Owner.ActiveInHierarchy);
            w.WriteNumber("seated", s.Seated);
            w.WriteNumber("sent", s.Sent);
            // The two places as the marks beside the free-seat label show them (x taken, + on the way, o free); "" while hidden.
            w.WriteString("seats", s.Owner.GetComponentInChildren<SeatMarks>() is { } marks ? marks.Reading : "");
            w.WriteBoolean("serving", s.Serving);
            w.WriteNumber("clock", Math.Round(s.Clock, 2));
            w.WriteBoolean("sewage", s.Sewage);
            w.WriteNumber("needSewage", s.NeedSewage);
            w.WriteNumber("hearts", s.Hearts);
            w.WriteNumber("served", s.Served);
            w.WriteNumber("cleaned", s.Cleaned);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
