using System.Globalization;
using System.Text.Json.Nodes;

namespace Waystation.ArtGen;

/// <summary>Writes the character models, the props and the material list as template files.</summary>
internal sealed class Models
{
    private readonly SortedDictionary<string, JsonObject> materials = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, JsonObject> Materials => materials;

    public string Material(string name, string colour, string? picture = null, bool lit = true, float[]? tiling = null)
    {
        var m = new JsonObject { ["color"] = colour };
        if (picture is not null) m["picture"] = picture;
        if (!lit) m["lit"] = false;
        if (tiling is not null) m["tiling"] = V(tiling);
        materials[name] = m;
        return name;
    }

    private static JsonArray V(params float[] v)
    {
        var a = new JsonArray();
        foreach (var x in v) a.Add(JsonValue.Create(MathF.Round(x, 4)));
        return a;
    }

    private static JsonObject Obj(string name, float[]? pos = null, float[]? rot = null, JsonArray? comps = null, JsonArray? children = null, bool active = true, float[]? scale = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (pos is not null) o["position"] = V(pos);
        if (rot is not null) o["rotation"] = V(rot);
        if (scale is not null) o["scale"] = V(scale);
        if (!active) o["active"] = false;
        if (comps is not null && comps.Count > 0) o["components"] = comps;
        if (children is not null && children.Count > 0) o["children"] = children;
        return o;
    }

    private static JsonObject Mesh(string kind, string material, float[] offset, float[] size) => new()
    {
        ["type"] = "MeshRenderer",
        ["mesh"] = kind,
        ["material"] = material,
        ["offset"] = V(offset),
        ["size"] = V(size),
    };

    private static JsonArray A(params JsonNode?[] items)
    {
        var a = new JsonArray();
        foreach (var i in items)
            if (i is not null) a.Add(i);
        return a;
    }

    // ---- people ----

