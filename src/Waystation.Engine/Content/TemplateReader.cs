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
    internal static readonly HashSet<string> ObjectKeys = ["template", "name", "tag", "active", "position", "rotation", "scale", "components", "children"];

    private readonly ResourceLoader loader;
    private readonly string file;
    private readonly bool isScene;
    private readonly List<Pending> pending = [];
    private List<SceneObject> tops = [];

    private readonly record struct Pending(Component Component, JsonElement Element, string JsonPath, SceneObject Top);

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
        var top = ReadObject(root, "$", null, fallbackName);
        tops = [top];
        onRootMade(top);
        BindAll();
        return top;
    }

    /// <summary>Reads a scene file: { "objects": [ ... ] }, the top-level objects in order.</summary>
    public List<SceneObject> ReadScene(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Fail("$", "a scene file holds one object with an \"objects\" list");
        foreach (var p in root.EnumerateObject())
            if (p.Name != "objects") throw Fail("$." + p.Name, $"unknown key '{p.Name}' (a scene file has only \"objects\")");
        if (!root.TryGetProperty("objects", out var list) || list.ValueKind != JsonValueKind.Array)
            throw Fail("$.objects", "a scene file needs an \"objects\" list");
        int i = 0;
        foreach (var o in list.EnumerateArray())
        {
            tops.Add(ReadObject(o, $"$.objects[{i}]", null, "Object"));
            i++;
        }
        BindAll();
        return tops;
    }

    // ---- pass 1: objects, transforms, components ----

    private SceneObject ReadObject(JsonElement e, string jp, SceneObject? parent, string fallbackName)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(jp, "expected an object ({ ... })");
        foreach (var p in e.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name))
                throw Fail($"{jp}.{p.Name}", $"unknown key '{p.Name}' (an object has {string.Join(", ", ObjectKeys)})");

        // "template": the object is a copy of that template; the keys beside it set its placement and
        // add components and children after the template's own.
        SceneObject? copy = null;
        if (e.TryGetProperty("template", out var tmpl))
        {
            var templateName = ReadString(tmpl, jp + ".template");
            if (loader.IsReading(templateName))
                throw Fail(jp + ".template", $"'{templateName}' cannot hold a copy of itself");
            var source = (SceneObject)Nested(jp + ".template", null, () => loader.LoadTemplateFor(templateName));
            copy = Instantiation.CopyTree(source);
        }
        var name = e.TryGetProperty("name", out var n) ? ReadString(n, jp + ".name") : copy?.Name ?? fallbackName;
        if (name.Length == 0 || name.Contains('/')) throw Fail(jp + ".name", $"'{name}' is not a usable object name (empty or with '/')");
        var o = copy ?? new SceneObject(name);
        o.Name = name;
        if (parent is not null) o.SetParent(parent, keepWorld: false);
        var top = Top(o);
        if (e.TryGetProperty("tag", out var tag)) o.Tag = ReadString(tag, jp + ".tag");
        if (e.TryGetProperty("position", out var pos)) o.LocalPosition = (Vector3)Convert(pos, typeof(Vector3), jp + ".position", null, top)!;
        if (e.TryGetProperty("rotation", out var rot)) o.LocalRotation = (Quaternion)Convert(rot, typeof(Quaternion), jp + ".rotation", null, top)!;
        if (e.TryGetProperty("scale", out var sc))
            o.LocalScale = sc.ValueKind == JsonValueKind.Number ? new Vector3(ReadFloat(sc, jp + ".scale")) : (Vector3)Convert(sc, typeof(Vector3), jp + ".scale", null, top)!;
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
                if (!loader.Types.TryFind(typeName.GetString()!, out var type, out var problem))
                    throw Fail(cjp + ".type", $"{problem} on object '{o.Path}'");
                Component component;
                try
                {
                    component = (Component)Activator.CreateInstance(type!, nonPublic: true)!;
                }
                catch (TargetInvocationException ex)
                {
                    throw Fail(cjp + ".type", $"{type!.Name} could not be made: {ex.InnerException?.Message}");
                }
                o.AddComponent(component);
                pending.Add(new Pending(component, c, cjp, top));
            }
        }
        if (e.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw Fail(jp + ".children", "expected a list of objects");
            int i = 0;
            foreach (var k in kids.EnumerateArray())
            {
                ReadObject(k, $"{jp}.children[{i}]", o, "Object");
                i++;
            }
        }
        return o;
    }

    private static SceneObject Top(SceneObject o)
    {
        while (o.Parent is not null) o = o.Parent;
        return o;
    }

    // ---- pass 2: fields ----

    private void BindAll()
    {
        foreach (var p in pending)
        {
            var type = p.Component.GetType();
            var fields = Instantiation.DesignerFields(type);
            foreach (var prop in p.Element.EnumerateObject())
            {
                if (prop.Name == "type") continue;
                var fjp = $"{p.JsonPath}.{prop.Name}";
                if (prop.Name == "enabled")
                {
                    p.Component.Enabled = ReadBool(prop.Value, fjp);
                    continue;
                }
                var field = Array.Find(fields, f => f.Name == prop.Name);
                var where = new FieldPlace(p.Component.Owner.Path, type.Name, prop.Name);
                if (field is null)
                    throw Fail(fjp, $"unknown field '{prop.Name}' of {type.Name} (object '{where.ObjectPath}')");
                var value = Convert(prop.Value, field.FieldType, fjp, where, p.Top);
                field.SetValue(p.Component, value);
            }
        }
    }

    private readonly record struct FieldPlace(string ObjectPath, string TypeName, string Field)
    {
        public override string ToString() => $"object '{ObjectPath}', field {TypeName}.{Field}";
    }

    private ContentException Fail(string jsonPath, string problem) => new(file, jsonPath, problem);

    private ContentException Fail(string jsonPath, FieldPlace? where, string problem, Exception? inner = null) =>
        new(file, where is { } w ? $"{jsonPath} ({w})" : jsonPath, problem, inner);

    private object? Convert(JsonElement v, Type t, string jp, FieldPlace? where, SceneObject top)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType && Nullable.GetUnderlyingType(t) is null) throw Fail(jp, where, $"null is not a {Describe(t)}");
            return null;
        }
        if (Nullable.GetUnderlyingType(t) is { } inner) t = inner;

        if (t == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            throw WrongType(v, t, jp, where);
        }
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint))
        {
            if (v.ValueKind != JsonValueKind.Number) throw WrongType(v, t, jp, where);
            if (!v.TryGetInt64(out var l)) throw Fail(jp, where, $"expected a whole number, found {v.GetRawText()}");
            try
            {
                return System.Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw Fail(jp, where, $"{l} is out of range for a {Describe(t)}");
            }
        }
        if (t == typeof(float) || t == typeof(double))
        {
            if (v.ValueKind != JsonValueKind.Number) throw WrongType(v, t, jp, where);
            double d = v.GetDouble();
            return t == typeof(float) ? (object)(float)d : d;
        }
        if (t == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String) throw WrongType(v, t, jp, where);
            return v.GetString();
        }
        if (t.IsEnum)
        {
            if (v.ValueKind != JsonValueKind.String) throw WrongType(v, t, jp, where);
            var s = v.GetString()!;
            if (Enum.GetNames(t).Contains(s)) return Enum.Parse(t, s);
            throw Fail(jp, where, $"'{s}' is not one of {t.Name}: {string.Join(", ", Enum.GetNames(t))}");
        }
        if (t == typeof(Vector2)) { var f = Floats(v, 2, 2, t, jp, where); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(v, 3, 3, t, jp, where); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(v, 4, 4, t, jp, where); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion)) { var f = Floats(v, 3, 3, t, jp, where); return Rotations.Euler(f[0], f[1], f[2]); }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                if (Color.TryParseHex(v.GetString()!, out var c)) return c;
                throw Fail(jp, where, $"'{v.GetString()}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
            }
            var f = Floats(v, 3, 4, t, jp, where);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        if (t == typeof(Picture))
        {
            if (v.ValueKind != JsonValueKind.String) throw WrongType(v, t, jp, where);
            return Nested(jp, where, () => loader.LoadPicture(v.GetString()!));
        }
        if (t == typeof(Material))
        {
            if (v.ValueKind != JsonValueKind.String) throw WrongType(v, t, jp, where);
            return Nested(jp, where, () => loader.LoadMaterial(v.GetString()!));
        }
        if (t == typeof(SceneObject))
        {
            if (v.ValueKind == JsonValueKind.Object)
            {
                if (!v.TryGetProperty("template", out var tn) || tn.ValueKind != JsonValueKind.String || v.EnumerateObject().Count() != 1)
                    throw Fail(jp, where, "an object reference is a path (\"Child/Part\", \"/Top/Child\") or { \"template\": \"Name\" }");
                return Nested(jp, where, () => loader.LoadTemplateFor(tn.GetString()!));
            }
            if (v.ValueKind != JsonValueKind.String) throw WrongType(v, t, jp, where);
            return ResolvePath(v.GetString()!, jp, where, top);
        }
        if (t.IsSubclassOf(typeof(Component)))
        {
            if (v.ValueKind != JsonValueKind.String) throw WrongType(v, t, jp, where);
            var o = ResolvePath(v.GetString()!, jp, where, top);
            foreach (var c in o.Components)
                if (t.IsInstanceOfType(c)) return c;
            throw Fail(jp, where, $"'{o.Path}' has no {t.Name}");
        }
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            if (v.ValueKind != JsonValueKind.Array) throw WrongType(v, t, jp, where);
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            int i = 0;
            foreach (var item in v.EnumerateArray()) { arr.SetValue(Convert(item, et, $"{jp}[{i}]", where, top), i); i++; }
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) throw WrongType(v, t, jp, where);
            var list = (IList)Activator.CreateInstance(t, v.GetArrayLength())!;
            int i = 0;
            foreach (var item in v.EnumerateArray()) { list.Add(Convert(item, et, $"{jp}[{i}]", where, top)); i++; }
            return list;
        }
        throw Fail(jp, where, $"fields of type {Describe(t)} cannot be set from a file");
    }

    private object Nested(string jp, FieldPlace? where, Func<object> load)
    {
        try
        {
            return load();
        }
        catch (ContentException ex)
        {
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
            else if (loader.Scene is { } scene)
            {
                roots = scene.Roots;
                against = "the boot scene";
            }
            else
            {
                throw Fail(jp, where, $"absolute path '{path}' names a boot-scene object, but no boot scene has been built");
            }
            SceneObject? first = null;
            if (segs[0].StartsWith('#') && int.TryParse(segs[0].AsSpan(1), out var ri))
                first = ri >= 0 && ri < roots.Count ? roots[ri] : null;
            else
                foreach (var r in roots)
                    if (r.Name == segs[0] && !r.IsDestroyed) { first = r; break; }
            if (first is null) throw Fail(jp, where, $"path '{path}' leads nowhere: {against} has no top-level object '{segs[0]}'");
            return Walk(first, segs, 1, path, jp, where);
        }
        var rel = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        int start = rel.Length > 0 && rel[0] == "." ? 1 : 0;
        return Walk(top, rel, start, path, jp, where);
    }

    private SceneObject Walk(SceneObject from, string[] segs, int start, string path, string jp, FieldPlace? where)
    {
        var current = from;
        for (int i = start; i < segs.Length; i++)
        {
            var seg = segs[i];
            SceneObject? next = null;
            if (seg.StartsWith('#') && int.TryParse(seg.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                next = index < current.ChildCount ? current.GetChild(index) : null;
            else
                foreach (var c in current.Children)
                    if (c.Name == seg && !c.IsDestroyed) { next = c; break; }
            if (next is null) throw Fail(jp, where, $"path '{path}' leads nowhere: '{current.Path}' has no child '{seg}'");
            current = next;
        }
        return current;
    }

    private float[] Floats(JsonElement v, int min, int max, Type t, string jp, FieldPlace? where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw WrongType(v, t, jp, where);
        int n = v.GetArrayLength();
        if (n < min || n > max) throw Fail(jp, where, $"a {Describe(t)} needs {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers, found {n}");
        var f = new float[n];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw Fail($"{jp}[{i}]", where, $"expected a number, found {Kind(item)}");
            f[i++] = item.GetSingle();
        }
        return f;
    }

    private ContentException WrongType(JsonElement v, Type t, string jp, FieldPlace? where) =>
        Fail(jp, where, $"expected {Article(Describe(t))}, found {Kind(v)}");

    private string ReadString(JsonElement v, string jp) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(jp, $"expected a text, found {Kind(v)}");

    private bool ReadBool(JsonElement v, string jp) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Fail(jp, $"expected true or false, found {Kind(v)}");

    private float ReadFloat(JsonElement v, string jp) =>
        v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Fail(jp, $"expected a number, found {Kind(v)}");

    private static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the value {v.GetRawText()}",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    private static string Article(string noun) => noun.StartsWith("true", StringComparison.Ordinal) ? noun : ("aeiou".Contains(noun[0]) ? "an " : "a ") + noun;

    internal static string Describe(Type t)
    {
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint)) return "whole number";
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t == typeof(string)) return "text";
        if (t == typeof(Vector2)) return "vector [x, y]";
        if (t == typeof(Vector3)) return "vector [x, y, z]";
        if (t == typeof(Vector4)) return "vector [x, y, z, w]";
        if (t == typeof(Quaternion)) return "rotation [pitch, yaw, roll]";
        if (t == typeof(Color)) return "colour";
        if (t == typeof(Picture)) return "picture name";
        if (t == typeof(Material)) return "material name";
        if (t == typeof(SceneObject)) return "object path or template";
        if (t.IsEnum) return $"{t.Name} name";
        if (t.IsSubclassOf(typeof(Component))) return $"path to an object with {t.Name}";
        if (t.IsArray) return $"list of {Describe(t.GetElementType()!)}";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return $"list of {Describe(t.GetGenericArguments()[0])}";
        return t.Name;
    }
}
