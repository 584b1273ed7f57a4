using System.Text.Json;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Content;

/// <summary>
/// Loads the designer's data by name from an assets folder:
/// templates from <c>Templates/**/NAME.json</c>, scenes from <c>Scenes/NAME.json</c>,
/// pictures from <c>Pictures/PATH.png</c> (named by PATH, for example "good/suitcase"; the picture's own
/// name is the file stem) and materials from <c>materials.json</c>.
/// Everything is loaded on first use and cached; a file that is not valid is refused whole with a
/// <see cref="ContentException"/>, and a missing name is one too.
/// </summary>
/// <remarks>
/// Object references in a file are paths. "Child/Part" (or "#2/Part" by child index; "." for the root)
/// is relative to the file's root object, or in a scene file to the top-level object it lies in.
/// "/Top/Child" is absolute: in a scene file it names that file's own objects; in a template file it
/// names an object of the boot scene (<see cref="Scene"/>) and is resolved when the template is
/// loaded, so templates that use absolute paths are loaded after the boot scene is built.
/// </remarks>
public sealed class ResourceLoader
{
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, string> templateFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> pictureFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> sceneFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Picture> pictures = new(StringComparer.Ordinal);
    private Dictionary<string, Material>? materials;

    // Templates being read in the current top-level load: committed to the cache only if all of them succeed.
    private Dictionary<string, SceneObject>? batch;

    public ResourceLoader(string assetsFolder, ComponentTypes types, Scene.Scene? scene = null)
    {
        if (!Directory.Exists(assetsFolder))
            throw new ContentException(assetsFolder, "", "the assets folder does not exist");
        AssetsFolder = Path.GetFullPath(assetsFolder);
        Types = types;
        Scene = scene;
        Index("Templates", "*.json", templateFiles, byPath: false);
        Index("Pictures", "*.png", pictureFiles, byPath: true);
        Index("Scenes", "*.json", sceneFiles, byPath: false);
    }

    public string AssetsFolder { get; }

    public ComponentTypes Types { get; }

    /// <summary>The boot scene, against which absolute paths in template files are resolved.</summary>
    public Scene.Scene? Scene { get; set; }

    /// <summary>
    /// The boot scene's top objects, read but not yet built into a scene: while set, absolute paths in template
    /// files are resolved against these, the objects the scene will hold, in place of <see cref="Scene"/>'s.
    /// </summary>
    public IReadOnlyList<SceneObject>? BootObjects { get; set; }

    public IReadOnlyCollection<string> TemplateNames => templateFiles.Keys;

    public IReadOnlyCollection<string> PictureNames => pictureFiles.Keys;

    public IReadOnlyCollection<string> SceneNames => sceneFiles.Keys;

    public IReadOnlyCollection<string> MaterialNames => Materials().Keys;

    public bool HasTemplate(string name) => templateFiles.ContainsKey(name);

    /// <summary>The file of template <paramref name="name"/> as messages name it ("Assets/Templates/Levels/Level1.json"), or null.</summary>
    public string? TemplateFile(string name) => templateFiles.TryGetValue(name, out var path) ? DisplayName(path) : null;