    /// <summary>The animated body (Hips and everything under it) of a look.</summary>
    private JsonObject Body(Look l)
    {
        float h = l.Height, w = l.Build;
        string skin = Material($"{l.Name}_skin", l.Skin);
        string shirt = Material($"{l.Name}_shirt", l.Shirt);
        string legs = Material($"{l.Name}_legs", l.Legs);
        string shoes = Material($"{l.Name}_shoes", l.Shoes);
        string hair = Material($"{l.Name}_hair", l.HairColour);
        string accent = Material($"{l.Name}_accent", l.Accent);
        float upperArm = 0.3f * h, leg = 0.42f * h;
        float torsoH = 0.52f * h;
        float shoulderX = 0.19f * w + 0.05f;

        var headComps = A(Mesh("Sphere", skin, [0, 0.17f, 0], [0.27f, 0.31f, 0.28f]),
            Mesh("Sphere", skin, [0, 0.15f, 0.14f], [0.05f, 0.06f, 0.05f])); // nose
        AddHair(l, headComps, hair);
        AddHat(l, headComps);
        if (l.Beard) headComps.Add(Mesh("Sphere", hair, [0, 0.07f, 0.07f], [0.24f, 0.16f, 0.18f]));
        if (l.Moustache) headComps.Add(Mesh("Box", hair, [0, 0.115f, 0.14f], [0.12f, 0.03f, 0.03f]));
        if (l.Glasses) headComps.Add(Mesh("Box", Material("glasses", "#202020"), [0, 0.2f, 0.145f], [0.2f, 0.035f, 0.02f]));
        var face = Obj("Face", [0, 0.17f, 0.142f], [90, 0, 0], A(Mesh("Plane", "face_neutral", [0, 0, 0], [0.22f, 1, 0.22f])));
        var head = Obj("Head", [0, 0.55f * h, 0], null, headComps, A(face));

        JsonObject Arm(string side, float sx)
        {
            var fore = Obj($"Forearm{side}", [0, -upperArm, 0], null,
                A(Mesh("Capsule", l.Woman && !l.Skirt ? shirt : skin, [0, -upperArm * 0.45f, 0], [0.085f, upperArm, 0.085f]),
                  Mesh("Sphere", skin, [0, -upperArm, 0], [0.1f, 0.11f, 0.1f])));
            return Obj($"Arm{side}", [sx, 0.48f * h, 0], null,
                A(Mesh("Capsule", shirt, [0, -upperArm * 0.45f, 0], [0.105f, upperArm + 0.06f, 0.105f])), A(fore));
        }
        JsonObject Leg(string side, float sx)
        {
            var shin = Obj($"Shin{side}", [0, -leg, 0], null,
                A(Mesh("Capsule", l.Skirt ? skin : legs, [0, -leg * 0.48f, 0], [0.11f, leg, 0.11f]),
                  Mesh("Box", shoes, [0, -leg + 0.03f, 0.045f], [0.13f, 0.07f, 0.25f])));
            return Obj($"Leg{side}", [sx, -0.05f, 0], null,
                A(Mesh("Capsule", legs, [0, -leg * 0.45f, 0], [0.14f * MathF.Sqrt(w), leg + 0.04f, 0.14f * MathF.Sqrt(w)])), A(shin));
        }

        var torsoComps = A(Mesh("Box", shirt, [0, torsoH / 2, 0], [0.38f * w, torsoH, 0.22f * w]),
            Mesh("Sphere", shirt, [0, torsoH - 0.02f, 0], [0.4f * w, 0.12f, 0.23f * w]));
        if (l.Tie) torsoComps.Add(Mesh("Box", accent, [0, torsoH * 0.6f, 0.112f * w], [0.06f, torsoH * 0.6f, 0.01f]));
        if (l.Name == "PlayerBody") torsoComps.Add(Mesh("Box", accent, [0, torsoH * 0.35f, 0.113f * w], [0.3f * w, torsoH * 0.7f, 0.01f]));
        var torso = Obj("Torso", [0, 0.05f, 0], null, torsoComps, A(head, Arm("L", -shoulderX), Arm("R", shoulderX)));

        var hipsComps = A(Mesh("Box", legs, [0, 0, 0], [0.36f * w, 0.18f, 0.22f * w]));
        if (l.Skirt) hipsComps.Add(Mesh("Cone", legs, [0, -0.16f * h, 0], [0.5f * w, 0.42f * h, 0.36f * w]));
        return Obj("Hips", [0, 0.9f * h, 0], null, hipsComps,
            A(torso, Leg("L", -0.09f * w), Leg("R", 0.09f * w)));
    }

    private static void AddHair(Look l, JsonArray c, string hair)
    {
        switch (l.Hair)
        {
            case Hair.Short:
                c.Add(Mesh("Sphere", hair, [0, 0.23f, -0.015f], [0.29f, 0.22f, 0.3f]));
                break;
            case Hair.Spiky:
                c.Add(Mesh("Sphere", hair, [0, 0.24f, -0.01f], [0.29f, 0.2f, 0.3f]));
                c.Add(Mesh("Cone", hair, [-0.06f, 0.35f, 0], [0.08f, 0.12f, 0.08f]));
                c.Add(Mesh("Cone", hair, [0.06f, 0.35f, 0.02f], [0.08f, 0.12f, 0.08f]));
                c.Add(Mesh("Cone", hair, [0, 0.37f, -0.05f], [0.08f, 0.13f, 0.08f]));
                break;
            case Hair.Fringe:
                c.Add(Mesh("Box", hair, [0, 0.16f, -0.05f], [0.29f, 0.12f, 0.2f]));
                break;
            case Hair.Long:
                c.Add(Mesh("Sphere", hair, [0, 0.23f, -0.02f], [0.3f, 0.24f, 0.31f]));
                c.Add(Mesh("Box", hair, [0, 0.02f, -0.08f], [0.3f, 0.36f, 0.14f]));
                break;
            case Hair.Bob:
                c.Add(Mesh("Sphere", hair, [0, 0.19f, -0.02f], [0.34f, 0.3f, 0.33f]));
                break;
            case Hair.Ponytail:
                c.Add(Mesh("Sphere", hair, [0, 0.23f, -0.02f], [0.29f, 0.22f, 0.3f]));
                c.Add(Mesh("Capsule", hair, [0, 0.12f, -0.2f], [0.09f, 0.3f, 0.09f]));
                break;
            case Hair.Bun:
                c.Add(Mesh("Sphere", hair, [0, 0.23f, -0.02f], [0.29f, 0.22f, 0.3f]));
                c.Add(Mesh("Sphere", hair, [0, 0.36f, -0.06f], [0.15f, 0.14f, 0.15f]));
                break;
        }
    }

