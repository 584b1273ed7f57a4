using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Waystation.Engine.Scene;

/// <summary>
/// A component class as content files and copies see it: how to make one, the designer fields a file may set,
/// and how a copy takes them over. The build writes one table of these for each assembly with components
/// (see <see cref="ComponentKinds"/>), so loading and copying need no reflection and keep working in a
/// trimmed program, where a class named only in a data file would otherwise be gone.
/// </summary>
public sealed class ComponentKind(Type type, Func<Component> create, IReadOnlyList<DesignerField> fields, ComponentKind.FieldCopier copyFields)
{
    /// <summary>Copies the designer fields of <paramref name="source"/> onto <paramref name="target"/>, references re-pointed through <paramref name="map"/>.</summary>
    public delegate void FieldCopier(Component source, Component target, CopyMap map);

    public Type Type { get; } = type;

    public string Name => Type.Name;

    /// <summary>A new, unattached instance.</summary>
    public Func<Component> Create { get; } = create;

    /// <summary>Public instance fields that are neither read-only nor constant, the class's own first, then each base class's.</summary>
    public IReadOnlyList<DesignerField> Fields { get; } = fields;

    public FieldCopier CopyFields { get; } = copyFields;

    public DesignerField? Field(string name)
    {
        foreach (var f in Fields)
            if (f.Name == name) return f;
        return null;
    }
}

/// <summary>One designer field: its name, its declared type, and how a value read from a file is stored in it.</summary>
public sealed class DesignerField(string name, Type fieldType, Action<Component, object?> set)
{
    public string Name { get; } = name;

    public Type FieldType { get; } = fieldType;

    public Action<Component, object?> Set { get; } = set;
}

/// <summary>
/// The re-pointing of one tree copy: an object or component inside the copied tree becomes its copy; lists
/// and arrays are copied item by item; everything else is shared.
/// </summary>
public readonly struct CopyMap
{
    private readonly Dictionary<object, object> map;

    internal CopyMap(Dictionary<object, object> map) => this.map = map;

    public T? Remap<T>(T? value) where T : class => (T?)Instantiation.Remap(value, typeof(T), map);

    /// <summary>
    /// A list field's copy, made as <see cref="Remap{T}(T)"/> makes it but typed: a copy of a list of values or
    /// of names then costs the new list alone, where the general path would pay for reflection and boxes.
    /// </summary>
    public List<T>? Remap<T>(List<T>? list)
    {
        if (list is null) return null;
        if (list.GetType() != typeof(List<T>)) return (List<T>?)Instantiation.Remap(list, typeof(List<T>), map);
        var copy = new List<T>(list.Count);
        if (typeof(T).IsValueType || typeof(T) == typeof(string)) copy.AddRange(list);
        else foreach (var item in list) copy.Add((T)Instantiation.Remap(item, typeof(T), map)!);
        return copy;
    }

    /// <summary>An array field's copy, as <see cref="Remap{T}(List{T})"/> makes a list's.</summary>
    public T[]? Remap<T>(T[]? array)
    {
        if (array is null) return null;
        if (array.GetType() != typeof(T[])) return (T[]?)Instantiation.Remap(array, typeof(T[]), map);
        var copy = new T[array.Length];
        if (typeof(T).IsValueType || typeof(T) == typeof(string)) Array.Copy(array, copy, array.Length);
        else for (int i = 0; i < array.Length; i++) copy[i] = (T)Instantiation.Remap(array[i], typeof(T), map)!;
        return copy;
    }
}

/// <summary>The component tables the build wrote, by class; each assembly adds its own as it loads.</summary>
public static class ComponentKinds
{
    private static readonly ConcurrentDictionary<Type, ComponentKind> ByType = new();
    private static readonly ConcurrentDictionary<Assembly, ComponentKind[]> ByAssembly = new();

    /// <summary>Adds an assembly's table; called by the generated code as the assembly loads.</summary>
    public static void Register(Assembly assembly, params ComponentKind[] kinds)
    {
        foreach (var k in kinds) ByType[k.Type] = k;
        ByAssembly[assembly] = kinds;
    }

    /// <summary>The table of <paramref name="type"/>'s class, or null for a class no table lists (a test's own fixture).</summary>
    public static ComponentKind? Find(Type type) => ByType.TryGetValue(type, out var k) ? k : null;

    /// <summary>The components of <paramref name="assembly"/>, its table loaded first.</summary>
    /// <exception cref="ArgumentException">The assembly was built without a table.</exception>
    public static IReadOnlyList<ComponentKind> Of(Assembly assembly)
    {
        // The table registers itself from the assembly's module initializer, which runs before any of its
        // code; naming the assembly alone does not run it.
        RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        return ByAssembly.TryGetValue(assembly, out var kinds)
            ? kinds
            : throw new ArgumentException($"{assembly.GetName().Name} has no component table: its project needs the Waystation.Generators analyzer", nameof(assembly));
    }
}
