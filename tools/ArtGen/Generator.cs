using System.Text;
using System.Text.Json.Nodes;
using Waystation.Engine.Content;

namespace Waystation.ArtGen;

/// <summary>Every generated file, by its path inside the assets folder.</summary>
internal static class Generator
{
    public static IEnumerable<(string Path, byte[] Bytes)> Files()
    {
        foreach (var (path, picture) in Art.All())
            yield return ($"Pictures/{path}.png", Png.Encode(picture));
        // The window's and the desktop entry's icon; not a picture the game's content names.
        yield return ("Icon/waystation.png", Png.Encode(Icon.Draw()));

        var models = new Models();
        models.Material("shadow", "#00000050", lit: false);
        models.Material("face_neutral", "#FFFFFF", "face_neutral", lit: false);
        models.Material("face_happy", "#FFFFFF", "face_happy", lit: false);
        models.Material("face_sad", "#FFFFFF", "face_sad", lit: false);
        models.Material("ground_grass", "#8DC97A");
        models.Material("ground_path", "#E9D8A6");
        // The inn's own surfaces: a warm plank floor, cream walls with a wooden trim, the conveyor's belt.
        models.Material("inn_floor", "#FFFFFF", "planks", tiling: [6, 7.5f]);
        models.Material("inn_wall", Palette.Cream);
        models.Material("inn_trim", Palette.Wood);
        models.Material("belt", "#3C4452");
        models.Material("shop_pad", "#5BC0EB");
        // Where the player stands to use a station, and the ring under a guest waiting to be picked up.
        models.Material("station_pad", "#6FCF97");
        models.Material("spot_marker", "#FFD54AB0", lit: false);
        var templates = new List<(string, JsonObject)>();
        foreach (var l in Cast.Men) templates.Add(("People", models.Person(l)));
        foreach (var l in Cast.Women) templates.Add(("People", models.Person(l)));
        templates.Add(("People", models.PlayerBody(Cast.Player)));
        templates.Add(("Props", models.Brush()));
        templates.Add(("Props", models.Bed()));
        templates.Add(("Props", models.Sewage()));
        templates.Add(("Props", models.PhoneBooth()));
        templates.Add(("Props", models.Heart()));
        templates.Add(("Props", models.Coin()));
        templates.Add(("Decor", models.Desk()));
        templates.Add(("Decor", models.Plant()));
        templates.Add(("Decor", models.Rug()));
        foreach (var (folder, o) in templates)
        {
            // Each file names the content schema first, so that an editor checks it as the designer's own files are.
            var file = new JsonObject { ["$schema"] = "../../waystation.schema.json" };
            foreach (var (key, value) in o) file[key] = value?.DeepClone();
            yield return ($"Templates/{folder}/{o["name"]!.GetValue<string>()}.json", Encoding.UTF8.GetBytes(Models.Write(file)));
        }

        var all = new JsonObject();
        foreach (var (name, m) in models.Materials) all[name] = m.DeepClone();
        yield return ("materials.json", Encoding.UTF8.GetBytes(Models.Write(all)));
    }
}
