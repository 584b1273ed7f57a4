using System.Collections.Concurrent;
using System.Reflection;

namespace Waystation.Engine.Scene;

/// <summary>Lower runs first in every pass; behaviours without it have order 0. Ties run in hierarchy order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;

    private static readonly ConcurrentDictionary<Type, int> Cache = new();

    public static int Of(Type type) =>
        Cache.GetOrAdd(type, static t => t.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0);
}