    /// <summary>
    /// Reads a template from a file of its own, inside the assets folder or not (a level being made, say), named by
    /// its stem. It may use every template, picture and material of the assets; nothing is cached, so a file read
    /// again is read afresh.
    /// </summary>
    public SceneObject LoadTemplateFile(string path)
    {
        var full = Path.GetFullPath(path);
        var name = Path.GetFileNameWithoutExtension(full);
        var file = full.StartsWith(Path.GetDirectoryName(AssetsFolder) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? DisplayName(full) : path.Replace('\\', '/');
        if (!File.Exists(full)) throw new ContentException(file, "", "no such file");
        return InBatch(() =>
        {
            using var doc = Parse(full, file);
            return new TemplateReader(this, file, isScene: false).ReadTemplate(doc.RootElement, name, _ => { });
        });
    }

    private string MaterialsFile => Path.Combine(AssetsFolder, "materials.json");

    /// <summary>
    /// How a file is named in messages: relative to the assets folder's parent, "Assets/Templates/Decor/Plant.json";
    /// a file from elsewhere (<see cref="ReplaceTemplateFile"/>) by its full path.
    /// </summary>
    public string DisplayName(string fullPath)
    {
        var relative = Path.GetRelativePath(Path.GetDirectoryName(AssetsFolder) ?? AssetsFolder, fullPath);
        return (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? fullPath : relative).Replace('\\', '/');
    }

    /// <summary>The full path of the file the template <paramref name="name"/> is read from, or null when there is none.</summary>
    public string? TemplatePath(string name) => templateFiles.GetValueOrDefault(name);

    /// <summary>
    /// Reads the template <paramref name="name"/> from <paramref name="path"/>, which may lie outside the assets,
    /// in place of its own file (or as a template of its own). Call it before the template is first loaded.
    /// </summary>
    public void ReplaceTemplateFile(string name, string path)
    {
        if (templates.ContainsKey(name)) throw new InvalidOperationException($"The template '{name}' is already loaded.");
        templateFiles[name] = Path.GetFullPath(path);
    }

    // Templates and scenes are named by file stem, which must be unique. Pictures are named by their path
    // below Pictures/ ("good/suitcase"), so that a good and a bad picture may share a stem: the stem is
    // the picture's own name, by which the record book pairs them.
    private void Index(string folder, string pattern, Dictionary<string, string> into, bool byPath)
    {
        var dir = Path.Combine(AssetsFolder, folder);
        if (!Directory.Exists(dir)) return;
        foreach (var path in Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = byPath
                ? Path.ChangeExtension(Path.GetRelativePath(dir, path), null).Replace('\\', '/')
                : Path.GetFileNameWithoutExtension(path);
            if (into.TryGetValue(name, out var other))
                throw new ContentException(DisplayName(path), "", $"the name '{name}' is taken by {DisplayName(other)} too");
            into[name] = path;
        }
    }

    // ---- templates ----

    /// <summary>The template <paramref name="name"/>: a tree outside any scene, to copy with <c>scene.Instantiate</c>. Do not change it.</summary>
    public SceneObject LoadTemplate(string name) =>
        templates.TryGetValue(name, out var cached) ? cached : InBatch(() => LoadTemplateFor(name));

    /// <summary>
    /// Runs a top-level load: the templates it reads are committed to the cache only if all of them
    /// succeed. A load inside a load joins the outer one.
    /// </summary>
    private T InBatch<T>(Func<T> load)
    {
        if (batch is not null) return load();
        batch = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        try
        {
            var result = load();
            foreach (var (k, v) in batch) templates[k] = v;
            return result;
        }
        finally
        {
            batch = null;
        }
    }

    internal SceneObject LoadTemplateFor(string name)
    {
        if (templates.TryGetValue(name, out var cached)) return cached;
        if (batch is null) return LoadTemplate(name);
        // A template that holds a reference to itself, or to one that refers back, would make a copy of
        // itself each time it is copied, without end: the chain is refused.
        if (reading.Contains(name))
        {
            var chain = readingOrder.Skip(readingOrder.IndexOf(name)).Append(name);
            throw new ContentException(DisplayName(templateFiles[readingOrder[^1]]), "", $"the templates refer to each other in a cycle: {string.Join(" -> ", chain)}");
        }
        if (batch.TryGetValue(name, out var done)) return done;
        if (!templateFiles.TryGetValue(name, out var path))
            throw new ContentException(DisplayName(Path.Combine(AssetsFolder, "Templates")), "", $"no template named '{name}'{NearestName.Suggest(name, templateFiles.Keys)}");
        var file = DisplayName(path);
        using var doc = ParsedAheadOrNow(path, file);
        var reader = new TemplateReader(this, file, isScene: false);
        reading.Add(name);
        readingOrder.Add(name);
        try
        {
            return reader.ReadTemplate(doc.RootElement, name, root => batch[name] = root);
        }
        finally
        {
            reading.Remove(name);
            readingOrder.RemoveAt(readingOrder.Count - 1);
        }
    }

    // Templates whose files are being read right now: a copy of one of them would be a copy of half a tree.
    private readonly HashSet<string> reading = new(StringComparer.Ordinal);

    // The same, in the order they were entered: the chain a cycle is named by.
    private readonly List<string> readingOrder = [];

    internal bool IsReading(string name) => reading.Contains(name);

    // Files of templates and scenes being parsed on workers, by full path, until a read takes them.
    private Dictionary<string, Task<JsonDocument>>? parsedAhead;

    /// <summary>
    /// Sets every template and scene file reading and parsing on the worker threads, so that the reads that
    /// follow (on this loader's own thread, in their own order) find their files parsed. A file that cannot be
    /// parsed fails when it is read, with the same message as it would have; the objects are made as before.
    /// Call it once the template files are settled (<see cref="ReplaceTemplateFile"/>).
    /// </summary>
    public void ParseAhead()
    {
        parsedAhead ??= new Dictionary<string, Task<JsonDocument>>(StringComparer.Ordinal);
        foreach (var path in sceneFiles.Values.Concat(templateFiles.Values))
        {
            if (parsedAhead.ContainsKey(path)) continue;
            var file = DisplayName(path);
            parsedAhead[path] = Task.Run(() => Parse(path, file));
        }
    }

    /// <summary>The file parsed ahead, once (a file read again is parsed again, as it would be), or parsed now.</summary>
    private JsonDocument ParsedAheadOrNow(string path, string file) =>
        parsedAhead is not null && parsedAhead.Remove(path, out var ahead) ? ahead.GetAwaiter().GetResult() : Parse(path, file);

    private static JsonDocument Parse(string path, string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (IOException ex)
        {
            throw new ContentException(file, "", $"cannot be read: {ex.Message}", ex);
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line ? $"line {line + 1}, column {(ex.BytePositionInLine ?? 0) + 1}" : "";
            var reason = ex.Message;
            int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut].TrimEnd('.', ' ');
            throw new ContentException(file, where, $"malformed JSON: {reason}", ex);
        }
        try
        {
            CheckText(doc.RootElement, "$", file);
        }
        catch
        {
            doc.Dispose();
            throw;
        }
        return doc;
    }

