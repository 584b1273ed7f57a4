/*
 * Checks that template, material and picture files turn into engine objects, and that faulty ones
 * are refused with a message naming the file and the place. Apart from the last, the tests write
 * files into a TempAssets folder, ask it for a loader, then load by name and inspect the result.
 * Station and Inn give the first tests one rich template with many kinds of field, while
 * BrokenFiles pairs bad texts with exact messages. A loader returns the same object each time a
 * loaded name is asked for, and Instantiate makes the copies that go into a scene. The last test
 * sends random pixels through Png.Encode and Png.Decode.
 */
using System.Numerics;
using Waystation.Engine.Content;
using Waystation.Engine.Hosting;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Content;

public class TemplateLoadingTests
{
    /// <summary>
    /// Paths start at the object holding the component: '.' is that object, '#0' its first child,
    /// and 'Bed/#0' mixes a name with an index, so it leads to the same object as 'Bed/Cover'. The
    /// path 'Bed' yields an object in nested but a Designer component in peer, so the type of the
    /// field decides what is fetched.
    /// </summary>
    private const string Station = """
        {
          "name": "Station",
          "position": [1, 2, 3],
          "rotation": [0, 90, 0],
          "scale": 2,
          "tag": "Spot",
          "components": [
            { "type": "Designer",
              "count": 7, "weight": 0.25, "label": "inn", "on": true,
              "size2": [1, 2], "offset": [0, 1, 0], "turn": [0, 180, 0],
              "tint": "#FF800080", "mood": "Cross",
              "numbers": [1, 2, 3], "weights": [0.5],
              "part": "Bed/Cover", "parts": [".", "#0", "Bed/#0"],
              "peer": "Bed", "prefab": { "template": "Heart" },
              "picture": "good/suitcase", "material": "quilt",
              "nested": [["Bed"], []] },
            { "type": "BoxCollider", "isTrigger": true, "size": [2, 1, 3] }
          ],
          "children": [
            { "name": "Bed", "components": [ { "type": "Designer", "label": "bed" } ],
              "children": [ { "name": "Cover", "active": false } ] }
          ]
        }
        """;

    /// <summary>
    /// Heart lies in a subfolder yet is asked for by its bare name, while pictures are asked for
    /// with their folder. Two pictures are called suitcase and differ in width, so a test can tell
    /// whether the folder was respected. The caller owns the returned folder and disposes it.
    /// </summary>
    private static TempAssets Inn() => new TempAssets()
        .Write("Templates/Station.json", Station)
        .Write("Templates/Props/Heart.json", """{ "name": "Heart", "components": [ { "type": "MeshRenderer", "mesh": "Sphere", "material": "quilt" } ] }""")
        .Write("materials.json", """{ "quilt": { "color": "#D9534F", "picture": "good/suitcase" }, "glow": { "color": "#FFFFFF", "lit": false } }""")
        .Picture("Pictures/good/suitcase.png")
        .Picture("Pictures/bad/suitcase.png", 3, 1);