    private void AddHat(Look l, JsonArray c)
    {
        if (l.Hat == Hat.None) return;
        string hat = Material($"{l.Name}_hat", l.HatColour);
        switch (l.Hat)
        {
            case Hat.Cap:
                c.Add(Mesh("Sphere", hat, [0, 0.27f, 0], [0.3f, 0.17f, 0.31f]));
                c.Add(Mesh("Box", hat, [0, 0.28f, 0.17f], [0.22f, 0.025f, 0.14f]));
                break;
            case Hat.Straw:
                c.Add(Mesh("Cylinder", hat, [0, 0.28f, 0], [0.56f, 0.025f, 0.56f]));
                c.Add(Mesh("Cylinder", hat, [0, 0.35f, 0], [0.28f, 0.14f, 0.28f]));
                c.Add(Mesh("Cylinder", Material("hat_band", "#8A3A1E"), [0, 0.3f, 0], [0.285f, 0.03f, 0.285f]));
                break;
            case Hat.SunHat:
                c.Add(Mesh("Cylinder", hat, [0, 0.3f, 0], [0.62f, 0.02f, 0.62f]));
                c.Add(Mesh("Sphere", hat, [0, 0.33f, 0], [0.3f, 0.16f, 0.3f]));
                break;
        }
    }

    private static JsonObject Ragdoll()
    {
        var bodies = new JsonArray();
        foreach (var n in new[] { "Chest", "Head", "ElbowL", "HandL", "ElbowR", "HandR", "KneeL", "FootL", "KneeR", "FootR" })
            bodies.Add(Obj(n));
        var pelvis = Obj("Pelvis", null, null, null, bodies);
        return Obj("Ragdoll", null, null, A(new JsonObject { ["type"] = "RagdollController", ["target"] = "Character" }), A(pelvis));
    }

    /// <summary>A guest model: root with GetFace; child 0 an anchor, 1 the ragdoll, 2 the animated character.</summary>
    public JsonObject Person(Look l)
    {
        // Child 0 is not addressed by anyone; an empty anchor at the feet keeps the ragdoll and the character at 1 and 2.
        var shadow = Obj("Base");
        var character = Obj("Character", null, null,
            A(new JsonObject { ["type"] = "Animator", ["rig"] = "Person" }), A(Body(l)));
        var getFace = new JsonObject
        {
            ["type"] = "GetFace",
            ["face"] = "Character/Hips/Torso/Head/Face",
            ["headJoint"] = "Ragdoll/Pelvis/Head",
            ["invBody"] = "Character/Hips",
        };
        return Obj(l.Name, null, null, A(getFace), A(shadow, Ragdoll(), character));
    }

    /// <summary>The player's body model: it carries the animator; child "Stack" is where carried items hang.</summary>
    public JsonObject PlayerBody(Look l)
    {
        var stack = Obj("Stack", [0, 1.05f, 0.42f]);
        return Obj(l.Name, null, null,
            A(new JsonObject { ["type"] = "Animator", ["rig"] = "Player" }),
            A(Body(l), stack));
    }

    // ---- props ----

    public JsonObject Brush()
    {
        string wood = Material("wood", "#A8743F");
        string bristle = Material("bristle", "#F4D35E");
        string head = Material("brush_head", "#2F7FD8");
        return Obj("Brush", null, null, null, A(
            Obj("Visual", [0, 0.12f, 0], [0, 0, 0], A(
                Mesh("Box", head, [0, 0, 0], [0.42f, 0.1f, 0.18f]),
                Mesh("Box", bristle, [0, -0.08f, 0], [0.38f, 0.07f, 0.15f]),
                Mesh("Capsule", wood, [0, 0.16f, 0], [0.08f, 0.3f, 0.08f])))));
    }

