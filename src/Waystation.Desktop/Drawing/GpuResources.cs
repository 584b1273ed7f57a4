using System.Numerics;
using Raylib_cs;
using Picture = Waystation.Engine.Rendering.Picture;
using RlColor = Raylib_cs.Color;

namespace Waystation.Desktop.Drawing;

/// <summary>
/// What the drawing code shares: one low-poly mesh per primitive kind, the lit shader and its material,
/// soft round textures for shadows and particles, and the textures of pictures (uploaded once each).
/// </summary>
public sealed unsafe class GpuResources : IDisposable
{
    /// <summary>One copy of an instanced mesh: its model matrix column by column (<see cref="Coords.ModelToRlColumns"/>), and its colour (0 to 1).</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    public struct Instance(Matrix4x4 rlTransform, Vector4 tint)
    {
        public Matrix4x4 Transform = rlTransform;
        public Vector4 Tint = tint;
    }

    private readonly Dictionary<Picture, Texture2D> textures = new(ReferenceEqualityComparer.Instance);

    public GpuResources()
    {
        Box = Raylib.GenMeshCube(1, 1, 1);
        // Low segment counts: software rendering pays per triangle, and flat shading reads well.
        Sphere = PrimitiveMeshes.Sphere(7, 12);
        Cylinder = PrimitiveMeshes.Cylinder(14);
        Cone = PrimitiveMeshes.Cone(14);
        Plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        Hemisphere = PrimitiveMeshes.Sphere(4, 12, upperHalfOnly: true);
        // For solids a little smaller on the screen than the full copies are made for.
        SphereNear = PrimitiveMeshes.Sphere(6, 10);
        CylinderNear = PrimitiveMeshes.Cylinder(10);
        ConeNear = PrimitiveMeshes.Cone(10);
        HemisphereNear = PrimitiveMeshes.Sphere(3, 10, upperHalfOnly: true);
        TubeNear = PrimitiveMeshes.Cylinder(10, caps: false);
        // For solids a few pixels across.
        SphereFar = PrimitiveMeshes.Sphere(5, 8);
        CylinderFar = PrimitiveMeshes.Cylinder(8);
        ConeFar = PrimitiveMeshes.Cone(8);
        HemisphereFar = PrimitiveMeshes.Sphere(3, 8, upperHalfOnly: true);
        // For solids a few pixels across: limbs and heads of people far down the road or across the inn.
        SphereTiny = PrimitiveMeshes.Sphere(4, 6);
        CylinderTiny = PrimitiveMeshes.Cylinder(6);
        ConeTiny = PrimitiveMeshes.Cone(6);
        HemisphereTiny = PrimitiveMeshes.Sphere(2, 6, upperHalfOnly: true);
        // For solids a pixel or three thick.
        SphereSpeck = PrimitiveMeshes.Sphere(3, 4);
        CylinderSpeck = PrimitiveMeshes.Cylinder(4);
        ConeSpeck = PrimitiveMeshes.Cone(4);
        HemisphereSpeck = PrimitiveMeshes.Sphere(2, 4, upperHalfOnly: true);
        TubeSpeck = PrimitiveMeshes.Cylinder(4, caps: false);
        // The bodies of capsules: their domes close the ends, so the tubes need no caps.
        Tube = PrimitiveMeshes.Cylinder(14, caps: false);
        TubeFar = PrimitiveMeshes.Cylinder(8, caps: false);
        TubeTiny = PrimitiveMeshes.Cylinder(6, caps: false);

        // Most solids have no picture: they get a program without the texture lookup, which a software
        // renderer pays for at every pixel.
        Textured = new LitProgram(textured: true);
        Plain = new LitProgram(textured: false);
        LitPrograms = [Textured, Plain];
        // Layers of plain colour over the screen (the sky, the broad shadows) need no picture: raylib's own
        // program would look up its white texture at every pixel.
        VertexColour = Raylib.LoadShaderFromMemory(VertexColourShader.Vertex, VertexColourShader.Fragment);

        var shadow = Raylib.GenImageGradientRadial(64, 64, 0.15f, new RlColor(0, 0, 0, 255), new RlColor(0, 0, 0, 0));
        ShadowTexture = Raylib.LoadTextureFromImage(shadow);
        Raylib.UnloadImage(shadow);
        Raylib.SetTextureFilter(ShadowTexture, TextureFilter.Bilinear);

        var soft = Raylib.GenImageGradientRadial(64, 64, 0.25f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        SoftTexture = Raylib.LoadTextureFromImage(soft);
        Raylib.UnloadImage(soft);
        Raylib.SetTextureFilter(SoftTexture, TextureFilter.Bilinear);

        WhiteTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(WhiteTexture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(WhiteTexture, TextureWrap.Repeat);
        Raylib.SetTextureWrap(ShadowTexture, TextureWrap.Repeat);
        Raylib.SetTextureWrap(SoftTexture, TextureWrap.Repeat);
    }

    public Mesh Box { get; }
    public Mesh Sphere { get; }
    public Mesh Cylinder { get; }
    public Mesh Cone { get; }
    public Mesh Plane { get; }
    public Mesh Hemisphere { get; }
    public Mesh SphereFar { get; }
    public Mesh CylinderFar { get; }
    public Mesh ConeFar { get; }
    public Mesh HemisphereFar { get; }
    public Mesh SphereTiny { get; }
    public Mesh CylinderTiny { get; }
    public Mesh ConeTiny { get; }
    public Mesh HemisphereTiny { get; }
    public Mesh Tube { get; }
    public Mesh TubeFar { get; }
    public Mesh TubeTiny { get; }
    public Mesh SphereNear { get; }
    public Mesh CylinderNear { get; }
    public Mesh ConeNear { get; }
    public Mesh HemisphereNear { get; }
    public Mesh TubeNear { get; }
    public Mesh SphereSpeck { get; }
    public Mesh CylinderSpeck { get; }
    public Mesh ConeSpeck { get; }
    public Mesh HemisphereSpeck { get; }
    public Mesh TubeSpeck { get; }
    /// <summary>The lit program for solids with a picture, and the one for solids without.</summary>
    public LitProgram Textured { get; }
    public LitProgram Plain { get; }

    /// <summary>A program for raylib's own drawing of shapes that only carries each vertex's colour, for shapes drawn without a picture.</summary>
    public Shader VertexColour { get; }

    /// <summary>Both lit programs, for uniforms they share.</summary>
    public LitProgram[] LitPrograms { get; }
    public Texture2D ShadowTexture { get; }

    public Texture2D SoftTexture { get; }
    public Texture2D WhiteTexture { get; }

    private readonly HashSet<uint> opaqueTextures = [];

    /// <summary>Whether every pixel of the texture (one <see cref="TextureOf"/> gave) is fully opaque.</summary>
    public bool IsOpaque(Texture2D texture) => texture.Id == WhiteTexture.Id || opaqueTextures.Contains(texture.Id);

    /// <summary>The texture of a picture, uploaded on first use; white for none.</summary>
    public Texture2D TextureOf(Picture? picture)
    {
        if (picture is null) return WhiteTexture;
        if (textures.TryGetValue(picture, out var t)) return t;
        bool opaque = true;
        for (int i = 3; i < picture.Rgba.Length && opaque; i += 4) opaque = picture.Rgba[i] == 255;
        fixed (byte* data = picture.Rgba)
        {
            var image = new Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        // Repeat, so that a tiled material's picture wraps across the surface.
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        textures[picture] = t;
        if (opaque) opaqueTextures.Add(t.Id);
        return t;
    }

    /// <summary>
    /// Draws many copies of a shared mesh with the lit shader and one texture, each with its own transform and
    /// colour, in one call. The copies are drawn in the order given. <paramref name="opaque"/> copies (opaque
    /// colours, opaque texture) are written without blending: the result is the same, and a software renderer
    /// then need not read back every pixel it covers.
    /// </summary>
    public void DrawInstanced(Mesh mesh, ReadOnlySpan<Instance> instances, Texture2D texture, bool opaque = false)
    {
        if (instances.IsEmpty) return;
        var program = texture.Id == WhiteTexture.Id ? Plain : Textured;
        var shader = program.Shader;
        if (opaque) Rlgl.DisableColorBlend();
        Rlgl.EnableShader(shader.Id);
        var modelView = Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview());
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, Rlgl.GetMatrixProjection()));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture.Id);
        int slot = 0;
        Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(mesh.VaoId);
        // A fresh buffer each call, as raylib's own instanced draw does: a software renderer would otherwise
        // wait for the draw still reading the old contents before they could be overwritten.
        uint buffer;
        fixed (Instance* data = instances) buffer = Rlgl.LoadVertexBuffer(data, instances.Length * sizeof(Instance), false);
        for (uint i = 0; i < 4; i++) Attribute(program.TransformLocation + i, (int)i * 16);
        Attribute(program.TintLocation, 64);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, instances.Length);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.UnloadVertexBuffer(buffer);
        if (opaque) Rlgl.EnableColorBlend();
    }

    private static void Attribute(uint location, int offset)
    {
        const int glFloat = 0x1406;
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttribute(location, 4, glFloat, false, sizeof(Instance), offset);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        Raylib.UnloadTexture(ShadowTexture);
        Raylib.UnloadTexture(SoftTexture);
        foreach (var m in new[] { Box, Sphere, Cylinder, Cone, Plane, Hemisphere, SphereFar, CylinderFar, ConeFar, HemisphereFar, SphereTiny, CylinderTiny, ConeTiny, HemisphereTiny, Tube, TubeFar, TubeTiny, SphereNear, CylinderNear, ConeNear, HemisphereNear, TubeNear, SphereSpeck, CylinderSpeck, ConeSpeck, HemisphereSpeck, TubeSpeck }) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(Textured.Shader);
        Raylib.UnloadShader(Plain.Shader);
        Raylib.UnloadShader(VertexColour);
    }
}