    [Fact]
    public void Every_kind_of_field_binds_by_name()
    {
        using var assets = Inn();
        var loader = assets.Loader();
        var t = loader.LoadTemplate("Station");
        var d = t.GetComponent<Designer>()!;
        var bed = t.GetChild(0);
        Assert.Equal((7, 0.25f, "inn", true), (d.count, d.weight, d.label, d.on));
        Assert.Equal((new Vector2(1, 2), new Vector3(0, 1, 0)), (d.size2, d.offset));
        // Compares the angle between the two rotations, because computed quaternions carry
        // rounding errors and q and -q mean the same turn.
        Assert.True(Rotations.Angle(Rotations.Euler(0, 180, 0), d.turn) < 0.01f);
        // The text is ordered red, green, blue, alpha: FF, 80, 00, 80 are 255, 128, 0, 128.
        Assert.Equal(Color.FromBytes(255, 128, 0, 128), d.tint);
        Assert.Equal(Mood.Cross, d.mood);
        Assert.Equal([1, 2, 3], d.numbers);
        Assert.Equal([0.5f], d.weights);
        Assert.Same(bed.GetChild(0), d.part);
        // '.' gives Station itself, '#0' gives Bed and 'Bed/#0' gives Cover, in the order of the
        // file.
        Assert.Equal([t, bed, bed.GetChild(0)], d.parts);
        Assert.Same(bed.GetComponent<Designer>(), d.peer);
        // The loader hands out one object per template name, so the field and a later call share
        // it. The null Scene checked next shows that loading does not place it anywhere.
        Assert.Same(loader.LoadTemplate("Heart"), d.prefab);
        Assert.Null(d.prefab!.Scene);
        Assert.Equal(("suitcase", 2), (d.picture!.Name, d.picture.Width));
        // A picture's Name is the last part of its path, so both are 'suitcase' and only the width
        // tells them apart: 2 for good, 3 for bad.
        Assert.Equal(("suitcase", 3), (loader.LoadPicture("bad/suitcase").Name, loader.LoadPicture("bad/suitcase").Width));
        Assert.Same(loader.LoadMaterial("quilt"), d.material);
        // The field and the material name the same file, so they must share one Picture instead of
        // holding the pixels twice.
        Assert.Same(d.picture, d.material!.Picture);
        Assert.False(loader.LoadMaterial("glow").Lit);
        Assert.Same(bed, Assert.Single(d.nested[0]));
        Assert.Empty(d.nested[1]);
        // A single number as scale applies to all three axes, so 2 becomes (2, 2, 2).
        Assert.Equal(("Spot", new Vector3(1, 2, 3), new Vector3(2)), (t.Tag, t.LocalPosition, t.LocalScale));
        Assert.False(bed.GetChild(0).ActiveSelf);
        Assert.True(t.GetComponent<Engine.Physics.BoxCollider>()!.isTrigger);
    }

    [Fact]
    public void An_instantiated_template_points_into_its_copy_and_shares_templates_pictures_and_materials()
    {
        using var assets = Inn();
        var loader = assets.Loader();
        var scene = new HeadlessHost().Scene;
        var template = loader.LoadTemplate("Station");
        var copy = scene.Instantiate(template);
        var d = copy.GetComponent<Designer>()!;
        // The template's references to its own parts must be redirected to the matching parts of
        // the copy. Left alone, they would have each instance act on the template's Bed, which is
        // in no scene.
        Assert.Same(copy.GetChild(0).GetChild(0), d.part);
        Assert.Same(copy.GetChild(0).GetComponent<Designer>(), d.peer);
        // The prefab and the material lie outside the copied tree, so the copy keeps the same
        // references. A change made to that material through one instance is therefore seen by the
        // others.
        Assert.Same(template.GetComponent<Designer>()!.prefab, d.prefab);
        Assert.Same(template.GetComponent<Designer>()!.material, d.material);
        // Redirection has to reach through a list within a list, not only plain fields.
        Assert.Same(copy.GetChild(0), d.nested[0][0]);
    }

