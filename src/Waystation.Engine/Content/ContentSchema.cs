/*
 * Builds a JSON Schema as a tree of JSON nodes and writes it out as text, keeping no state between
 * calls. Build gathers shared definitions under "$defs", adds one definition and one conditional
 * branch for each component type, and ends with a root that sends a file to the scene or the
 * single-object schema. Small helpers each make one piece, and Of turns a field's .NET type into a
 * schema, calling itself for nullables, arrays and lists. A JSON node can have only one parent, so
 * helpers return a new node on each call, and shared parts are reached through references.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Content;

/// <summary>
/// A JSON Schema (draft 2020-12) of template, level and scene files, made from the loader's own tables: the object
/// keys, each component type with its fields and the kind of value each takes, and the names of meshes (as
/// enumerations), materials, pictures and templates. An editor that knows JSON Schema completes and checks a file
/// as it is typed; the loader checks all of it again, and more (paths, cycles, ranges).
/// </summary>
public static class ContentSchema
{
    /// <summary>
    /// The dialect matters to the code below: "$defs" and a "description" standing beside a "$ref"
    /// (see Described) are understood by this draft, while draft 7 and earlier ignore whatever
    /// stands next to a "$ref".
    /// </summary>
    public const string Draft = "https://json-schema.org/draft/2020-12/schema";

    /// <summary>The name of the schema file beside the assets' folders, which the shipped files point at.</summary>
    public const string FileName = "waystation.schema.json";

    /// <summary>The schema as indented text, the same for the same tables.</summary>
    public static string Write(ResourceLoader loader) =>
        Build(loader).ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }).ReplaceLineEndings("\n") + "\n";

    /// <summary>The schema for the files of <paramref name="loader"/>.</summary>
    public static JsonObject Build(ResourceLoader loader)
    {
        var templates = loader.TemplateNames.Order(StringComparer.Ordinal).ToArray();
        // The keys here are the names passed to Ref, which only joins text, so a renamed key must
        // be changed there too. The "component" entries are added to this same object further
        // down.
        var defs = new JsonObject
        {
            ["file"] = ObjectSchema(root: true),
            ["object"] = ObjectSchema(root: false),
            ["scene"] = new JsonObject
            {
                ["description"] = "A scene file: its top-level objects.",
                ["type"] = "object",
                ["properties"] = new JsonObject
                {
                    [TemplateReader.SchemaKey] = new JsonObject { ["type"] = "string" },
                    ["objects"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") },
                },
                ["required"] = new JsonArray("objects"),
                ["additionalProperties"] = false,
            },
            ["templateName"] = Names(templates, "a template, by its file's stem"),
            ["pictureName"] = Names(loader.PictureNames.Order(StringComparer.Ordinal), "a picture, by its path below Pictures/"),
            ["materialName"] = Names(loader.MaterialNames.Order(StringComparer.Ordinal), "a material of materials.json"),
        };
        // Both lists are filled in the same pass, so every type name the "enum" allows also has a
        // branch that checks its fields.
        var typeNames = new List<string>();
        var branches = new JsonArray();
        foreach (var name in loader.Types.Names.Order(StringComparer.Ordinal))
        {
            // A name that two assemblies share fails this lookup, so it gets neither an enum entry
            // nor a branch, and an editor marks it as unknown.
            if (!loader.Types.TryFind(name, out var type, out _)) continue;
            typeNames.Add(name);
            defs["component." + name] = ComponentSchema(type!);
            // The "required" inside "if" is needed because "properties" passes when the key is
            // absent: without it a component lacking "type" would match every branch and be
            // reported against all of them.
            branches.Add(new JsonObject
            {
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = name } }, ["required"] = new JsonArray("type") },
                ["then"] = Ref("component." + name),
            });
        }
        // An unknown type name matches no branch, so the "enum" alone refuses it, with one error
        // instead of one for each field.
        defs["component"] = new JsonObject
        {
            ["description"] = "A component: \"type\" is its class name, every other key one of its fields.",
            ["type"] = "object",
            ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = new JsonArray([.. typeNames.Select(n => (JsonNode)n)]) } },
            ["required"] = new JsonArray("type"),
            ["allOf"] = branches,
        };
        // The presence of "objects" decides: { "objects": [] } is checked as a scene and { "name":
        // "Lamp" } as a single object. A value that is no object at all also goes to "file", whose
        // own "type" refuses it.
        return new JsonObject
        {
            ["$schema"] = Draft,
            ["title"] = "Template, level and scene files",
            ["description"] = "A template or level file holds one object; a scene file holds { \"objects\": [ ... ] }.",
            ["if"] = new JsonObject { ["type"] = "object", ["required"] = new JsonArray("objects") },
            ["then"] = Ref("scene"),
            ["else"] = Ref("file"),
            ["$defs"] = defs,
        };
    }

    /// <summary>
    /// Gives "#/$defs/object" for "object". References also let an object hold children of its own
    /// kind without the tree growing endlessly.
    /// </summary>
    private static JsonObject Ref(string def) => new() { ["$ref"] = "#/$defs/" + def };

    /// <summary>
    /// An empty list of names gives an empty "enum", which no value satisfies.
    /// </summary>
    private static JsonObject Names(IEnumerable<string> names, string description) =>
        new() { ["description"] = description, ["enum"] = new JsonArray([.. names.Select(n => (JsonNode)n)]) };

    private static JsonObject ObjectSchema(bool root)
    {
        var props = new JsonObject();
        if (root) props[TemplateReader.SchemaKey] = new JsonObject { ["type"] = "string", ["description"] = "The schema an editor checks this file with; the game ignores it." };
        // The loader's key table decides which keys appear; the switch only describes them. A key
        // without a case gets an empty schema, which accepts any value, so a new key works in the
        // editor before it is described here.
        foreach (var key in TemplateReader.ObjectKeys)
            props[key] = key switch
            {
                "template" => Described(Ref("templateName"), "this object is a copy of that template; the other keys apply to the copy"),
                "name" => new JsonObject { ["type"] = "string", ["pattern"] = "^[^/]+$" },
                "tag" => new JsonObject { ["type"] = "string" },
                "active" => new JsonObject { ["type"] = "boolean" },
                "position" => Numbers(3, "[x, y, z]"),
                "rotation" => Numbers(3, "Euler degrees [pitch, yaw, roll]"),
                "scale" => new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "number" }, Numbers(3, "[x, y, z]")) },
                "components" => new JsonObject { ["type"] = "array", ["items"] = Ref("component") },
                "children" => new JsonObject { ["type"] = "array", ["items"] = Ref("object") },
                _ => new JsonObject(),
            };
        return new JsonObject
        {
            ["description"] = root ? "A template or level file: one object with its subtree." : "An object: its placement, components and children.",
            ["type"] = "object",
            ["properties"] = props,
            ["additionalProperties"] = false,
        };
    }

    /// <summary>
    /// Changes the schema it is given and returns that same node, so pass it a newly made one.
    /// </summary>
    private static JsonObject Described(JsonObject schema, string description)
    {
        schema["description"] = description;
        return schema;
    }

    /// <summary>
    /// A component gets here through the branch matching its name, so the "const" must be the same
    /// text. With no additional properties allowed, a misspelt field is marked.
    /// </summary>
    private static JsonObject ComponentSchema(Type type)
    {
        var props = new JsonObject
        {
            ["type"] = new JsonObject { ["const"] = type.Name },
            ["enabled"] = new JsonObject { ["type"] = "boolean" },
        };
        foreach (var f in Instantiation.DesignerFields(type))
        {
            // The key "type" names the component, so a field of that name cannot be set from a file.
            if (f.Name is "type" or "enabled") continue;
            var schema = Of(f.FieldType);
            // Of returns the bare value false for an unsupported type, which cannot hold a
            // description. For others this replaces any description Of set, such as "[x, y, z]".
            if (schema is JsonObject o) o["description"] = ContentCatalog.Kind(f.FieldType);
            props[f.Name] = schema;
        }
        return new JsonObject { ["type"] = "object", ["properties"] = props, ["additionalProperties"] = false };
    }

    private static JsonObject Numbers(int count, string description) => Numbers(count, count, description);

    private static JsonObject Numbers(int min, int max, string description) => new()
    {
        ["description"] = description,
        ["type"] = "array",
        ["items"] = new JsonObject { ["type"] = "number" },
        ["minItems"] = min,
        ["maxItems"] = max,
    };

    /// <summary>
    /// Uses "anyOf" because the schema may be a bare reference, with no "type" list to which "null"
    /// could be added.
    /// </summary>
    private static JsonObject OrNull(JsonObject schema) => new() { ["anyOf"] = new JsonArray(schema, new JsonObject { ["type"] = "null" }) };

    /// <summary>The schema of a field of type <paramref name="t"/>, as the loader reads it (see the reader's field kinds).</summary>
    private static JsonNode Of(Type t)
    {
        // Must come first: int? equals none of the types compared below and would end up refused.
        // It becomes an integer or null.
        if (Nullable.GetUnderlyingType(t) is { } inner) return OrNull((JsonObject)Of(inner));
        if (t == typeof(bool)) return new JsonObject { ["type"] = "boolean" };
        // Only wholeness is checked, so 300 passes here even for a byte field.
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint)) return new JsonObject { ["type"] = "integer" };
        if (t == typeof(float) || t == typeof(double)) return new JsonObject { ["type"] = "number" };
        if (t == typeof(string)) return new JsonObject { ["type"] = new JsonArray("string", "null") };
        if (t.IsEnum) return new JsonObject { ["enum"] = new JsonArray([.. Enum.GetNames(t).Select(n => (JsonNode)n)]) };
        if (t == typeof(Vector2)) return Numbers(2, "[x, y]");
        if (t == typeof(Vector3)) return Numbers(3, "[x, y, z]");
        if (t == typeof(Vector4)) return Numbers(4, "[x, y, z, w]");
        // Three angles are taken, not the quaternion's four components.
        if (t == typeof(Quaternion)) return Numbers(3, "Euler degrees [pitch, yaw, roll]");
        // "#ff8800" and "#ff880080" match, "#f80" does not; as an array, the fourth number may be
        // left out.
        if (t == typeof(Color))
            return new JsonObject
            {
                ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$" }, Numbers(3, 4, "[r, g, b, a]")),
            };
        if (t == typeof(Picture)) return OrNull(Ref("pictureName"));
        if (t == typeof(Material)) return OrNull(Ref("materialName"));
        if (t == typeof(SceneObject))
            return new JsonObject
            {
                ["anyOf"] = new JsonArray(
                    new JsonObject { ["type"] = "string" },
                    new JsonObject
                    {
                        ["type"] = "object",
                        ["properties"] = new JsonObject { ["template"] = Ref("templateName") },
                        ["required"] = new JsonArray("template"),
                        ["additionalProperties"] = false,
                    },
                    new JsonObject { ["type"] = "null" }),
            };
        if (t.IsSubclassOf(typeof(Component))) return new JsonObject { ["type"] = new JsonArray("string", "null") };
        // The element type goes through Of again, so Vector3[] becomes an array of three-number
        // arrays. An unsupported element type leaves only the empty array valid.
        if (t.IsArray && t.GetArrayRank() == 1) return new JsonObject { ["type"] = "array", ["items"] = Of(t.GetElementType()!) };
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return new JsonObject { ["type"] = "array", ["items"] = Of(t.GetGenericArguments()[0]) };
        // A field of a type no file can set: the loader refuses any value for it.
        return JsonValue.Create(false);
    }
}