    /// <summary>
    /// The bed model: child 0 the frame with the shaking animator; its child 0 holds the cover. A wooden frame on
    /// round legs with posts and knobs, a mattress, two flat pillows and a quilt folded back at the foot; the cover
    /// drawn over a sleeper is the same quilt, pulled up. Two guests lie on it side by side along its length, heads
    /// on the pillows at the head end (-z): it is wide enough for a guest lying a unit off its middle, and its
    /// mattress top (0.67) is where their backs rest. The frame's children "Mattress" and "Headboard" are the
    /// solids a limp body lies on and leaves.
    /// </summary>
    public JsonObject Bed()
    {
        string wood = Material("bed_wood", Palette.WoodDark);
        string woodLight = Material("bed_wood_light", Palette.WoodLight);
        string sheet = Material("bed_sheet", Palette.Cream);
        string pillow = Material("pillow", "#FFFFFF");
        string quilt = Material("quilt", Palette.Coral);
        string trim = Material("quilt_trim", Palette.Gold);
        var cover = Obj("Cover", [0, 1.0f, -0.2f], null,
            A(Mesh("Box", quilt, [0, 0, 0], [2.6f, 0.35f, 2.6f]),
              Mesh("Box", trim, [0, 0.18f, 0], [2.5f, 0.02f, 2.4f]),
              Mesh("Box", sheet, [0, 0.1f, -1.22f], [2.62f, 0.2f, 0.22f])), active: false);
        var holder = Obj("CoverHolder", null, null, null, A(cover));
        // Round edges where the eye meets them: the mattress's front and the quilt's fold lie on their sides.
        JsonObject Across(string name, string material, float y, float z, float thick, float length) =>
            Obj(name, [0, y, z], [0, 0, 90], A(Mesh("Cylinder", material, [0, 0, 0], [thick, length, thick])));
        JsonObject SolidPart(string name, float[] centre, float[] size) =>
            Obj(name, null, null, A(new JsonObject { ["type"] = "Solid", ["center"] = V(centre), ["size"] = V(size) }));
        var edges = new[]
        {
            Across("MattressEdge", sheet, 0.55f, 1.35f, 0.24f, 2.58f),
            Across("QuiltFold", quilt, 0.7f, 0.5f, 0.1f, 2.6f),
            Across("HeadRail", wood, 1.0f, -1.45f, 0.16f, 2.6f),
        };
        var frame = Obj("Frame", null, null,
            A(new JsonObject { ["type"] = "Animator", ["rig"] = "Bed" },
              Mesh("Box", wood, [0, 0.32f, 0], [2.7f, 0.26f, 3.0f]),
              Mesh("Box", sheet, [0, 0.55f, 0.05f], [2.58f, 0.24f, 2.6f]),
              Mesh("Box", woodLight, [0, 0.72f, -1.45f], [2.6f, 0.56f, 0.1f]),
              Mesh("Box", woodLight, [0, 0.52f, 1.45f], [2.6f, 0.3f, 0.1f]),
              Mesh("Cylinder", wood, [-1.28f, 0.5f, -1.45f], [0.18f, 1.0f, 0.18f]),
              Mesh("Cylinder", wood, [1.28f, 0.5f, -1.45f], [0.18f, 1.0f, 0.18f]),
              Mesh("Sphere", woodLight, [-1.28f, 1.06f, -1.45f], [0.24f, 0.24f, 0.24f]),
              Mesh("Sphere", woodLight, [1.28f, 1.06f, -1.45f], [0.24f, 0.24f, 0.24f]),
              Mesh("Cylinder", wood, [-1.28f, 0.35f, 1.45f], [0.16f, 0.7f, 0.16f]),
              Mesh("Cylinder", wood, [1.28f, 0.35f, 1.45f], [0.16f, 0.7f, 0.16f]),
              Mesh("Sphere", pillow, [-0.75f, 0.72f, -1.1f], [1.05f, 0.14f, 0.5f]),
              Mesh("Sphere", pillow, [0.75f, 0.72f, -1.1f], [1.05f, 0.14f, 0.5f]),
              Mesh("Box", quilt, [0, 0.69f, 0.95f], [2.6f, 0.05f, 0.9f]),
              Mesh("Box", trim, [0, 0.718f, 1.2f], [2.62f, 0.012f, 0.14f])),
            A(holder, edges[0], edges[1], edges[2],
              // Both reach under the floor, so a body beside the bed is put back out through the side, never down.
              SolidPart("Mattress", [0, 0.185f, 0], [2.7f, 0.97f, 3.0f]),
              SolidPart("Headboard", [0, 0.4f, -1.45f], [2.7f, 1.4f, 0.14f])));
        return Obj("Bed", null, null, null, A(frame));
    }

