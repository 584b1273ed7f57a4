using System.Reflection;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Content;

/// <summary>
/// The component classes a content file may name, found by simple class name among the
/// <see cref="Component"/> subclasses of an explicit set of assemblies.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);

    public ComponentTypes(params Assembly[] assemblies)
    {
        Assemblies = assemblies.Distinct().ToArray();
        foreach (var assembly in Assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsAbstract || type.IsGenericTypeDefinition || !type.IsSubclassOf(typeof(Component))) continue;
                if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) continue;
                // Nested helper classes (test fixtures, private behaviours) are not designer-facing.
                if (type.IsNested && !type.IsNestedPublic) continue;
                if (!byName.TryGetValue(type.Name, out var list)) byName[type.Name] = list = [];
                list.Add(type);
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
        type = null;
        problem = null;
        if (!byName.TryGetValue(name, out var list))
        {
            problem = $"unknown behaviour '{name}'";
            return false;
        }
        if (list.Count > 1)
        {
            problem = $"behaviour name '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))})";
            return false;
        }
        type = list[0];
        return true;
    }
}
