using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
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
    // The working tables of one copy, kept for the next: the same templates are copied all game long.
    [ThreadStatic] private static Dictionary<object, object>? spareMap;
    [ThreadStatic] private static List<(Component Source, Component Copy)>? sparePairs;

    public static SceneObject CopyTree(SceneObject template)
    {
        var map = spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = sparePairs ?? [];
        // A copy made from inside a copy's hook gets tables of its own.
        spareMap = null;
        sparePairs = null;
        try
        {
            var copy = CopyObject(template, map, pairs);
            foreach (var (source, target) in pairs)
            {
                CopyFields(source, target, map);
                target.CopyEnabledFrom(source);
            }
            foreach (var (source, target) in pairs) target.OnCopied(source);
            return copy;
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            spareMap = map;
            sparePairs = pairs;
        }
    }

    private static SceneObject CopyObject(SceneObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var o = new SceneObject(source.Name);
        o.TakeFrom(source);
        map[source] = o;
        // Sized to what the copy will hold: grown one by one, the lists of a model's many parts would waste more than they keep.
        int components = CountLive(source.ComponentList), children = CountLive(source.ChildList);
        if (components > 0) o.ComponentList.Capacity = components;
        if (children > 0) o.ChildListToAdd(children);
        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var cc = Copier(c.GetType()).Create();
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

    /// <summary>
    /// Makes a destroyed copy of <paramref name="template"/> over as a new one: every object and component set back as
    /// its constructor left it, then given what a copy takes from the template, as <see cref="CopyTree"/> gives it.
    /// The copy must have the template's shape (<see cref="SameShape"/>).
    /// </summary>
    public static void Remake(SceneObject copy, SceneObject template)
    {
        var map = spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = sparePairs ?? [];
        spareMap = null;
        sparePairs = null;
        try
        {
            RemakeObject(copy, template, map, pairs);
            foreach (var (source, target) in pairs)
            {
                CopyFields(source, target, map);
                target.CopyEnabledFrom(source);
            }
            foreach (var (source, target) in pairs) target.OnCopied(source);
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            spareMap = map;
            sparePairs = pairs;
        }
    }

    private static void RemakeObject(SceneObject o, SceneObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        o.Remake();
        o.TakeFrom(source);
        map[source] = o;
        int j = 0;
        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var cc = o.ComponentList[j++];
            cc.Remake();
            map[c] = cc;
            pairs.Add((c, cc));
        }
        j = 0;
        foreach (var child in source.ChildList)
        {
            if (child.IsDestroyed) continue;
            RemakeObject(o.ChildList[j++], child, map, pairs);
        }
    }

    /// <summary>Whether <paramref name="copy"/> still has <paramref name="template"/>'s shape: the same children and components, kind by kind, in the same order.</summary>
    public static bool SameShape(SceneObject copy, SceneObject template)
    {
        if (copy.ComponentList.Count != CountLive(template.ComponentList) || copy.ChildList.Count != CountLive(template.ChildList)) return false;
        int j = 0;
        foreach (var c in template.ComponentList)
            if (!c.IsDestroyed && copy.ComponentList[j++].GetType() != c.GetType()) return false;
        j = 0;
        foreach (var child in template.ChildList)
            if (!child.IsDestroyed && !SameShape(copy.ChildList[j++], child)) return false;
        return true;
    }

    /// <summary>The first component of <paramref name="template"/>'s tree that cannot be made over as new, or null.</summary>
    public static Component? NotRemakeable(SceneObject template)
    {
        foreach (var c in template.ComponentList)
            if (!c.IsDestroyed && !c.Remakeable) return c;
        foreach (var child in template.ChildList)
            if (!child.IsDestroyed && NotRemakeable(child) is { } c) return c;
        return null;
    }

    private static int CountLive(List<Component> list)
    {
        int n = 0;
        foreach (var c in list)
            if (!c.IsDestroyed) n++;
        return n;
    }

    private static int CountLive(List<SceneObject> list)
    {
        int n = 0;
        foreach (var o in list)
            if (!o.IsDestroyed) n++;
        return n;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>The designer-data fields of a component type: its public instance fields, base types included.</summary>
    public static FieldInfo[] DesignerFields(Type type) =>
        FieldCache.GetOrAdd(type, static t => t.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .ToArray());

    private static void CopyFields(Component source, Component target, Dictionary<object, object> map) =>
        Copier(source.GetType()).CopyFields(source, target, map);

    // Instantiation runs often (every character and pickup), so each component type gets a compiled
    // constructor call and a compiled field copy instead of reflection. The rules are those of Remap.
    private sealed record TypeCopier(Func<Component> Create, Action<Component, Component, Dictionary<object, object>> CopyFields);

    private static readonly ConcurrentDictionary<Type, TypeCopier> Copiers = new();

    private static TypeCopier Copier(Type type) => Copiers.GetOrAdd(type, static t => ComponentKinds.Find(t) is { } kind ? FromTable(kind) : Compile(t));

    // The build's table: no code is made while the game runs, and a trimmed program keeps what it names.
    private static TypeCopier FromTable(ComponentKind kind)
    {
        var copyFields = kind.CopyFields;
        return new TypeCopier(kind.Create, (source, target, map) => copyFields(source, target, new CopyMap(map)));
    }

    // A class no table lists (a test's own fixture) is copied by code compiled on first use.
    private static TypeCopier Compile(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.Name} cannot be created: it has no parameterless constructor.");
        var create = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();

        var src = Expression.Parameter(typeof(Component), "source");
        var dst = Expression.Parameter(typeof(Component), "target");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression> { Expression.Assign(s, Expression.Convert(src, type)), Expression.Assign(d, Expression.Convert(dst, type)) };
        var remap = typeof(Instantiation).GetMethod(nameof(Remap), BindingFlags.Static | BindingFlags.NonPublic)!;
        foreach (var f in DesignerFields(type))
        {
            Expression value = Expression.Field(s, f);
            if (!IsShared(f.FieldType))
                value = Expression.Convert(
                    Expression.Call(remap, Expression.Convert(value, typeof(object)), Expression.Constant(f.FieldType, typeof(Type)), map),
                    f.FieldType);
            body.Add(Expression.Assign(Expression.Field(d, f), value));
        }
        var copy = Expression.Lambda<Action<Component, Component, Dictionary<object, object>>>(Expression.Block([s, d], body), src, dst, map).Compile();
        return new TypeCopier(create, copy);
    }

    /// <summary>Types whose values Remap always passes through unchanged, so they can be copied directly.</summary>
    private static bool IsShared(Type t) =>
        t.IsValueType ||
        (t.IsSealed && t != typeof(SceneObject) && !t.IsSubclassOf(typeof(Component)) && !t.IsArray &&
         !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)));

    internal static object? Remap(object? value, Type declared, Dictionary<object, object> map)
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