    /// <summary>A soiled-bed mess: child 0 holds the cleaning visual (state "rush", hidden until a cleaning) and an inactive splash.</summary>
    public JsonObject Sewage()
    {
        string mud = Material("mud", "#7A5A32");
        string foam = Material("foam", "#E9F6FF");
        var cleaner = Obj("Cleaner", [0, 0.6f, 0], null,
            A(new JsonObject { ["type"] = "Animator", ["rig"] = "Cleaner" },
              Mesh("Box", Material("sponge", "#FFD23F"), [0, 0, 0], [0.5f, 0.18f, 0.3f]),
              Mesh("Sphere", foam, [0.25f, 0.1f, 0.1f], [0.2f, 0.2f, 0.2f]),
              Mesh("Sphere", foam, [-0.2f, 0.12f, -0.1f], [0.16f, 0.16f, 0.16f])), active: false, scale: [0, 0, 0]);
        var splash = Obj("Splash", [0, 0.7f, 0], null,
            A(Mesh("Sphere", foam, [0, 0.2f, 0], [0.5f, 0.5f, 0.5f]),
              Mesh("Sphere", foam, [0.4f, 0.1f, 0.2f], [0.3f, 0.3f, 0.3f]),
              Mesh("Sphere", foam, [-0.35f, 0.15f, -0.2f], [0.28f, 0.28f, 0.28f])), active: false);
        var mess = Obj("Mess", null, null,
            A(Mesh("Cylinder", mud, [0, 0.68f, 0], [1.6f, 0.04f, 1.3f]),
              Mesh("Cylinder", mud, [0.7f, 0.68f, 0.6f], [0.5f, 0.04f, 0.4f])), A(cleaner, splash));
        return Obj("Sewage", null, null, null, A(mess));
    }

