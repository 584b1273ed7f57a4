namespace Waystation.Engine.Rendering;

/// <summary>A picture in memory (RGBA, 8 bits a channel, rows top to bottom). The desktop uploads it once and caches the texture.</summary>
public sealed class Picture(string name, int width, int height, byte[] rgba)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba.Length == width * height * 4 ? rgba : throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));

    public override string ToString() => Name;
}

/// <summary>How a surface looks: a colour with an optional picture. Shared by reference; swap the renderer's material to change a look.</summary>
public sealed class Material(string name, Color color, Picture? picture = null)
{
    public string Name { get; } = name;
    public Color Color { get; set; } = color;
    public Picture? Picture { get; set; } = picture;

    /// <summary>Lit by the scene's light; unlit materials show their colour as it is (faces, effects).</summary>
    public bool Lit { get; set; } = true;

    /// <summary>How many times the picture repeats across a surface, along its width and its depth (planks on a floor).</summary>
    public System.Numerics.Vector2 Tiling { get; set; } = System.Numerics.Vector2.One;

    public override string ToString() => Name;
}