/// <summary>A lit program and where its inputs are.</summary>
public sealed class LitProgram
{
    public LitProgram(bool textured)
    {
        Shader = Raylib.LoadShaderFromMemory(LitShader.Source(LitShader.Vertex, textured), LitShader.Source(LitShader.Fragment, textured));
        // Solids are drawn instanced: each copy brings its model matrix and its colour.
        TransformLocation = (uint)Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        TintLocation = (uint)Raylib.GetShaderLocationAttrib(Shader, "instanceTint");
        Locations = new LitShader.Locations(Shader);
    }

    public Shader Shader { get; }
    public uint TransformLocation { get; }
    public uint TintLocation { get; }
    public LitShader.Locations Locations { get; }
}

/// <summary>A directional light with a banded wrap, hemisphere ambient, a sky rim, a soft highlight and distance haze, in GLSL 330, for instanced solids.</summary>
/// <summary>The source of the vertex-colour program: the same names raylib's drawing of shapes feeds its own program.</summary>
public static class VertexColourShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}

public static class LitShader
{
    /// <summary>The program's source with or without its picture: GLSL's version line, then the switch.</summary>
    public static string Source(string body, bool textured) => "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + body;

    public const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        in vec4 instanceTint;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        flat out vec4 fragTint;
        void main()
        {
            fragTint = instanceTint;
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            // Exact for the primitives' axis-aligned faces under any scale, close enough for curved ones.
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        flat in vec4 fragTint;
        uniform sampler2D texture0;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform float lit;
        uniform vec2 tiling;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord * tiling) * fragTint;
        #else
            vec4 base = fragTint;
        #endif
            vec3 n = normalize(fragNormal);
            vec3 l = -normalize(lightDir);
            float ndl = dot(n, l);
            // Wrapped light with a soft band at the terminator: rounded shapes read as rounded, flat-lit
            // sides are never black, and the band gives the cartoon look without a texture lookup.
            float wrap = clamp(ndl * 0.8 + 0.2, 0.0, 1.0);
            float diffuse = mix(wrap, smoothstep(0.2, 0.34, wrap), 0.45);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 toEye = viewPos - fragPosition;
            float d = length(toEye);
            vec3 v = toEye / d;
            vec3 h = normalize(l + v);
            // A soft highlight: the 16th power by squaring, far cheaper than pow on a software renderer.
            float shine = max(dot(n, h), 0.0);
            shine *= shine; shine *= shine; shine *= shine; shine *= shine;
            shine *= ndl > 0.0 ? 0.16 : 0.0;
            // A rim of sky light on the edges that turn away from the eye lifts figures off the floor;
            // none on floors and table tops, where it would only wash the surface out.
            float rim = 1.0 - max(dot(n, v), 0.0);
            rim = rim * rim * rim * (1.0 - n.y * n.y);
            vec3 shaded = base.rgb * (ambient + lightColor * diffuse) + lightColor * shine + skyAmbient * rim * 0.5;
            vec3 c = mix(base.rgb, shaded, lit);
            float fog = clamp((d - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, fog * fog), base.a);
        }
        """;

    /// <summary>Uniform locations of the lit shader.</summary>
    public sealed class Locations(Shader shader)
    {
        public int LightDir { get; } = Raylib.GetShaderLocation(shader, "lightDir");
        public int LightColor { get; } = Raylib.GetShaderLocation(shader, "lightColor");
        public int SkyAmbient { get; } = Raylib.GetShaderLocation(shader, "skyAmbient");
        public int GroundAmbient { get; } = Raylib.GetShaderLocation(shader, "groundAmbient");
        public int ViewPos { get; } = Raylib.GetShaderLocation(shader, "viewPos");
        public int FogColor { get; } = Raylib.GetShaderLocation(shader, "fogColor");
        public int FogStart { get; } = Raylib.GetShaderLocation(shader, "fogStart");
        public int FogEnd { get; } = Raylib.GetShaderLocation(shader, "fogEnd");
        public int Lit { get; } = Raylib.GetShaderLocation(shader, "lit");
        public int Tiling { get; } = Raylib.GetShaderLocation(shader, "tiling");
    }
}