    /// <summary>
    /// The phone booth, as its station stands it: the root half a unit above the floor where the two guests stand,
    /// child 0 the frame at the floor, and the frame's child 0 the door on the front (-z), hinged at its left edge
    /// and standing open (120 degrees) until a call starts. Round corner posts, glass on three sides between rails,
    /// a domed roof with a lit sign, and the telephone on the back wall.
    /// </summary>
    public JsonObject PhoneBooth()
    {
        string red = Material("booth_red", Palette.Coral);
        string redDark = Material("booth_red_dark", Palette.CoralDark);
        string glass = Material("booth_glass", "#CDEBFF70");
        string dark = Material("phone_dark", Palette.Ink);
        string sign = Material("booth_sign", "#FFF3B0", lit: false);
        string brass = Material("brass", Palette.Gold);
        var door = Obj("Door", [-0.8f, 0, -0.8f], [0, 120, 0],
            A(Mesh("Box", red, [0.8f, 0.2f, 0], [1.5f, 0.22f, 0.07f]),
              Mesh("Box", red, [0.8f, 2.2f, 0], [1.5f, 0.12f, 0.07f]),
              Mesh("Box", red, [0.1f, 1.2f, 0], [0.12f, 2.1f, 0.07f]),
              Mesh("Box", red, [1.5f, 1.2f, 0], [0.12f, 2.1f, 0.07f]),
              Mesh("Box", red, [0.8f, 1.0f, 0], [1.4f, 0.06f, 0.07f]),
              Mesh("Box", glass, [0.8f, 1.2f, 0], [1.3f, 1.9f, 0.02f]),
              Mesh("Sphere", brass, [1.35f, 1.15f, -0.06f], [0.09f, 0.09f, 0.09f]),
              // The open door swings out in front of the booth: the walking character goes round the leaf.
              new JsonObject { ["type"] = "WalkBlock", ["center"] = new JsonArray(0.8f, -0.02f), ["size"] = new JsonArray(1.52f, 0.17f) }));
        var frameParts = A(
            // The floor plate is thin: the callers stand on the inn's floor through it.
            Mesh("Box", redDark, [0, 0.015f, 0], [1.9f, 0.03f, 1.9f]),
            Mesh("Box", redDark, [0, 2.38f, 0], [1.95f, 0.16f, 1.95f]),
            Mesh("Box", red, [0, 2.52f, 0], [1.75f, 0.12f, 1.75f]),
            Mesh("Sphere", red, [0, 2.58f, 0], [1.5f, 0.36f, 1.5f]),
            Mesh("Sphere", brass, [0, 2.8f, 0], [0.16f, 0.16f, 0.16f]),
            Mesh("Box", sign, [0, 2.38f, -0.99f], [1.2f, 0.12f, 0.03f]),
            Mesh("Box", sign, [0, 2.38f, 0.99f], [1.2f, 0.12f, 0.03f]),
            // The back wall and the two sides: glass between a low rail and the roof, red rails across.
            Mesh("Box", red, [0, 0.45f, 0.85f], [1.7f, 0.6f, 0.08f]),
            Mesh("Box", red, [-0.85f, 0.45f, 0], [0.08f, 0.6f, 1.7f]),
            Mesh("Box", red, [0.85f, 0.45f, 0], [0.08f, 0.6f, 1.7f]),
            Mesh("Box", glass, [0, 1.5f, 0.86f], [1.7f, 1.5f, 0.03f]),
            Mesh("Box", glass, [-0.86f, 1.5f, 0], [0.03f, 1.5f, 1.7f]),
            Mesh("Box", glass, [0.86f, 1.5f, 0], [0.03f, 1.5f, 1.7f]),
            Mesh("Box", red, [0, 1.5f, 0.86f], [1.7f, 0.06f, 0.06f]),
            Mesh("Box", red, [-0.86f, 1.5f, 0], [0.06f, 0.06f, 1.7f]),
            Mesh("Box", red, [0.86f, 1.5f, 0], [0.06f, 0.06f, 1.7f]),
            Mesh("Box", dark, [0, 1.35f, 0.78f], [0.4f, 0.55f, 0.1f]),
            Mesh("Capsule", dark, [0.14f, 1.45f, 0.7f], [0.08f, 0.3f, 0.08f]),
            Mesh("Cylinder", brass, [-0.05f, 1.38f, 0.72f], [0.14f, 0.03f, 0.14f]),
            Mesh("Box", dark, [0.25f, 1.0f, 0.74f], [0.02f, 0.5f, 0.02f]));
        foreach (var (x, z) in new[] { (-0.9f, -0.9f), (0.9f, -0.9f), (-0.9f, 0.9f), (0.9f, 0.9f) })
            frameParts.Add(Mesh("Cylinder", red, [x, 1.22f, z], [0.16f, 2.3f, 0.16f]));
        var frame = Obj("Frame", [0, -0.5f, 0], null, frameParts, A(door));
        return Obj("PhoneBooth", null, null, null, A(frame));
    }

    // ---- the inn's furniture ----

