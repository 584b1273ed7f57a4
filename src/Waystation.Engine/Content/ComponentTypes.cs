using System.Reflection;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Content;

/// <summary>
/// The component classes a content file may name, found by simple class name in the component tables
/// (<see cref="ComponentKinds"/>) of an explicit set of assemblies.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, List<ComponentKind>> byName = new(StringComparer.Ordinal);

    public ComponentTypes(params Assembly[] assemblies)
    {
        Assemblies = assemblies.Distinct().ToArray();
        foreach (var assembly in Assemblies)
        {
            foreach (var kind in ComponentKinds.Of(assembly))
            {
                if (!byName.TryGetValue(kind.Name, out var list)) byName[kind.Name] = list = [];
                list.Add(kind);
            }
        }
    }

    public IReadOnlyList<Assembly> Assemblies { get; }

    public IEnumerable<string> Names => byName.Keys;

    /// <summary>"; did you mean 'X'?" for the known type name nearest to <paramref name="name"/>, or nothing.</summary>
    public string Suggest(string name) => NearestName.Suggest(name, byName.Keys);

    /// <summary>The type named <paramref name="name"/>; a name two assemblies share is refused as ambiguous.</summary>
    public bool TryFind(string name, out Type? type, out string? problem)
    {
        bool found = TryFindKind(name, out var kind, out problem);
        type = kind?.Type;
        return found;
    }

    /// <summary>The component class named <paramref name="name"/>, with how to make one and set its fields.</summary>
    public bool TryFindKind(string name, out ComponentKind? kind, out string? problem)
    {
        kind = null;
        problem = null;
        if (!byName.TryGetValue(name, out var list))
        {
            problem = $"unknown behaviour '{name}'";
            return false;
        }
        if (list.Count > 1)
        {
            problem = $"behaviour name '{name}' is ambiguous ({string.Join(", ", list.Select(k => k.Type.FullName))})";
            return false;
        }
        kind = list[0];
        return true;
    }
}