    /// <summary>
    /// Each row holds a label for the failure report, the text of T.json and the full message
    /// expected. A message gives the file, the JSON path with zero-based indexes and, for a field's
    /// value, the object and field, then the reason. 'cont' is one letter short of 'count', so that
    /// is offered; 'Lantern' is close to nothing and gets no hint. 1e39 overflows a float, whose
    /// limit is about 3.4e38, while 1e8 fits one but passes the level's limit of 100000. When
    /// another template is at fault, the place inside its file follows in brackets.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        {
            "unknown behaviour",
            """{ "name": "T", "children": [ { "name": "Lamp", "components": [ { "type": "Lantern" } ] } ] }""",
            "Assets/Templates/T.json: at $.children[0].components[0].type: unknown behaviour 'Lantern' on object 'T/Lamp'"
        },
        {
            "unknown field",
            """{ "name": "T", "components": [ { "type": "Designer", "cont": 3 } ] }""",
            "Assets/Templates/T.json: at $.components[0].cont: unknown field 'cont' of Designer (object 'T'); did you mean 'count'?"
        },
        {
            "wrong type",
            """{ "name": "T", "components": [ { "type": "Designer", "count": "seven" } ] }""",
            "Assets/Templates/T.json: at $.components[0].count (object 'T', field Designer.count): expected a whole number, found the text \"seven\""
        },
        {
            "fraction for a whole number",
            """{ "name": "T", "components": [ { "type": "Designer", "count": 1.5 } ] }""",
            "Assets/Templates/T.json: at $.components[0].count (object 'T', field Designer.count): expected a whole number, found 1.5"
        },
        {
            "wrong type in a list",
            """{ "name": "T", "components": [ { "type": "Designer", "numbers": [1, true] } ] }""",
            "Assets/Templates/T.json: at $.components[0].numbers[1] (object 'T', field Designer.numbers): expected a whole number, found the value true"
        },
        {
            "vector of the wrong length",
            """{ "name": "T", "position": [1, 2] }""",
            "Assets/Templates/T.json: at $.position: a vector [x, y, z] needs 3 numbers, found 2"
        },
        {
            "vector with too many numbers",
            """{ "name": "T", "position": [1, 2, 3, 4] }""",
            "Assets/Templates/T.json: at $.position: a vector [x, y, z] needs 3 numbers, found 4"
        },
        {
            "field vector with too many numbers",
            """{ "name": "T", "components": [ { "type": "Designer", "size2": [1, 2, 3] } ] }""",
            "Assets/Templates/T.json: at $.components[0].size2 (object 'T', field Designer.size2): a vector [x, y] needs 2 numbers, found 3"
        },
        {
            "number too large for a float field",
            """{ "name": "T", "components": [ { "type": "Designer", "weight": 1e39 } ] }""",
            "Assets/Templates/T.json: at $.components[0].weight (object 'T', field Designer.weight): 1e39 is out of range for a number"
        },
        {
            "number too large in a vector",
            """{ "name": "T", "position": [0, -1e39, 0] }""",
            "Assets/Templates/T.json: at $.position[1]: -1e39 is out of range for a number"
        },
        {
            "number too large for a scale",
            """{ "name": "T", "scale": 1e400 }""",
            "Assets/Templates/T.json: at $.scale: 1e400 is out of range for a number"
        },
        {
            "line break in a quoted text",
            """{ "name": "T", "components": [ { "type": "Designer", "count": "seven\neight" } ] }""",
            "Assets/Templates/T.json: at $.components[0].count (object 'T', field Designer.count): expected a whole number, found the text \"seven\\neight\""
        },
        {
            "line break in an object name",
            """{ "name": "T", "children": [ { "name": "Be\nd", "components": [ { "type": "Lantern" } ] } ] }""",
            "Assets/Templates/T.json: at $.children[0].components[0].type: unknown behaviour 'Lantern' on object 'T/Be\\nd'"
        },
        {
            "half of a surrogate pair in a text",
            """{ "name": "T", "tag": "\ud800" }""",
            "Assets/Templates/T.json: at $.tag: the text is not valid Unicode (half of a surrogate pair)"
        },
        {
            "half of a surrogate pair in a key",
            """{ "name": "T", "components": [ { "type": "Designer", "\udc00": 1 } ] }""",
            "Assets/Templates/T.json: at $.components[0]: a key holds text that is not valid Unicode (half of a surrogate pair)"
        },
        {
            "unknown enumeration member",
            """{ "name": "T", "components": [ { "type": "Designer", "mood": "Grumpy" } ] }""",
            "Assets/Templates/T.json: at $.components[0].mood (object 'T', field Designer.mood): 'Grumpy' is not one of Mood: Calm, Cross"
        },
        {
            "an animator naming a rig nobody registered",
            """{ "name": "T", "components": [ { "type": "Animator", "rig": "Wobble" } ] }""",
            "Assets/Templates/T.json: at $.components[0].rig (object 'T', field Animator.rig): no rig is called 'Wobble'"
        },
        {
            "dangling path",
            """{ "name": "T", "components": [ { "type": "Designer", "part": "Bed/Pillow" } ], "children": [ { "name": "Bed" } ] }""",
            "Assets/Templates/T.json: at $.components[0].part (object 'T', field Designer.part): path 'Bed/Pillow' leads nowhere: 'T/Bed' has no child 'Pillow'"
        },
        {
            "child index out of range",
            """{ "name": "T", "components": [ { "type": "Designer", "part": "#3" } ] }""",
            "Assets/Templates/T.json: at $.components[0].part (object 'T', field Designer.part): path '#3' leads nowhere: 'T' has no child '#3'"
        },
        {
            "object without the component asked for",
            """{ "name": "T", "components": [ { "type": "Designer", "peer": "Bed" } ], "children": [ { "name": "Bed" } ] }""",
            "Assets/Templates/T.json: at $.components[0].peer (object 'T', field Designer.peer): 'T/Bed' has no Designer"
        },
        {
            "missing template",
            """{ "name": "T", "components": [ { "type": "Designer", "prefab": { "template": "Unicorn" } } ] }""",
            "Assets/Templates/T.json: at $.components[0].prefab (object 'T', field Designer.prefab): no template named 'Unicorn' (in Assets/Templates)"
        },
        {
            "missing picture",
            """{ "name": "T", "components": [ { "type": "Designer", "picture": "moon" } ] }""",
            "Assets/Templates/T.json: at $.components[0].picture (object 'T', field Designer.picture): no picture named 'moon' (in Assets/Pictures)"
        },
        {
            "missing material",
            """{ "name": "T", "components": [ { "type": "Designer", "material": "velvet" } ] }""",
            "Assets/Templates/T.json: at $.components[0].material (object 'T', field Designer.material): no material named 'velvet' (in Assets/materials.json)"
        },
        {
            "absolute path with no boot scene",
            """{ "name": "T", "components": [ { "type": "Designer", "outside": "/HUD/Coin" } ] }""",
            "Assets/Templates/T.json: at $.components[0].outside (object 'T', field Designer.outside): absolute path '/HUD/Coin' names a boot-scene object, but no boot scene has been built"
        },
        {
            "field that is not designer data",
            """{ "name": "T", "components": [ { "type": "Designer", "notData": 1 } ] }""",
            "Assets/Templates/T.json: at $.components[0].notData (object 'T', field Designer.notData): fields of type Action cannot be set from a file"
        },
        {
            "unknown object key",
            """{ "name": "T", "positon": [0, 0, 0] }""",
            "Assets/Templates/T.json: at $.positon: unknown key 'positon' (an object has template, name, tag, active, position, rotation, scale, components, children); did you mean 'position'?"
        },
        {
            "a schema named below the file's root",
            """{ "$schema": "../../waystation.schema.json", "name": "T", "children": [ { "$schema": "x", "name": "Lamp" } ] }""",
            "Assets/Templates/T.json: at $.children[0].$schema: unknown key '$schema' (an object has template, name, tag, active, position, rotation, scale, components, children)"
        },
        {
            "a mistyped behaviour",
            """{ "name": "T", "components": [ { "type": "Desinger" } ] }""",
            "Assets/Templates/T.json: at $.components[0].type: unknown behaviour 'Desinger' on object 'T'; did you mean 'Designer'?"
        },
        {
            "a mistyped enumeration member",
            """{ "name": "T", "components": [ { "type": "Designer", "mood": "calm" } ] }""",
            "Assets/Templates/T.json: at $.components[0].mood (object 'T', field Designer.mood): 'calm' is not one of Mood: Calm, Cross; did you mean 'Calm'?"
        },
        {
            "a mistyped child in a path",
            """{ "name": "T", "children": [ { "name": "Pillow" } ], "components": [ { "type": "Designer", "part": "Pilow" } ] }""",
            "Assets/Templates/T.json: at $.components[0].part (object 'T', field Designer.part): path 'Pilow' leads nowhere: 'T' has no child 'Pilow'; did you mean 'Pillow'?"
        },
        {
            "a name nothing known is close to",
            """{ "name": "T", "components": [ { "type": "Zeppelin" } ] }""",
            "Assets/Templates/T.json: at $.components[0].type: unknown behaviour 'Zeppelin' on object 'T'"
        },
        {
            "a copy of a template that does not exist",
            """{ "name": "T", "children": [ { "template": "Unicorn" } ] }""",
            "Assets/Templates/T.json: at $.children[0].template: no template named 'Unicorn' (in Assets/Templates)"
        },
        {
            "a template holding a copy of itself",
            """{ "name": "T", "children": [ { "template": "T" } ] }""",
            "Assets/Templates/T.json: at $.children[0].template: 'T' cannot hold a copy of itself"
        },
        {
            "a template referring to itself",
            """{ "name": "T", "components": [ { "type": "Designer", "prefab": { "template": "T" } } ] }""",
            "Assets/Templates/T.json: at $.components[0].prefab (object 'T', field Designer.prefab): the templates refer to each other in a cycle: T -> T"
        },
        {
            "two templates referring to each other",
            """{ "name": "T", "components": [ { "type": "Designer", "prefab": { "template": "Back" } } ] }""",
            "Assets/Templates/T.json: at $.components[0].prefab (object 'T', field Designer.prefab): the templates refer to each other in a cycle: T -> Back -> T"
            + " (in Assets/Templates/Back.json at $.children[0].components[0].prefab (object 'Back/Part', field Designer.prefab))"
        },
        {
            "a position far beyond the level",
            """{ "name": "T", "children": [ { "name": "Far", "position": [0, 0, 1e8] } ] }""",
            "Assets/Templates/T.json: at $.children[0].position[2]: 1e8 is beyond the range of a position, size or offset (at most 100000 either way)"
        },
        {
            "a scale far beyond the level",
            """{ "name": "T", "scale": -2e5 }""",
            "Assets/Templates/T.json: at $.scale: -2e5 is beyond the range of a position, size or offset (at most 100000 either way)"
        },
        {
            "an offset far beyond the level",
            """{ "name": "T", "components": [ { "type": "Designer", "offset": [100001, 0, 0] } ] }""",
            "Assets/Templates/T.json: at $.components[0].offset[0] (object 'T', field Designer.offset): 100001 is beyond the range of a position, size or offset (at most 100000 either way)"
        },
        {
            "malformed JSON",
            "{ \"name\": \"T\",\n  \"children\": [ { \"name\": \"A\" }\n}",
            "Assets/Templates/T.json: at line 3, column 1: malformed JSON: '}' is invalid without a matching open"
        },
        {
            "a broken template it refers to",
            """{ "name": "T", "components": [ { "type": "Designer", "prefab": { "template": "Broken" } } ] }""",
            "Assets/Templates/T.json: at $.components[0].prefab (object 'T', field Designer.prefab): unknown behaviour 'Ghost' on object 'Broken' (in Assets/Templates/Broken.json at $.components[0].type)"
        },
    };

    /// <summary>
    /// Runs each row with and without ParseAhead and compares whole messages, so a change of
    /// wording in the loader has to be matched in BrokenFiles.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_refused_with_one_message_naming_file_and_place(string what, string text, string message)
    {
        // Broken and Back are present for every row, but only rows that name them report them: a
        // faulty template in the folder causes no error until it is loaded. The empty material
        // list makes the 'velvet' row fail on a missing name, not on a missing file.
        using var assets = new TempAssets()
            .Write("Templates/T.json", text)
            .Write("Templates/Broken.json", """{ "name": "Broken", "components": [ { "type": "Ghost" } ] }""")
            .Write("Templates/Back.json", """{ "name": "Back", "children": [ { "name": "Part", "components": [ { "type": "Designer", "prefab": { "template": "T" } } ] } ] }""")
            .Write("materials.json", "{}");
        // Files parsed on workers ahead of the read must fail with the same words, where the read is.
        foreach (bool ahead in new[] { false, true })
        {
            // A new loader for each round keeps the rounds apart, as a loader remembers what it
            // has read.
            var loader = assets.Loader();
            // ParseAhead must not throw, even for the malformed JSON row: the call stands outside
            // Assert.Throws, so the error has to wait for LoadTemplate.
            if (ahead) loader.ParseAhead();
            var ex = Assert.Throws<ContentException>(() => loader.LoadTemplate("T"));
            // Assert.True is used instead of Assert.Equal so that the report can name the row and
            // the round.
            Assert.True(message == ex.Message, $"{what} (parsed ahead: {ahead}):\n  expected {message}\n  actual   {ex.Message}");
            // Nothing of it was kept: asking again reads the file again and fails the same way.
            Assert.Equal(ex.Message, Assert.Throws<ContentException>(() => loader.LoadTemplate("T")).Message);
        }
    }

    [Fact]
    public void An_object_may_be_a_copy_of_a_template_placed_and_extended_by_the_file()
    {
        // Lamp carries its own position, a component and a child, so the test can see which of
        // these Room replaces and which it adds to.
        using var assets = new TempAssets()
            .Write("Templates/Lamp.json", """{ "name": "Lamp", "position": [9, 9, 9], "components": [ { "type": "Designer", "count": 3, "part": "Bulb" } ], "children": [ { "name": "Bulb" } ] }""")
            .Write("Templates/Room.json", """
                { "name": "Room", "components": [ { "type": "Designer", "part": "Left/Bulb", "parts": ["Left", "Right"] } ],
                  "children": [
                    { "template": "Lamp", "name": "Left", "position": [-2, 0, 0] },
                    { "template": "Lamp", "name": "Right", "position": [2, 0, 0], "tag": "Bright",
                      "components": [ { "type": "LateBird" } ], "children": [ { "name": "Shade" } ] }
                  ] }
                """);
        var room = assets.Loader().LoadTemplate("Room");
        var left = room.GetChild(0);
        var right = room.GetChild(1);
        // Name and position given in Room replace those of Lamp: [9, 9, 9] gives way to [-2, 0,
        // 0].
        Assert.Equal(("Left", new System.Numerics.Vector3(-2, 0, 0)), (left.Name, left.LocalPosition));
        Assert.Equal(("Right", "Bright"), (right.Name, right.Tag));
        // Children listed beside a template are added after the template's own, so Bulb keeps
        // index 0, which the lookups below depend on.
        Assert.Equal(["Bulb", "Shade"], right.Children.Select(c => c.Name));
        // Components are added as well: LateBird joins the Designer that came from Lamp, whose
        // count of 3 is checked below.
        Assert.NotNull(right.GetComponent<LateBird>());
        // Each copy's own references point into that copy; the file's references reach inside copies too.
        Assert.Same(left.GetChild(0), left.GetComponent<Designer>()!.part);
        Assert.Same(right.GetChild(0), right.GetComponent<Designer>()!.part);
        Assert.Equal(3, right.GetComponent<Designer>()!.count);
        var d = room.GetComponent<Designer>()!;
        // Room's path uses the name Room gave the copy, so 'Left/Bulb' enters the first Lamp. The
        // copies must be in place before Room's own paths are resolved.
        Assert.Same(left.GetChild(0), d.part);
        Assert.Equal([left, right], d.parts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_template_that_fails_keeps_none_of_the_templates_read_for_it(bool parsedAhead)
    {
        // Outer needs Inner, and Inner both points back to Outer and gives a text for a whole
        // number, so the first load fails while both templates are half read. A loader that kept
        // either one would later hand out an object with unfinished fields.
        using var assets = new TempAssets()
            .Write("Templates/Outer.json", """{ "name": "Outer", "components": [ { "type": "Designer", "prefab": { "template": "Inner" } } ] }""")
            .Write("Templates/Inner.json", """{ "name": "Inner", "components": [ { "type": "Designer", "prefab": { "template": "Outer" }, "count": "x" } ] }""");
        var loader = assets.Loader();
        // A file parsed ahead is taken once: the mended file below is read as it is then.
        if (parsedAhead) loader.ParseAhead();
        Assert.Throws<ContentException>(() => loader.LoadTemplate("Outer"));
        // The same loader is used after Inner is mended on disk, so the second load succeeds only
        // if both templates were dropped and Inner is read anew; its count of 2 proves that.
        assets.Write("Templates/Inner.json", """{ "name": "Inner", "components": [ { "type": "Designer", "count": 2 } ] }""");
        var outer = loader.LoadTemplate("Outer");
        var inner = outer.GetComponent<Designer>()!.prefab!;
        Assert.Equal(2, inner.GetComponent<Designer>()!.count);
        // After a load that succeeds, Inner is kept: asking for it by name gives the object Outer
        // already points to.
        Assert.Same(inner, loader.LoadTemplate("Inner"));
    }

    [Fact]
    public void Two_templates_with_one_name_are_refused_when_the_folder_is_opened()
    {
        // Names come from the file name without its folder, so A/Bed and B/Bed collide. The files
        // hold only {} and the error comes from making the loader, before a template is asked for.
        // The message is exact about which of the two is blamed, so the files have to be taken in
        // a fixed order.
        using var assets = new TempAssets().Write("Templates/A/Bed.json", "{}").Write("Templates/B/Bed.json", "{}");
        var ex = Assert.Throws<ContentException>(() => assets.Loader());
        Assert.Equal("Assets/Templates/B/Bed.json: the name 'Bed' is taken by Assets/Templates/A/Bed.json too", ex.Message);
    }

    /// <summary>
    /// Tiling needs two numbers above zero that fit a float, so [4, 0], a lone 4 and 1e39 get the
    /// same message. The last row asks for 'quilt' although the list holds only a name with a line
    /// break: the fault is still reported, so entries other than the one asked for are checked too.
    /// In the path that line break appears as a backslash and an n, which keeps the message on one
    /// line.
    /// </summary>
    [Theory]
    [InlineData("""{ "quilt": { "color": "red" } }""", "Assets/materials.json: at $.quilt.color: expected a colour (\"#RRGGBB\" or \"#RRGGBBAA\")")]
    [InlineData("""{ "quilt": { "picture": "nope" } }""", "Assets/materials.json: at $.quilt.picture: no picture named 'nope'")]
    [InlineData("""{ "quilt": { "shine": 1 } }""", "Assets/materials.json: at $.quilt.shine: unknown key 'shine' (a material has color, picture, lit, tiling)")]
    [InlineData("""{ "quilt": { "tiling": [4, 0] } }""", "Assets/materials.json: at $.quilt.tiling: expected two positive numbers [across, along]")]
    [InlineData("""{ "quilt": { "tiling": 4 } }""", "Assets/materials.json: at $.quilt.tiling: expected two positive numbers [across, along]")]
    [InlineData("""{ "quilt": { "tiling": [1e39, 1] } }""", "Assets/materials.json: at $.quilt.tiling: expected two positive numbers [across, along]")]
    [InlineData("""{ "qu\nilt": { "shine": 1 } }""", "Assets/materials.json: at $.qu\\nilt.shine: unknown key 'shine' (a material has color, picture, lit, tiling)")]
    public void A_broken_material_list_is_refused(string text, string message)
    {
        using var assets = new TempAssets().Write("materials.json", text);
        // The lambda covers both making the loader and LoadMaterial, so the test leaves open which
        // of them throws.
        Assert.Equal(message, Assert.Throws<ContentException>(() => assets.Loader().LoadMaterial("quilt")).Message);
    }

    [Fact]
    public void A_material_may_repeat_its_picture_across_a_surface()
    {
        using var assets = new TempAssets()
            .Picture("Pictures/planks.png")
            .Write("materials.json", """{ "floor": { "picture": "planks", "tiling": [6, 7.5] }, "plain": { "color": "#FF0000" } }""");
        var loader = assets.Loader();
        // The two factors are kept apart and may be fractions. A material that says nothing of
        // tiling gets (1, 1), as the next check shows.
        Assert.Equal(new System.Numerics.Vector2(6, 7.5f), loader.LoadMaterial("floor").Tiling);
        Assert.Equal(System.Numerics.Vector2.One, loader.LoadMaterial("plain").Tiling);
    }

    [Fact]
    public void A_damaged_picture_is_refused_naming_its_file()
    {
        using var assets = new TempAssets().Picture("Pictures/coin.png", 4, 4);
        var bytes = File.ReadAllBytes(Path.Combine(assets.Root, "Pictures/coin.png"));
        // A PNG ends with a 12-byte IEND chunk, and before it stands the 4-byte checksum of the
        // previous chunk, so the 20th byte from the end lies in that chunk's body. Flipping all
        // its bits makes the stored checksum wrong while the length and layout of the file stay
        // intact.
        bytes[^20] ^= 0xFF;
        assets.WriteBytes("Pictures/coin.png", bytes);
        var ex = Assert.Throws<ContentException>(() => assets.Loader().LoadPicture("coin"));
        // Only the start is compared, so whatever follows 'bad checksum' is left open.
        Assert.StartsWith("Assets/Pictures/coin.png: picture cannot be read: bad checksum", ex.Message);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 64)]
    public void Pictures_survive_a_round_trip_through_png(int w, int h)
    {
        var px = new byte[w * h * 4];
        // The seed depends only on the size, so a case gets the same bytes on each run: 7 x 3
        // fills 84 bytes from seed 7 * 31 + 3 = 220. Alpha is random too, so the colours of
        // transparent pixels have to survive as well.
        new Random(w * 31 + h).NextBytes(px);
        var back = Png.Decode("x", Png.Encode(new Picture("x", w, h, px)));
        Assert.Equal((w, h), (back.Width, back.Height));
        // Compares the arrays byte by byte, so encoding must lose nothing.
        Assert.Equal(px, back.Rgba);
    }
}
