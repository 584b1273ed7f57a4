using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Waystation.Engine.Scene;

/// <summary>
/// Copies an object tree: objects, transforms, active flags and components with their designer data
/// (public instance fields). References to objects or components inside the copied tree are
/// re-pointed to their copies; lists are copied, so no two copies share a mutable list; everything
/// else (templates, materials, pictures, outside objects) is shared.
/// </summary>
internal static class Instantiation
{
    public static SceneObject CopyTree(SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var copy = CopyObject(template, map, pairs);
        foreach (var (source, target) in pairs)
        {
            CopyFields(source, target, map);
            target.CopyEnabledFrom(source);
        }
        foreach (var (source, target) in pairs) target.OnCopied(source);
        return copy;
    }

    private static SceneObject CopyObject(SceneObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var o = new SceneObject(source.Name) { Tag = source.Tag };
        o.SetActiveRaw(source.ActiveSelf);
        o.LocalPosition = source.LocalPosition;
        o.LocalRotation = source.LocalRotation;
        o.LocalScale = source.LocalScale;
        map[source] = o;
        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{c.GetType().Name} cannot be created."));
            cc.Attach(o);
            o.ComponentList.Add(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in source.ChildList)
        {
            if (child.IsDestroyed) continue;
            var cc = CopyObject(child, map, pairs);
            cc.SetParentRaw(o);
            o.ChildList.Add(cc);
        }
        return o;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>The designer-data fields of a component type: its public instance fields, base types included.</summary>
    public static FieldInfo[] DesignerFields(Type type) =>
        FieldCache.GetOrAdd(type, static t => t.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .ToArray());

    private static void CopyFields(Component source, Component target, Dictionary<object, object> map)
    {
        foreach (var f in DesignerFields(source.GetType()))
        {
            var value = f.GetValue(source);
            f.SetValue(target, Remap(value, f.FieldType, map));
        }
    }

    private static object? Remap(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string:
                return value;
            case Array array:
            {
                var elementType = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(elementType, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), elementType, map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var elementType = value.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, elementType, map));
                return copy;
            }
            default:
                return value;
        }
    }
}
