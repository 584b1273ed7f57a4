using System.Numerics;
using System.Text.Json;
using Waystation.Engine.Hosting;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using Waystation.Game.Headless;
using Waystation.Game.Player;

namespace Waystation.Game.People;

/// <summary>
/// Script commands for the waiting rows: `escort-next` walks into the next waiting person's spot and stands
/// there until the person follows. Also the dump's people section and the player's escort flag.
/// </summary>
public static class EscortCommands
{
    public const double PickUpTimeout = 5;

    public static ScriptCommands Register(ScriptCommands commands) => commands
        .With("escort-next", "escort-next", a => a.Count == 0 ? new EscortNext(a.Line) : null);

    /// <summary>The waiting spots of every person who can still be picked up, in the rows' order.</summary>
    public static List<PeopleSelectTrigger> Waiting(Scene scene)
    {
        var spots = new List<PeopleSelectTrigger>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(spots);
        spots.RemoveAll(s => !s.IsActiveAndEnabled || s.onSelect || s.tarBad is not null || s.Owner.GetComponent<Collider>() is null);
        return spots;
    }

    public static PlayerSelect? Player(Scene scene) => GameDump.FindPlayer(scene)?.GetComponent<PlayerSelect>();

    public sealed record EscortNext(int Line) : ScriptCommand(Line)
    {
        public override void Run(ScriptContext context)
        {
            var player = Player(context.Scene) ?? throw new ScriptFailure("the player cannot pick anyone up (no PlayerSelect)");
            if (player.HasSelect()) throw new ScriptFailure("the player is already escorting someone");
            var spots = Waiting(context.Scene);
            if (spots.Count == 0) throw new ScriptFailure("nobody is waiting to be picked up");
            var spot = spots[0];
            var p = spot.Owner.Position;
            WalkCommands.WalkTowards(context, new Vector2(p.X, p.Z), $"'{spot.Person.Name}'");
            double deadline = context.Scene.Time.Now + PickUpTimeout;
            while (!player.HasSelect())
            {
                if (context.Scene.Time.Now > deadline) throw new ScriptFailure($"standing at '{spot.Person.Name}' for {PickUpTimeout} s picked nobody up");
                context.RunFrame();
            }
        }
    }

    public static void WritePeople(Scene scene, Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("waiting", Waiting(scene).Count);
        w.WriteEndObject();
    }

    public static bool Escorting(Scene scene) => Player(scene) is { } p && p.Exists() && p.HasSelect();
}