    // JSON may escape half of a surrogate pair ("\ud800"), which no string can hold: found here, with
    // its place, rather than wherever the text is first read.
    private static void CheckText(JsonElement e, string jp, string file)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException ex)
                    {
                        throw new ContentException(file, jp, "a key holds text that is not valid Unicode (half of a surrogate pair)", ex);
                    }
                    CheckText(p.Value, jp + "." + name, file);
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) CheckText(item, $"{jp}[{i++}]", file);
                break;
            case JsonValueKind.String:
                try
                {
                    _ = e.GetString();
                }
                catch (InvalidOperationException ex)
                {
                    throw new ContentException(file, jp, "the text is not valid Unicode (half of a surrogate pair)", ex);
                }
                break;
        }
    }

    // ---- scenes ----

    /// <summary>
    /// Builds the scene file <paramref name="name"/> into <paramref name="scene"/>: every top-level object is
    /// made and checked first, then all are added at once, so their creation steps run in execution order
    /// and see the whole scene. The scene becomes the one templates resolve absolute paths against.
    /// </summary>
    public IReadOnlyList<SceneObject> BuildScene(Scene.Scene scene, string name = "Boot")
    {
        var tops = ReadScene(name);
        Scene = scene;
        scene.AddAll(tops);
        return tops;
    }

    /// <summary>Reads and checks a scene file without adding it anywhere.</summary>
    public List<SceneObject> ReadScene(string name)
    {
        if (!sceneFiles.TryGetValue(name, out var path))
            throw new ContentException(DisplayName(Path.Combine(AssetsFolder, "Scenes")), "", $"no scene named '{name}'{NearestName.Suggest(name, sceneFiles.Keys)}");
        var file = DisplayName(path);
        return InBatch(() =>
        {
            using var doc = ParsedAheadOrNow(path, file);
            return new TemplateReader(this, file, isScene: true).ReadScene(doc.RootElement);
        });
    }

    // ---- pictures and materials ----

    public Picture LoadPicture(string name)
    {
        if (pictures.TryGetValue(name, out var cached)) return cached;
        if (!pictureFiles.TryGetValue(name, out var path))
            throw new ContentException(DisplayName(Path.Combine(AssetsFolder, "Pictures")), "", $"no picture named '{name}'{NearestName.Suggest(name, pictureFiles.Keys)}");
        Picture picture;
        try
        {
            picture = Decoding(name, path).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            throw new ContentException(DisplayName(path), "", $"picture cannot be read: {ex.Message}", ex);
        }
        pictures[name] = picture;
        return picture;
    }

    private Dictionary<string, Task<Picture>>? decoding;

    /// <summary>
    /// The decoding of one picture. The first picture asked for sets all of them decoding on the worker threads,
    /// so that a start spends a fraction of the time on them and reads its files meanwhile; each is decoded as
    /// it would be alone, and a picture that cannot be read fails where it is asked for, as before.
    /// </summary>
    private Task<Picture> Decoding(string name, string path)
    {
        if (decoding is null)
        {
            decoding = new Dictionary<string, Task<Picture>>(StringComparer.Ordinal);
            foreach (var (n, p) in pictureFiles)
                if (!pictures.ContainsKey(n)) decoding[n] = Task.Run(() => Png.Decode(Path.GetFileNameWithoutExtension(p), File.ReadAllBytes(p)));
        }
        if (decoding.Remove(name, out var task)) return task;
        return Task.FromResult(Png.Decode(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)));
    }

    public Material LoadMaterial(string name)
    {
        if (Materials().TryGetValue(name, out var m)) return m;
        throw new ContentException(DisplayName(MaterialsFile), "", $"no material named '{name}'{NearestName.Suggest(name, Materials().Keys)}");
    }

    private Dictionary<string, Material> Materials()
    {
        if (materials is not null) return materials;
        var result = new Dictionary<string, Material>(StringComparer.Ordinal);
        if (!File.Exists(MaterialsFile)) return materials = result;
        var file = DisplayName(MaterialsFile);
        using var doc = Parse(MaterialsFile, file);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentException(file, "$", "expected an object of materials by name");
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var jp = "$." + entry.Name;
            if (entry.Value.ValueKind != JsonValueKind.Object) throw new ContentException(file, jp, "a material is an object { \"color\": ..., \"picture\": ..., \"lit\": ... }");
            var color = Color.White;
            Picture? picture = null;
            bool lit = true;
            var tiling = System.Numerics.Vector2.One;
            foreach (var p in entry.Value.EnumerateObject())
            {
                var pjp = $"{jp}.{p.Name}";
                switch (p.Name)
                {
                    case "color" when p.Value.ValueKind == JsonValueKind.String && Color.TryParseHex(p.Value.GetString()!, out var c):
                        color = c;
                        break;
                    case "color":
                        throw new ContentException(file, pjp, "expected a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
                    case "picture" when p.Value.ValueKind == JsonValueKind.String:
                        try
                        {
                            picture = LoadPicture(p.Value.GetString()!);
                        }
                        catch (ContentException ex)
                        {
                            throw new ContentException(file, pjp, ex.Problem, ex);
                        }
                        break;
                    case "lit" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        lit = p.Value.GetBoolean();
                        break;
                    case "tiling" when p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 2
                                       && p.Value[0].TryGetSingle(out var tx) && p.Value[1].TryGetSingle(out var ty)
                                       && tx > 0 && ty > 0 && float.IsFinite(tx) && float.IsFinite(ty):
                        tiling = new System.Numerics.Vector2(tx, ty);
                        break;
                    case "tiling":
                        throw new ContentException(file, pjp, "expected two positive numbers [across, along]");
                    case "picture" or "lit":
                        throw new ContentException(file, pjp, p.Name == "lit" ? "expected true or false" : "expected a picture name");
                    default:
                        throw new ContentException(file, pjp, $"unknown key '{p.Name}' (a material has color, picture, lit, tiling)");
                }
            }
            result[entry.Name] = new Material(entry.Name, color, picture) { Lit = lit, Tiling = tiling };
        }
        return materials = result;
    }

    // ---- everything ----

    /// <summary>
    /// Loads every picture, material and template, and reads every scene file except the boot scene's
    /// own (which is built, not read twice). Throws on the first file that is not valid.
    /// </summary>
    public void LoadAll()
    {
        foreach (var name in pictureFiles.Keys) LoadPicture(name);
        Materials();
        foreach (var name in templateFiles.Keys) LoadTemplate(name);
        foreach (var name in sceneFiles.Keys)
            if (Scene is null || name != "Boot") ReadScene(name);
    }
}
