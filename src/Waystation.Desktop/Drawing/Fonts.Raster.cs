using Raylib_cs;

namespace Waystation.Desktop.Drawing;

public sealed partial class Fonts
{
    /// <summary>
    /// One size of the font rasterised into its atlas in the memory of the process, as raylib's own font loading
    /// does it but without the GL context, so that a worker thread can make it: the glyphs, their places in the
    /// atlas, and the atlas already in the pictures' format (white where there is ink: a software renderer then
    /// draws text with the shader variant it compiled for the pictures). <see cref="Upload"/> turns it into a font.
    /// </summary>
    private sealed unsafe class Raster
    {
        // raylib's padding round each glyph of a TrueType atlas.
        private const int Padding = 4;

        private readonly int size, count;
        private GlyphInfo* glyphs;
        private Rectangle* recs;
        private Image atlas;

        private Raster(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
        {
            this.size = size;
            this.count = count;
            this.glyphs = glyphs;
            this.recs = recs;
            this.atlas = atlas;
        }

        /// <summary>The atlas of <paramref name="file"/> at <paramref name="size"/> pixels, or null when the file holds no usable font.</summary>
        public static Raster? Make(byte[] file, int size, int[] codepoints)
        {
            GlyphInfo* glyphs;
            fixed (byte* data = file)
            fixed (int* points = codepoints)
                glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
            if (glyphs is null) return null;
            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            // Each glyph keeps its picture cut from the atlas (what drawing text into an image reads), as raylib does.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
            return new Raster(size, codepoints.Length, glyphs, recs, atlas);
        }

        /// <summary>The glyphs as a font to measure with, not to draw: its atlas is not uploaded yet.</summary>
        public Font? Metrics => glyphs is null ? null : new Font
        {
            BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Recs = recs, Glyphs = glyphs, Texture = new Texture2D { Id = uint.MaxValue },
        };

        /// <summary>Uploads the atlas (on the window's thread) and hands the glyphs over to <paramref name="font"/>; false when the driver refused it.</summary>
        public bool Upload(out Font font)
        {
            var texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            atlas = default;
            font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
            glyphs = null;
            recs = null;
            if (texture.Id != 0) return true;
            Raylib.UnloadFont(font);
            font = default;
            return false;
        }

        /// <summary>Frees what was never uploaded.</summary>
        public void Free()
        {
            if (atlas.Data is not null) Raylib.UnloadImage(atlas);
            if (glyphs is not null) Raylib.UnloadFontData(glyphs, count);
            if (recs is not null) Raylib.MemFree(recs);
            atlas = default;
            glyphs = null;
            recs = null;
        }
    }
}
