using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;
using Waystation.Engine.Rendering;

namespace Waystation.Engine.Content;

/// <summary>
/// Reads PNG files of every kind an image editor saves (palette, grey, 1 to 16-bit channels, interlaced) as
/// 8-bit RGBA pictures, and writes RGBA pictures, through StbImageSharp and StbImageWriteSharp.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Largest picture read, in pixels: a header claiming more is refused before anything is allocated.</summary>
    public const long MaxPixels = 16_777_216;

    public static byte[] Encode(Picture picture)
    {
        using var file = new MemoryStream();
        new ImageWriter().WritePng(picture.Rgba, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
        return file.ToArray();
    }

    /// <summary>Decodes a PNG; throws <see cref="InvalidDataException"/> with the reason when it cannot.</summary>
    public static Picture Decode(string name, ReadOnlySpan<byte> data)
    {
        CheckChunks(data);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports a bad file with a plain exception and a short reason.
            bool plain = e.Message.Length > 0 && !e.Message.Any(char.IsControl);
            throw new InvalidDataException(plain ? e.Message : "the picture data cannot be decoded", e);
        }
        if (image.Data is null || image.Data.Length != image.Width * image.Height * 4)
            throw new InvalidDataException("the picture data cannot be decoded");
        return new Picture(name, image.Width, image.Height, image.Data);
    }

    /// <summary>
    /// The decoder trusts the chunk checksums and sizes; a damaged or oversized file is told apart here, with a
    /// reason, rather than decoded into a wrong picture or a huge allocation.
    /// </summary>
    private static void CheckChunks(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8;
        bool header = false, ended = false;
        while (pos + 12 <= data.Length && !ended)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            if (length < 0 || pos + 12 + length > data.Length) throw new InvalidDataException("truncated chunk");
            var type = data.Slice(pos + 4, 4);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + length)..]);
            if (crc != Crc(data.Slice(pos + 4, 4 + length)))
                throw new InvalidDataException($"bad checksum in chunk {System.Text.Encoding.ASCII.GetString(type)}");
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) throw new InvalidDataException("truncated chunk");
                long width = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8)..]);
                long height = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 12)..]);
                if (width <= 0 || height <= 0 || width * height > MaxPixels) throw new InvalidDataException($"bad size {width} x {height}");
                header = true;
            }
            ended = type.SequenceEqual("IEND"u8);
            pos += 12 + length;
        }
        // Bytes after the end chunk are ignored, as other readers do; a chunk cut short is not.
        if (!ended && pos < data.Length) throw new InvalidDataException("truncated chunk");
        if (!header) throw new InvalidDataException("no header chunk");
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
