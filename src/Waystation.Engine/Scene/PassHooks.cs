/*
 * Finds by reflection which step hooks a behaviour type overrides, and caches the answer per type
 * as a bit mask.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Waystation.Engine.Scene;

/// <summary>Which step passes a behaviour type overrides the hook of, one bit per <see cref="Pass"/>.</summary>
internal static class PassHooks
{
    private static readonly ConcurrentDictionary<Type, int> Cache = new();

    /// <summary>
    /// Matched by name: a hook renamed only on Behaviour would silently lose its bit.
    /// </summary>
    private static readonly (Pass Pass, string Hook)[] Hooks =
    [
        (Pass.Physics, "OnPhysicsStep"),
        (Pass.Frame, "OnFrame"),
        (Pass.AfterFrame, "OnAfterFrame"),
        (Pass.Gui, "OnGui"),
        (Pass.DebugDraw, "OnDebugDraw"),
    ];

    public static int Of(Type type) => Cache.GetOrAdd(type, Find);

    private static int Find(Type type)
    {
        int mask = 0;
        // A type overriding OnFrame and OnGui gets 2 | 8 = 10.
        foreach (var (pass, hook) in Hooks)
            if (Overrides(type, hook)) mask |= 1 << (int)pass;
        return mask;
    }

    private static bool Overrides(Type type, string hook)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly;
        // Climbs so that inherited overrides count, stopping before Behaviour's own declarations.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(hook, Flags, Type.EmptyTypes);
            // A method that hides the hook with new is its own base definition, so it does not
            // count.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
