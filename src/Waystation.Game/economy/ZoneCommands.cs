using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;

namespace Waystation.Game.Economy;

/// <summary>
/// Script commands for unlock zones: `wait-unlock KEY` runs frames until the zone with that key (bed0, sec1, ...)
/// has unlocked, and fails after <see cref="Timeout"/> s of game time.
/// </summary>
public static class ZoneCommands
{
    public const double Timeout = 60;

    public static ScriptCommands Register(ScriptCommands commands) => commands
        .With("wait-unlock", "wait-unlock KEY (a zone's key, such as bed0)", a => a.Count == 1 ? new WaitUnlock(a.Line, a[0]) : null);

    /// <summary>The zone of the current scene with the key <paramref name="key"/>, inactive ones included.</summary>
    public static NewTrigger? Find(Scene scene, string key)
    {
        foreach (var root in scene.Roots)
        {
            foreach (var zone in root.GetComponentsInChildren<NewTrigger>(includeInactive: true))
                if (!zone.Owner.IsMarkedForDestruction && string.Equals(zone.Key, key, StringComparison.Ordinal)) return zone;
        }
        return null;
    }

    public sealed record WaitUnlock(int Line, string Key) : ScriptCommand(Line)
    {
        public override void Check(ScriptContext context)
        {
            if (Find(context.Scene, Key) is null) throw new ScriptFailure($"no unlock zone with the key '{Key}'");
        }

        public override void Run(ScriptContext context)
        {
            if (context.Scene.Time.TimeScale <= 0) throw new ScriptFailure("game time is frozen (time scale 0); 'wait-unlock' would never end");
            double deadline = context.Scene.Time.Now + Timeout;
            while (!(Find(context.Scene, Key) is { IsUnlocked: true }))
            {
                if (context.Scene.Time.Now >= deadline)
                    throw new ScriptFailure($"the zone '{Key}' did not unlock within {Timeout} s of game time");
                context.RunFrame();
            }
        }
    }
}