    /// <summary>The reception desk: a panelled wooden counter with a pale top, a bell, a ledger, a lamp and a stack of coins.</summary>
    public JsonObject Desk()
    {
        string wood = Material("inn_trim", Palette.Wood);
        string woodDark = Material("wood_dark", Palette.WoodDark);
        string top = Material("desk_top", Palette.WoodLight);
        string brass = Material("brass", Palette.Gold);
        string ledger = Material("ledger", Palette.Teal);
        string paper = Material("paper", "#FFFFFF");
        return Obj("Desk", null, null, A(
            Mesh("Box", woodDark, [0, 0.06f, 0], [3.3f, 0.12f, 0.85f]),
            Mesh("Box", wood, [0, 0.55f, 0], [3.4f, 0.9f, 0.9f]),
            Mesh("Box", woodDark, [-1.1f, 0.55f, -0.46f], [0.9f, 0.6f, 0.03f]),
            Mesh("Box", woodDark, [0, 0.55f, -0.46f], [0.9f, 0.6f, 0.03f]),
            Mesh("Box", woodDark, [1.1f, 0.55f, -0.46f], [0.9f, 0.6f, 0.03f]),
            Mesh("Box", top, [0, 1.04f, 0], [3.6f, 0.08f, 1.05f]),
            Mesh("Cylinder", top, [0, 1.04f, -0.52f], [3.6f, 0.08f, 0.08f]),
            Mesh("Cylinder", brass, [1.2f, 1.1f, 0], [0.3f, 0.04f, 0.3f]),
            Mesh("Sphere", brass, [1.2f, 1.16f, 0], [0.22f, 0.2f, 0.22f]),
            Mesh("Sphere", brass, [1.2f, 1.27f, 0], [0.05f, 0.05f, 0.05f]),
            Mesh("Box", ledger, [-0.6f, 1.12f, 0.05f], [0.7f, 0.08f, 0.5f]),
            Mesh("Box", paper, [-0.6f, 1.12f, 0.05f], [0.66f, 0.06f, 0.52f]),
            Mesh("Cylinder", woodDark, [-1.4f, 1.12f, 0.2f], [0.26f, 0.06f, 0.26f]),
            Mesh("Cylinder", woodDark, [-1.4f, 1.35f, 0.2f], [0.04f, 0.46f, 0.04f]),
            Mesh("Cone", Material("lamp_shade", "#FFE9A8", lit: false), [-1.4f, 1.62f, 0.2f], [0.36f, 0.26f, 0.36f]),
            Mesh("Cylinder", Material("coin_gold", "#FFC83D"), [0.55f, 1.12f, 0.15f], [0.22f, 0.1f, 0.22f]),
            Mesh("Cylinder", Material("coin_gold", "#FFC83D"), [0.62f, 1.2f, 0.12f], [0.22f, 0.07f, 0.22f])));
    }

    /// <summary>A potted plant: a terracotta pot with a rim and soil, and a bushy crown of leaves in two greens.</summary>
    public JsonObject Plant()
    {
        string pot = Material("pot", "#C8693C");
        string rim = Material("pot_rim", "#D98357");
        string leaf = Material("leaf", Palette.Leaf);
        string leafLight = Material("leaf_light", Palette.LeafLight);
        return Obj("Plant", null, null, A(
            Mesh("Cylinder", pot, [0, 0.28f, 0], [0.62f, 0.56f, 0.62f]),
            Mesh("Cylinder", rim, [0, 0.58f, 0], [0.74f, 0.1f, 0.74f]),
            Mesh("Cylinder", Material("soil", "#5B3A22"), [0, 0.62f, 0], [0.6f, 0.04f, 0.6f]),
            Mesh("Cylinder", Material("stem", "#6B8E3A"), [0, 0.8f, 0], [0.08f, 0.4f, 0.08f]),
            Mesh("Sphere", leaf, [0, 1.05f, 0], [0.95f, 0.75f, 0.95f]),
            Mesh("Sphere", leafLight, [0.22f, 1.4f, 0.08f], [0.6f, 0.55f, 0.6f]),
            Mesh("Sphere", leaf, [-0.25f, 1.3f, -0.12f], [0.55f, 0.5f, 0.55f]),
            Mesh("Sphere", leafLight, [-0.05f, 1.62f, -0.02f], [0.38f, 0.36f, 0.38f])));
    }

