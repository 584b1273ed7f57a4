/*
 * Turns the parsed JSON of one template or scene file into trees of SceneObject with their
 * components filled in. ReadObject walks the JSON recursively and queues each component it makes
 * in a pending list; BindAll then goes through that list and passes every property through
 * Convert, which picks a reader for the field's type from the Kinds table. Queue and top objects
 * belong to one file, so the loader makes a new reader for each read, and keeps the JsonDocument
 * open until the read returns. Templates, pictures and materials named in the file come from
 * ResourceLoader, which may start another reader while this one is still at work. Bad input ends
 * the read with a ContentException that carries the file and the JSON path.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Content;

/// <summary>
/// Builds object trees from one template or scene file. Objects and components are made first,
/// fields are bound afterwards, so that a reference may point at any object of the file.
/// </summary>
internal sealed class TemplateReader
{
    /// <summary>
    /// Matched by exact case. A key that ReadObject is to understand must be listed here too, or it
    /// is refused as unknown before it is read; the same set feeds the error text and its
    /// suggestion.
    /// </summary>
    internal static readonly HashSet<string> ObjectKeys = ["template", "name", "tag", "active", "position", "rotation", "scale", "components", "children"];

    /// <summary>
    /// The key by which a file names its JSON Schema for an editor. Taken at a file's root and otherwise ignored:
    /// the loader checks everything the schema says and more.
    /// </summary>
    internal const string SchemaKey = "$schema";

    private readonly ResourceLoader loader;
    private readonly string file;
    /// <summary>
    /// Decides only where a path that starts with "/" is looked up: in this file's own objects, or
    /// in the boot scene.
    /// </summary>
    private readonly bool isScene;
    /// <summary>
    /// Filled in reading order, an object's own components before those of its children, and bound
    /// in that same order.
    /// </summary>
    private readonly List<Pending> pending = [];
    /// <summary>
    /// Must be complete before BindAll runs, because absolute paths in a scene file are searched
    /// here.
    /// </summary>
    private List<SceneObject> tops = [];

    /// <summary>
    /// Element is a view into the JsonDocument and is unusable once that is disposed. Top is the
    /// object relative paths start from, noted in the first pass so that binding need not look for
    /// it again.
    /// </summary>
    private readonly record struct Pending(Component Component, ComponentKind Kind, JsonElement Element, string JsonPath, SceneObject Top);

    public TemplateReader(ResourceLoader loader, string file, bool isScene)
    {
        this.loader = loader;
        this.file = file;
        this.isScene = isScene;
    }

    /// <summary>Reads a template file: one object with its subtree.</summary>
    public SceneObject ReadTemplate(JsonElement root, string fallbackName, Action<SceneObject> onRootMade)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Fail("$", "a template file holds one object ({ ... })");
        var top = ReadObject(root, "$", null, fallbackName, isFileRoot: true);
        tops = [top];
        // The tree stands by now, but its fields are still unset. The loader notes the root in its
        // batch here; while this read lasts it still refuses a request for the same template as a
        // cycle, so no one is handed the half-bound tree.
        onRootMade(top);
        BindAll();
        return top;
    }

    /// <summary>Reads a scene file: { "objects": [ ... ] }, the top-level objects in order.</summary>
    public List<SceneObject> ReadScene(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Fail("$", "a scene file holds one object with an \"objects\" list");
        // Checked before the list is looked for, so that a misspelt "objects" is reported as an
        // unknown key with a suggestion rather than as a missing list.
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("objects" or SchemaKey)) throw Fail("$." + p.Name, $"unknown key '{p.Name}' (a scene file has only \"objects\"){NearestName.Suggest(p.Name, ["objects"])}");
        if (!root.TryGetProperty("objects", out var list) || list.ValueKind != JsonValueKind.Array)
            throw Fail("$.objects", "a scene file needs an \"objects\" list");
        int i = 0;
        foreach (var o in list.EnumerateArray())
        {
            tops.Add(ReadObject(o, $"$.objects[{i}]", null, "Object"));
            i++;
        }
        // Waits until every top-level object is made, so that a component of the first object may
        // refer to one in the last.
        BindAll();
        return tops;
    }

    // ---- pass 1: objects, transforms, components ----

    private SceneObject ReadObject(JsonElement e, string jp, SceneObject? parent, string fallbackName, bool isFileRoot = false)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(jp, "expected an object ({ ... })");
        foreach (var p in e.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name) && !(isFileRoot && p.Name == SchemaKey))
                throw Fail($"{jp}.{p.Name}", $"unknown key '{p.Name}' (an object has {string.Join(", ", ObjectKeys)}){NearestName.Suggest(p.Name, ObjectKeys)}");

        // "template": the object is a copy of that template; the keys beside it set its placement and
        // add components and children after the template's own.
        SceneObject? copy = null;
        if (e.TryGetProperty("template", out var tmpl))
        {
            var templateName = ReadString(tmpl, jp + ".template");
            // Covers indirect nesting as well: if A holds a copy of B and B a copy of A, then A is
            // still being read when B's file asks for it, and the copy is refused here.
            if (loader.IsReading(templateName))
                throw Fail(jp + ".template", $"'{templateName}' cannot hold a copy of itself");
            // The source comes back with its own fields already bound, since its reader runs both
            // passes before returning. Only components added in this file go into this reader's
            // pending list.
            var source = (SceneObject)Nested(jp + ".template", null, () => loader.LoadTemplateFor(templateName));
            // The loader's template is shared by all who ask for it, so the keys below are applied
            // to a copy.
            copy = Instantiation.CopyTree(source);
        }
        // The name in the file wins, then the name of the template's root, then the fallback: the
        // file stem for a template file's root, "Object" for others.
        var name = e.TryGetProperty("name", out var n) ? ReadString(n, jp + ".name") : copy?.Name ?? fallbackName;
        // Paths are split at '/' and empty segments dropped, so an object with such a name could
        // not be reached by name.
        if (name.Length == 0 || name.Contains('/')) throw Fail(jp + ".name", $"'{name}' is not a usable object name (empty or with '/')");
        var o = copy ?? new SceneObject(name);
        o.Name = name;
        // Attached before Top is called, which climbs through the parents. The placement keys that
        // follow are local to this parent, so no world placement needs keeping.
        if (parent is not null) o.SetParent(parent, keepWorld: false);
        var top = Top(o);
        if (e.TryGetProperty("tag", out var tag)) o.Tag = ReadString(tag, jp + ".tag");
        if (e.TryGetProperty("position", out var pos)) o.LocalPosition = (Vector3)Convert(pos, typeof(Vector3), jp + ".position", null, top)!;
        if (e.TryGetProperty("rotation", out var rot)) o.LocalRotation = (Quaternion)Convert(rot, typeof(Quaternion), jp + ".rotation", null, top)!;
        if (e.TryGetProperty("scale", out var sc))
        {
            // A single number scales all three axes alike: 2 becomes (2, 2, 2). It does not pass
            // through Floats, which checks the range of lists, so the limit is applied here:
            // 200000 is refused just as [200000, 1, 1] is.
            if (sc.ValueKind == JsonValueKind.Number && MathF.Abs(ReadFloat(sc, jp + ".scale")) > MaxCoordinate) throw Fail(jp + ".scale", BeyondRange(sc));
            o.LocalScale = sc.ValueKind == JsonValueKind.Number ? new Vector3(ReadFloat(sc, jp + ".scale")) : (Vector3)Convert(sc, typeof(Vector3), jp + ".scale", null, top)!;
        }
        if (e.TryGetProperty("active", out var act)) o.SetActive(ReadBool(act, jp + ".active"));

        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Fail(jp + ".components", "expected a list of components");
            int i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                var cjp = $"{jp}.components[{i++}]";
                if (c.ValueKind != JsonValueKind.Object) throw Fail(cjp, "expected a component object ({ \"type\": ... })");
                if (!c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                    throw Fail(cjp, $"component on '{o.Path}' has no \"type\"");
                if (!loader.Types.TryFindKind(typeName.GetString()!, out var kind, out var problem))
                    throw Fail(cjp + ".type", $"{problem} on object '{o.Path}'{loader.Types.Suggest(typeName.GetString()!)}");
                Component component;
                try
                {
                    // Runs code of the component's own type, which may throw; the failure is
                    // reported at the "type" key of the file that asked for it.
                    component = kind!.Create();
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    throw Fail(cjp + ".type", $"{kind!.Name} could not be made: {ex.Message}");
                }
                o.AddComponent(component);
                // Only queued: its fields may name objects or components that have not been read
                // yet.
                pending.Add(new Pending(component, kind, c, cjp, top));
            }
        }
        if (e.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw Fail(jp + ".children", "expected a list of objects");
            int i = 0;
            foreach (var k in kids.EnumerateArray())
            {
                // The result is not needed, as the child attaches itself to the parent it is
                // given. On a copied template, these children follow the ones it already has.
                ReadObject(k, $"{jp}.children[{i}]", o, "Object");
                i++;
            }
        }
        return o;
    }

    /// <summary>
    /// While a file is being read its top-level object has no parent, so the climb ends there. For
    /// a component added beside a nested "template" key that is the top of this file, not the root
    /// of the copy.
    /// </summary>
    private static SceneObject Top(SceneObject o)
    {
        while (o.Parent is not null) o = o.Parent;
        return o;
    }

    // ---- pass 2: fields ----

    private void BindAll()
    {
        // Binding may load further templates, but those queue their components in readers of their
        // own, so this list does not change while it is walked.
        foreach (var p in pending)
        {
            var type = p.Kind.Type;
            foreach (var prop in p.Element.EnumerateObject())
            {
                // Already used in the first pass to choose the component's type.
                if (prop.Name == "type") continue;
                var fjp = $"{p.JsonPath}.{prop.Name}";
                // Handled apart from the fields the component kind lists, which is why the
                // suggestion below adds it to their names by hand.
                if (prop.Name == "enabled")
                {
                    p.Component.Enabled = ReadBool(prop.Value, fjp);
                    continue;
                }
                var field = p.Kind.Field(prop.Name);
                var where = new FieldPlace(p.Component.Owner.Path, type.Name, prop.Name);
                if (field is null)
                    throw Fail(fjp, $"unknown field '{prop.Name}' of {type.Name} (object '{where.ObjectPath}'){NearestName.Suggest(prop.Name, p.Kind.Fields.Select(f => f.Name).Append("enabled"))}");
                var value = Convert(prop.Value, field.FieldType, fjp, where, p.Top);
                field.Set(p.Component, value);
                // Asked after each field rather than once at the end, so the error can point at
                // the field just set. The component then holds only the fields that stand earlier
                // in the file, and a check that compares two fields must allow for the other being
                // unset.
                if (p.Component is IContentChecked check && check.Problem(prop.Name) is { } problem) throw Fail(fjp, where, problem);
            }
        }
    }

    /// <summary>
    /// Names a field in the terms a designer sees, beside the JSON path. Values that belong to an
    /// object itself, such as its position, have no FieldPlace and are reported by JSON path alone.
    /// </summary>
    private readonly record struct FieldPlace(string ObjectPath, string TypeName, string Field)
    {
        /// <summary>
        /// Fail puts this text in brackets after the path, as in "$.components[0].speed (object
        /// 'Gate', field Hinge.speed)".
        /// </summary>
        public override string ToString() => $"object '{ObjectPath}', field {TypeName}.{Field}";
    }

    private ContentException Fail(string jsonPath, string problem) => new(file, jsonPath, problem);

    private ContentException Fail(string jsonPath, FieldPlace? where, string problem, Exception? inner = null) =>
        new(file, where is { } w ? $"{jsonPath} ({w})" : jsonPath, problem, inner);

    /// <summary>
    /// The one way from JSON to a typed value, used for component fields, for placement keys and,
    /// through Items, for each element of a list. The result is boxed and of type t, or null where
    /// t allows it.
    /// </summary>
    private object? Convert(JsonElement v, Type t, string jp, FieldPlace? where, SceneObject top)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null clears a text, a reference or an int?, but is refused for a plain int or a
            // vector. The casts in ReadObject rely on this: a Vector3 never comes back as null.
            if (t.IsValueType && Nullable.GetUnderlyingType(t) is null) throw Fail(jp, where, $"null is not a {Describe(t)}");
            return null;
        }
        // Null is dealt with above, so from here an int? is read just as an int.
        if (Nullable.GetUnderlyingType(t) is { } inner) t = inner;
        var kind = KindOf(t) ?? throw Fail(jp, where, $"fields of type {Describe(t)} cannot be set from a file");
        return kind.Read(this, v, t, new At(jp, where, top));
    }

    // ---- the field types a file can set ----

    /// <summary>Where a value is read: its JSON path, the field it goes to (if any) and the top object paths start from.</summary>
    private readonly record struct At(string Jp, FieldPlace? Where, SceneObject Top);

    /// <summary>
    /// One kind of field: the types it covers, how messages name it, and how a value is read into it.
    /// A new field type is one more row of <see cref="Kinds"/>.
    /// </summary>
    private sealed record FieldKind(Func<Type, bool> Covers, Func<Type, string> Name, Func<TemplateReader, JsonElement, Type, At, object?> Read);

    /// <summary>
    /// All of these fit in a long, through which Whole reads them; an integer type added here has
    /// to fit as well.
    /// </summary>
    private static bool IsWhole(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint);

    /// <summary>
    /// Matches List&lt;T&gt; itself only, not IList&lt;T&gt; or a class derived from List&lt;T&gt;,
    /// because the reader creates the list from the field's own type.
    /// </summary>
    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>
    /// The first row that covers a type wins. "is var f" matches whatever it is given and serves
    /// only to name the array inside an expression, so the null after it is not reached. Positions
    /// and sizes (Vector2, Vector3) are held to MaxCoordinate, while Vector4 and rotations need
    /// only be finite. The two list rows go back through Convert for their elements, so lists may
    /// be nested.
    /// </summary>
    private static readonly FieldKind[] Kinds =
    [
        new(t => t == typeof(bool), _ => "true or false", static (r, v, t, at) =>
            v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw r.WrongType(v, t, at)),
        new(IsWhole, _ => "whole number", static (r, v, t, at) => r.Whole(v, t, at)),
        new(t => t == typeof(float) || t == typeof(double), _ => "number", static (r, v, t, at) =>
            t == typeof(float) ? (object)r.Single(v, at.Jp, at.Where) : r.Real(v, at.Jp, at.Where)),
        new(t => t == typeof(string), _ => "text", static (r, v, t, at) =>
            v.ValueKind == JsonValueKind.String ? v.GetString() : throw r.WrongType(v, t, at)),
        new(t => t.IsEnum, t => $"{t.Name} name", static (r, v, t, at) => r.EnumMember(v, t, at)),
        new(t => t == typeof(Vector2), _ => "vector [x, y]", static (r, v, t, at) =>
            r.Floats(v, 2, 2, t, at, MaxCoordinate) is var f ? new Vector2(f[0], f[1]) : null),
        new(t => t == typeof(Vector3), _ => "vector [x, y, z]", static (r, v, t, at) =>
            r.Floats(v, 3, 3, t, at, MaxCoordinate) is var f ? new Vector3(f[0], f[1], f[2]) : null),
        new(t => t == typeof(Vector4), _ => "vector [x, y, z, w]", static (r, v, t, at) =>
            r.Floats(v, 4, 4, t, at) is var f ? new Vector4(f[0], f[1], f[2], f[3]) : null),
        new(t => t == typeof(Quaternion), _ => "rotation [pitch, yaw, roll]", static (r, v, t, at) =>
            r.Floats(v, 3, 3, t, at) is var f ? Rotations.Euler(f[0], f[1], f[2]) : null),
        new(t => t == typeof(Color), _ => "colour", static (r, v, t, at) => r.Colour(v, t, at)),
        new(t => t == typeof(Picture), _ => "picture name", static (r, v, t, at) =>
            v.ValueKind == JsonValueKind.String ? r.Nested(at.Jp, at.Where, () => r.loader.LoadPicture(v.GetString()!)) : throw r.WrongType(v, t, at)),
        new(t => t == typeof(Material), _ => "material name", static (r, v, t, at) =>
            v.ValueKind == JsonValueKind.String ? r.Nested(at.Jp, at.Where, () => r.loader.LoadMaterial(v.GetString()!)) : throw r.WrongType(v, t, at)),
        new(t => t == typeof(SceneObject), _ => "object path or template", static (r, v, t, at) => r.ObjectReference(v, t, at)),
        new(t => t.IsSubclassOf(typeof(Component)), t => $"path to an object with {t.Name}", static (r, v, t, at) => r.ComponentReference(v, t, at)),
        new(t => t.IsArray && t.GetArrayRank() == 1, t => $"list of {Describe(t.GetElementType()!)}", static (r, v, t, at) =>
            r.Items(v, t, t.GetElementType()!, at, n => Array.CreateInstance(t.GetElementType()!, n), static (list, i, item) => ((Array)list).SetValue(item, i))),
        new(IsList, t => $"list of {Describe(t.GetGenericArguments()[0])}", static (r, v, t, at) =>
            r.Items(v, t, t.GetGenericArguments()[0], at, n => (IList)Activator.CreateInstance(t, n)!, static (list, _, item) => list.Add(item))),
    ];

    /// <summary>
    /// Shared by all readers. A type that no row covers is remembered too, as null.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldKind?> KindCache = new();

    private static FieldKind? KindOf(Type t) => KindCache.GetOrAdd(t, static t => Array.Find(Kinds, k => k.Covers(t)));

    /// <summary>
    /// Lists are named by their elements, so int[][] reads "list of list of whole number"; a type
    /// with no row goes by its plain type name.
    /// </summary>
    internal static string Describe(Type t) => KindOf(t)?.Name(t) ?? t.Name;

    private object Whole(JsonElement v, Type t, At at)
    {
        if (v.ValueKind != JsonValueKind.Number) throw WrongType(v, t, at);
        // Goes by how the number is written: 1.5 is refused, and so is 1.0.
        if (!v.TryGetInt64(out var l)) throw Fail(at.Jp, at.Where, $"expected a whole number, found {v.GetRawText()}");
        try
        {
            // ChangeType checks the range instead of wrapping: 300 for a byte or -1 for a uint
            // overflows and is reported below. System is spelt out because Convert alone would
            // mean this class's own method.
            return System.Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Fail(at.Jp, at.Where, $"{l} is out of range for a {Describe(t)}");
        }
    }

    // A number too large for the field reads as infinity, which no designer meant: refused like any bad value.
    private double Real(JsonElement v, string jp, FieldPlace? where)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Fail(jp, where, $"expected a number, found {Kind(v)}");
        if (!v.TryGetDouble(out var d) || !double.IsFinite(d)) throw Fail(jp, where, $"{v.GetRawText()} is out of range for a number");
        return d;
    }

    /// <summary>
    /// Checked again after narrowing, since 1e39 is a finite double but becomes infinity as a
    /// float.
    /// </summary>
    private float Single(JsonElement v, string jp, FieldPlace? where)
    {
        var f = (float)Real(v, jp, where);
        return float.IsFinite(f) ? f : throw Fail(jp, where, $"{v.GetRawText()} is out of range for a number");
    }

    private static string BeyondRange(JsonElement v) =>
        $"{v.GetRawText()} is beyond the range of a position, size or offset (at most {MaxCoordinate.ToString("0", CultureInfo.InvariantCulture)} either way)";

    private object EnumMember(JsonElement v, Type t, At at)
    {
        if (v.ValueKind != JsonValueKind.String) throw WrongType(v, t, at);
        var s = v.GetString()!;
        // The names are compared first because Enum.Parse alone would also take numbers such as
        // "7" and lists such as "A, B". Case must match.
        if (Enum.GetNames(t).Contains(s)) return Enum.Parse(t, s);
        throw Fail(at.Jp, at.Where, $"'{s}' is not one of {t.Name}: {string.Join(", ", Enum.GetNames(t))}{NearestName.Suggest(s, Enum.GetNames(t))}");
    }

    private object Colour(JsonElement v, Type t, At at)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(v.GetString()!, out var c)) return c;
            throw Fail(at.Jp, at.Where, $"'{v.GetString()}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        var f = Floats(v, 3, 4, t, at);
        // Alpha may be left out and is then 1: [1, 0.5, 0] gives an opaque orange.
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    private object ObjectReference(JsonElement v, Type t, At at)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            // Exactly one key is allowed, so a reference that also gives a position, say, is
            // refused rather than having the position silently dropped.
            if (!v.TryGetProperty("template", out var tn) || tn.ValueKind != JsonValueKind.String || v.EnumerateObject().Count() != 1)
                throw Fail(at.Jp, at.Where, "an object reference is a path (\"Child/Part\", \"/Top/Child\") or { \"template\": \"Name\" }");
            // The field receives the loader's shared template itself, outside any scene, not a
            // copy; two fields that name the same template hold the same object.
            return Nested(at.Jp, at.Where, () => loader.LoadTemplateFor(tn.GetString()!));
        }
        if (v.ValueKind != JsonValueKind.String) throw WrongType(v, t, at);
        return ResolvePath(v.GetString()!, at.Jp, at.Where, at.Top);
    }

    private Component ComponentReference(JsonElement v, Type t, At at)
    {
        if (v.ValueKind != JsonValueKind.String) throw WrongType(v, t, at);
        var o = ResolvePath(v.GetString()!, at.Jp, at.Where, at.Top);
        // Takes the first component that is of type t or derived from it, in the order they were
        // added. They are all there already, as the first pass adds every component before binding
        // begins.
        foreach (var c in o.Components)
            if (t.IsInstanceOfType(c)) return c;
        throw Fail(at.Jp, at.Where, $"'{o.Path}' has no {t.Name}");
    }

    private T Items<T>(JsonElement v, Type t, Type element, At at, Func<int, T> make, Action<T, int, object?> set)
    {
        if (v.ValueKind != JsonValueKind.Array) throw WrongType(v, t, at);
        // The list is made from the JSON length: an array gets exactly that many slots, filled by
        // index, while a List<T> takes the number as its capacity and has the items appended.
        var list = make(v.GetArrayLength());
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            set(list, i, Convert(item, element, $"{at.Jp}[{i}]", at.Where, at.Top));
            i++;
        }
        return list;
    }

    private object Nested(string jp, FieldPlace? where, Func<object> load)
    {
        try
        {
            return load();
        }
        catch (ContentException ex)
        {
            // The error is raised again at the place in this file that asked for the load, keeping
            // the cause as inner exception. The other file is named only if it differs, and nested
            // loads add a layer each, so a fault deep down shows the way to it.
            throw Fail(jp, where, ex.File == file ? ex.Problem : $"{ex.Problem} (in {ex.File}{(ex.Place.Length > 0 ? " at " + ex.Place : "")})", ex);
        }
    }

    private SceneObject ResolvePath(string path, string jp, FieldPlace? where, SceneObject top)
    {
        if (path.StartsWith('/'))
        {
            var segs = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (segs.Length == 0) throw Fail(jp, where, "'/' names no object");
            IReadOnlyList<SceneObject> roots;
            string against;
            if (isScene)
            {
                roots = tops;
                against = "this scene file";
            }
            else if (loader.BootObjects is { } boot)
            {
                // Comes before the scene: while the boot scene's objects are read but not yet
                // added, they are found only in this list.
                roots = boot;
                against = "the boot scene";
            }
            else if (loader.Scene is { } scene)
            {
                roots = scene.Roots;
                against = "the boot scene";
            }
            else
            {
                throw Fail(jp, where, $"absolute path '{path}' names a boot-scene object, but no boot scene has been built");
            }
            // "#0" is the first top-level object. This parse accepts a sign, hence the test for
            // negative numbers; text after '#' that is no number is looked up as a name. Of
            // several objects with one name the first that is not destroyed is taken.
            SceneObject? first = null;
            if (segs[0].StartsWith('#') && int.TryParse(segs[0].AsSpan(1), out var ri))
                first = ri >= 0 && ri < roots.Count ? roots[ri] : null;
            else
                foreach (var r in roots)
                    if (r.Name == segs[0] && !r.IsDestroyed) { first = r; break; }
            if (first is null)
                throw Fail(jp, where, $"path '{path}' leads nowhere: {against} has no top-level object '{segs[0]}'{NearestName.Suggest(segs[0], roots.Select(r => r.Name))}");
            // Starts at 1, as the first segment has been used to find the top-level object.
            return Walk(first, segs, 1, path, jp, where);
        }
        var rel = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // "." stands for the top object only as the first segment: "." alone gives the top itself,
        // and "./Part" the same as "Part".
        int start = rel.Length > 0 && rel[0] == "." ? 1 : 0;
        return Walk(top, rel, start, path, jp, where);
    }

    private SceneObject Walk(SceneObject from, string[] segs, int start, string path, string jp, FieldPlace? where)
    {
        // With no segments left to follow, the starting object is the answer. "Arm/#1" goes to the
        // child named Arm and then to that child's second child.
        var current = from;
        for (int i = start; i < segs.Length; i++)
        {
            var seg = segs[i];
            SceneObject? next = null;
            // NumberStyles.None takes digits only, so the index cannot be negative and needs
            // testing only against the count; "#-1" is looked up as a name.
            if (seg.StartsWith('#') && int.TryParse(seg.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                next = index < current.ChildCount ? current.GetChild(index) : null;
            else
                foreach (var c in current.Children)
                    if (c.Name == seg && !c.IsDestroyed) { next = c; break; }
            if (next is null)
                throw Fail(jp, where, $"path '{path}' leads nowhere: '{current.Path}' has no child '{seg}'{NearestName.Suggest(seg, current.Children.Select(c => c.Name))}");
            current = next;
        }
        return current;
    }

    /// <summary>
    /// The largest size a position, size or offset may have. A level is a few hundred units across; the work of
    /// walking, steering and the physics broad phase grows with distance, so a point far beyond that would make
    /// a frame take minutes or never end.
    /// </summary>
    internal const float MaxCoordinate = 1e5f;

    /// <summary>
    /// Reads between min and max finite numbers. The bound is inclusive, so 100000 itself passes,
    /// and its default sets no limit beyond being finite.
    /// </summary>
    private float[] Floats(JsonElement v, int min, int max, Type t, At at, float bound = float.PositiveInfinity)
    {
        var (jp, where) = (at.Jp, at.Where);
        if (v.ValueKind != JsonValueKind.Array) throw WrongType(v, t, at);
        int n = v.GetArrayLength();
        if (n < min || n > max) throw Fail(jp, where, $"a {Describe(t)} needs {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers, found {n}");
        var f = new float[n];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            f[i] = Single(item, $"{jp}[{i}]", where);
            // Points at the element rather than the whole list, for example "$.position[1]".
            if (MathF.Abs(f[i]) > bound) throw Fail($"{jp}[{i}]", where, BeyondRange(item));
            i++;
        }
        return f;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in a throw
    /// expression.
    /// </summary>
    private ContentException WrongType(JsonElement v, Type t, At at) =>
        Fail(at.Jp, at.Where, $"expected {Article(Describe(t))}, found {Kind(v)}");

    /// <summary>
    /// For an object's own keys, where null is refused; a text field of a component goes through
    /// Convert and may be null.
    /// </summary>
    private string ReadString(JsonElement v, string jp) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(jp, $"expected a text, found {Kind(v)}");

    private bool ReadBool(JsonElement v, string jp) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Fail(jp, $"expected true or false, found {Kind(v)}");

    private float ReadFloat(JsonElement v, string jp) => Single(v, jp, null);

    private static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the value {v.GetRawText()}",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>
    /// "true or false" takes no article. The noun must not be empty, which Describe ensures by
    /// falling back to the type's name.
    /// </summary>
    private static string Article(string noun) => noun.StartsWith("true", StringComparison.Ordinal) ? noun : ("aeiou".Contains(noun[0]) ? "an " : "a ") + noun;
}
