/*
 * Builds small PNG files in memory with a private encoder and checks that Png.Decode turns them
 * into the right RGBA bytes, or refuses damaged ones with an exact message. PngWriter computes its
 * samples from a formula, so Build, which writes them, and Expected, which converts them to RGBA,
 * agree without a stored picture. The success test goes through Kinds and compares pixel by pixel;
 * the failure test cuts up a valid file or writes a header without pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Waystation.Engine.Content;

namespace Waystation.Engine.Tests.Content;

/// <summary>Pictures as image editors save them load as RGBA: palettes, grey of every depth, 16-bit channels, interlacing.</summary>
public class PngTests
{
    // Colour type, bit depth, interlaced, width, height: odd sizes so that packed rows end part-way through a byte
    // and the interlaced passes are uneven.
    public static TheoryData<int, int, bool, int, int> Kinds => new()
    {
        { 3, 8, false, 5, 3 },
        { 3, 2, false, 5, 3 },
        { 3, 4, true, 11, 5 },
        { 0, 1, false, 9, 2 },
        { 0, 2, false, 7, 3 },
        { 0, 4, false, 3, 3 },
        { 0, 8, true, 10, 7 },
        { 0, 16, false, 4, 4 },
        { 4, 8, false, 3, 2 },
        { 2, 16, false, 3, 2 },
        { 6, 16, true, 9, 9 },
        { 2, 8, true, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Pictures_of_every_png_kind_load_as_rgba(int colourType, int depth, bool interlaced, int w, int h)
    {
        var file = new PngWriter(colourType, depth, w, h);
        var picture = Png.Decode("p", file.Build(interlaced));
        Assert.Equal((w, h), (picture.Width, picture.Height));
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
                Assert.True(file.Expected(x, y).AsSpan().SequenceEqual(picture.Rgba.AsSpan((y * w + x) * 4, 4)), $"pixel ({x}, {y})");
        }
    }

    [Theory]
    [InlineData("nothing", "not a PNG file")]
    [InlineData("huge", "bad size 100000 x 100000")]
    [InlineData("no-header", "no header chunk")]
    [InlineData("cut", "truncated chunk")]
    public void Broken_files_are_refused_with_the_reason(string damage, string reason)
    {
        var good = new PngWriter(6, 8, 2, 2).Build(false);
        // The signature takes 8 bytes and the header chunk 25 (length 4, type 4, body 13, checksum
        // 4), so dropping bytes 8 to 32 leaves the signature followed by IDAT. Keeping 40 bytes
        // stops 7 bytes into IDAT, before its length and type are complete. The huge file has a
        // header alone, because Build would have to generate 10,000,000,000 pixels.
        byte[] bytes = damage switch
        {
            "nothing" => [1, 2, 3],
            "huge" => new PngWriter(6, 8, 100_000, 100_000).HeaderOnly(),
            "no-header" => [.. good[..8], .. good[33..]],
            _ => good[..40],
        };
        Assert.Equal(reason, Assert.Throws<InvalidDataException>(() => Png.Decode("p", bytes)).Message);
    }

    /// <summary>A small PNG encoder for the kinds the project's own writer never makes, and the RGBA each pixel should load as.</summary>
    private sealed class PngWriter(int colourType, int depth, int width, int height)
    {
        private int Channels => colourType switch { 0 or 3 => 1, 4 => 2, 2 => 3, _ => 4 };

        private int Max => (1 << depth) - 1;

        private int PaletteSize => Math.Min(1 << Math.Min(depth, 8), 256);

        /// <summary>
        /// The remainder keeps the value between 0 and Max, or within the palette: with a 2-bit
        /// palette, pixel (4, 2) gives (28 + 26 + 0 + 3) % 4 = 1. Pack relies on this range, since
        /// a larger value would spill into the bits of its neighbours.
        /// </summary>
        private int Sample(int x, int y, int c) => (x * 7 + y * 13 + c * 5 + 3) % (colourType == 3 ? PaletteSize : Max + 1);

        /// <summary>
        /// The casts wrap past a byte, so entry 7 has red 290 - 256 = 34. Alpha alternates between
        /// 255 and 128, so a decoder that ignored tRNS would fail on the odd entries.
        /// </summary>
        private static byte[] PaletteEntry(int i) => [(byte)(i * 40 + 10), (byte)(255 - i * 30), (byte)(i * 17 % 256), (byte)(i % 2 == 0 ? 255 : 128)];

        public byte[] Expected(int x, int y)
        {
            if (colourType == 3) return PaletteEntry(Sample(x, y, 0));
            // Narrow grey is scaled up to the full range; 16-bit channels keep their high byte.
            byte Eight(int v) => depth == 16 ? (byte)(v >> 8) : (byte)(v * 255 / Max);
            // A 4-bit sample of 7 becomes 7 * 255 / 15 = 119, and an 8-bit sample comes out
            // unchanged.
            var s = Enumerable.Range(0, Channels).Select(c => Eight(Sample(x, y, c))).ToArray();
            return colourType switch
            {
                0 => [s[0], s[0], s[0], 255],
                4 => [s[0], s[0], s[0], s[1]],
                2 => [s[0], s[1], s[2], 255],
                _ => s,
            };
        }

        public byte[] Build(bool interlaced)
        {
            var raw = new MemoryStream();
            (int X, int Y, int Dx, int Dy)[] passes = interlaced
                ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
                : [(0, 0, 1, 1)];
            foreach (var (px, py, dx, dy) in passes)
            {
                for (int y = py; y < height; y += dy)
                {
                    var bits = new List<int>();
                    for (int x = px; x < width; x += dx)
                        for (int c = 0; c < Channels; c++) bits.Add(Sample(x, y, c));
                    // A narrow picture has no pixels in some passes: at 1 x 1, the pass starting
                    // at x = 4 still visits row 0. PNG stores nothing for such a row, so not even
                    // the filter byte may be written.
                    if (bits.Count == 0) continue;
                    raw.WriteByte(0); // no filter
                    raw.Write(Pack(bits));
                }
            }
            var z = new MemoryStream();
            // Disposing the compressor writes its last block and checksum into z, so it has to
            // happen before z is copied into IDAT.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());

            var file = new MemoryStream();
            file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
            Chunk(file, "IHDR", Header(interlaced));
            if (colourType == 3)
            {
                var entries = Enumerable.Range(0, PaletteSize).Select(PaletteEntry).ToArray();
                Chunk(file, "PLTE", entries.SelectMany(e => e[..3]).ToArray());
                Chunk(file, "tRNS", entries.Select(e => e[3]).ToArray());
            }
            Chunk(file, "IDAT", z.ToArray());
            Chunk(file, "IEND", []);
            return file.ToArray();
        }

        public byte[] HeaderOnly()
        {
            var file = new MemoryStream();
            file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
            Chunk(file, "IHDR", Header(false));
            Chunk(file, "IEND", []);
            return file.ToArray();
        }

        private byte[] Header(bool interlaced)
        {
            // Bytes 10 and 11 stay 0, the compression and filter methods that PNG defines.
            var header = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, width);
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
            header[8] = (byte)depth;
            header[9] = (byte)colourType;
            header[12] = (byte)(interlaced ? 1 : 0);
            return header;
        }

        private byte[] Pack(List<int> samples)
        {
            if (depth == 16) return samples.SelectMany(v => new[] { (byte)(v >> 8), (byte)v }).ToArray();
            var bytes = new byte[(samples.Count * depth + 7) / 8];
            for (int i = 0; i < samples.Count; i++)
            {
                int bit = i * depth;
                // Samples fill a byte from the high bit down: at depth 2, sample 3 is shifted by 8
                // - 2 - 6 = 0, and sample 4 opens the next byte with a shift of 6. Depths 1, 2, 4
                // and 8 divide 8, so no sample straddles two bytes.
                bytes[bit / 8] |= (byte)(samples[i] << (8 - depth - bit % 8));
            }
            return bytes;
        }

        /// <summary>
        /// The length counts the body alone, while the checksum covers type and body; both are
        /// big-endian.
        /// </summary>
        private static void Chunk(Stream s, string type, byte[] body)
        {
            var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
            var head = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
            s.Write(head);
            s.Write(typed);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
            s.Write(crc);
        }

        /// <summary>
        /// Bitwise CRC-32 as PNG uses it: low bit first, with the register inverted at the start
        /// and the end.
        /// </summary>
        private static uint Crc(byte[] bytes)
        {
            uint c = 0xFFFFFFFF;
            foreach (var b in bytes)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            return c ^ 0xFFFFFFFF;
        }
    }
}