    /// <summary>
    /// A woven rug: an oval of warm fabric with a cream border and stripes. Round and soft-coloured, so it does
    /// not read as one of the square, bright action pads on the same floor.
    /// </summary>
    public JsonObject Rug()
    {
        string rug = Material("rug", "#B8614A");
        string trim = Material("rug_trim", "#F2DDB8");
        string stripe = Material("rug_stripe", "#C97A5C");
        JsonObject Flat(string m, float y, float w, float d) => new()
        {
            ["type"] = "MeshRenderer", ["mesh"] = "Cylinder", ["material"] = m, ["offset"] = V(0, y, 0), ["size"] = V(w, 0.02f, d), ["castShadow"] = false,
        };
        // Layers far enough apart that the software depth test never lets one show through another.
        return Obj("Rug", null, null, A(
            Flat(trim, 0.01f, 4.2f, 3.0f),
            Flat(rug, 0.03f, 3.85f, 2.65f),
            Flat(stripe, 0.05f, 3.3f, 2.1f),
            Flat(rug, 0.07f, 3.15f, 1.95f)));
    }

    /// <summary>A heart pickup: the root can be tweened; its child "Visual" turns and bobs.</summary>
    public JsonObject Heart()
    {
        string red = Material("heart_red", "#FF3B5C");
        return Obj("Heart", null, null, null, A(
            Obj("Visual", null, null,
                A(new JsonObject { ["type"] = "Animator", ["rig"] = "Spin" },
                  Mesh("Sphere", red, [-0.13f, 0.42f, 0], [0.3f, 0.3f, 0.2f]),
                  Mesh("Sphere", red, [0.13f, 0.42f, 0], [0.3f, 0.3f, 0.2f])),
                A(Obj("Tip", [0, 0.28f, 0], [180, 0, 0], A(Mesh("Cone", red, [0, 0.1f, 0], [0.52f, 0.36f, 0.2f])))))));
    }

    public JsonObject Coin()
    {
        string gold = Material("coin_gold", "#FFC83D");
        return Obj("CoinPickup", null, null, null, A(
            Obj("Visual", null, null,
                A(new JsonObject { ["type"] = "Animator", ["rig"] = "Spin" }),
                A(Obj("Face", [0, 0.35f, 0], [90, 0, 0], A(
                    Mesh("Cylinder", gold, [0, 0, 0], [0.45f, 0.07f, 0.45f]),
                    Mesh("Cylinder", Material("coin_rim", "#E0A21B"), [0, 0, 0], [0.3f, 0.08f, 0.3f])))))));
    }

    public static string Write(JsonNode node)
    {
        var text = node.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }).Replace("\r\n", "\n", StringComparison.Ordinal);
        // Vectors on one line each, as a designer writes them.
        text = System.Text.RegularExpressions.Regex.Replace(text, @"\[\s*(-?[0-9.eE+-]+(?:,\s*-?[0-9.eE+-]+)*)\s*\]",
            m => "[" + System.Text.RegularExpressions.Regex.Replace(m.Groups[1].Value, @",\s*", ", ") + "]");
        return text + "\n";
    }

    public static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>
/// The colours the inn, the track and the interface share: warm woods and cream, one coral for the inn's
/// fabric and booth, gold for money, teal for the player's accents, the interface's dark ink.
/// </summary>
internal static class Palette
{
    public const string Ink = "#1C2533";
    public const string Cream = "#F7F0E3";
    public const string Wood = "#B7794A";
    public const string WoodLight = "#C99560";
    public const string WoodDark = "#8A5530";
    public const string Coral = "#E4574F";
    public const string CoralDark = "#B8403B";
    public const string Gold = "#FFD54A";
    public const string Teal = "#2BB3A3";
    public const string Leaf = "#4CAF50";
    public const string LeafLight = "#7CCB5E";
}
