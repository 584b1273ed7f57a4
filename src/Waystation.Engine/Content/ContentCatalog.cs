using System.Globalization;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Content;

/// <summary>One field a content file may set on a component, with the kind of value the loader takes.</summary>
public readonly record struct ContentField(string Name, string Kind);

/// <summary>
/// What content files may name, read from the loader's own tables: the component types and their fields,
/// the object keys, meshes, materials, pictures and templates. For the content reference (--list-components).
/// </summary>
public static class ContentCatalog
{
    /// <summary>The keys an object entry of a level, template or scene file may have.</summary>
    public static IReadOnlyList<string> ObjectKeys => [.. TemplateReader.ObjectKeys];

    /// <summary>The fields of <paramref name="type"/> that files may set ("enabled" first), in declaration order.</summary>
    public static IReadOnlyList<ContentField> Fields(Type type)
    {
        var list = new List<ContentField> { new("enabled", TemplateReader.Describe(typeof(bool))) };
        if (ComponentKinds.Find(type) is { } kind)
            foreach (var f in kind.Fields) list.Add(new ContentField(f.Name, Kind(f.FieldType)));
        else
            foreach (var f in Instantiation.DesignerFields(type)) list.Add(new ContentField(f.Name, Kind(f.FieldType)));
        return list;
    }

    /// <summary>The kind of value a field of <paramref name="t"/> takes; an enumeration lists its names.</summary>
    public static string Kind(Type t) =>
        t.IsEnum ? $"one of {string.Join(", ", Enum.GetNames(t))}" : TemplateReader.Describe(t);

    /// <summary>The whole reference as plain text, sorted by name.</summary>
    public static void Write(TextWriter w, ResourceLoader loader)
    {
        w.WriteLine("Object keys: " + string.Join(", ", ObjectKeys));
        w.WriteLine();
        w.WriteLine("Components (\"type\": NAME, then any of its fields):");
        foreach (var name in loader.Types.Names.Order(StringComparer.Ordinal))
        {
            if (!loader.Types.TryFind(name, out var type, out _)) continue;
            w.WriteLine("  " + name);
            foreach (var f in Fields(type!)) w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {f.Name}: {f.Kind}"));
        }
        w.WriteLine();
        w.WriteLine("Meshes (MeshRenderer.mesh): " + string.Join(", ", Enum.GetNames<PrimitiveMesh>()));
        w.WriteLine("Materials: " + string.Join(", ", loader.MaterialNames.Order(StringComparer.Ordinal)));
        w.WriteLine("Pictures: " + string.Join(", ", loader.PictureNames.Order(StringComparer.Ordinal)));
        w.WriteLine("Templates: " + string.Join(", ", loader.TemplateNames.Order(StringComparer.Ordinal)));
    }
}
