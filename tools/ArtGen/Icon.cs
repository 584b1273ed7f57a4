using Waystation.Engine.Rendering;

namespace Waystation.ArtGen;

/// <summary>
/// The program's icon: the inn under an evening sky, a heart over its door, on a rounded tile. Drawn large
/// and plain, so it still reads at the 16 to 48 pixels of a task bar or a menu.
/// </summary>
internal static class Icon
{
    public const int Size = 256;

    private static Color C(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException(hex);

    public static Picture Draw()
    {
        var c = new Canvas(Size, Size);
        // The tile: a dark rim, then a sky that is lighter towards the ground.
        c.RoundRect(0.02f, 0.02f, 0.98f, 0.98f, 0.2f, C("#1F4E79"));
        c.RoundRect(0.05f, 0.05f, 0.95f, 0.95f, 0.17f, C("#2F80C0"));
        c.Fill((x, y) => y >= 0.4f && InTile(x, y), C("#5BC0EB"));
        // The ground and the road leading to the door.
        c.Fill((x, y) => y >= 0.74f && InTile(x, y), C("#6FBF5E"));
        c.Polygon([new(0.42f, 0.76f), new(0.58f, 0.76f), new(0.7f, 0.95f), new(0.3f, 0.95f)], C(Palette.Cream));
        // The inn: cream walls, a coral roof, a wooden door and two lit windows.
        c.Rect(0.22f, 0.46f, 0.78f, 0.77f, C(Palette.Cream));
        c.Polygon([new(0.14f, 0.48f), new(0.5f, 0.2f), new(0.86f, 0.48f)], C(Palette.CoralDark));
        c.Polygon([new(0.19f, 0.46f), new(0.5f, 0.24f), new(0.81f, 0.46f)], C(Palette.Coral));
        c.RoundRect(0.42f, 0.57f, 0.58f, 0.77f, 0.04f, C(Palette.WoodDark));
        c.RoundRect(0.44f, 0.59f, 0.56f, 0.77f, 0.03f, C(Palette.Wood));
        c.RoundRect(0.27f, 0.54f, 0.37f, 0.64f, 0.02f, C(Palette.Gold));
        c.RoundRect(0.63f, 0.54f, 0.73f, 0.64f, 0.02f, C(Palette.Gold));
        // The heart a guest leaves, floating over the roof.
        c.Heart(0.5f, 0.16f, 0.2f, C("#B8153A"));
        c.Heart(0.5f, 0.15f, 0.17f, C("#FF3B5C"));
        return c.ToPicture("waystation");
    }

    // Inside the tile's inner rounded square, so the bands of sky and ground keep its corners.
    private static bool InTile(float x, float y)
    {
        const float lo = 0.05f, hi = 0.95f, r = 0.17f;
        float dx = Math.Max(Math.Max(lo + r - x, x - (hi - r)), 0), dy = Math.Max(Math.Max(lo + r - y, y - (hi - r)), 0);
        return x >= lo && x <= hi && y >= lo && y <= hi && dx * dx + dy * dy <= r * r;
    }
}
