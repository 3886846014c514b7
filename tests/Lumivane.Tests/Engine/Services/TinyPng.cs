/*
 * Builds a PNG in memory from a function that gives each pixel's colour. Encode lays out the raw
 * rows, compresses them and passes the header, pixel data and end marker in that order to Chunk,
 * which frames each one with its length and a checksum from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Lumivane.Tests.Engine.Services;

/// <summary>Writes an 8-bit RGBA PNG, rows top-down as the format has them. Just enough for the loader's tests.</summary>
internal static class TinyPng
{
    public static byte[] Encode(int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)> pixelAtTopDown)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each row starts with its own filter byte, so the raw data is height * (1 + 4 *
            // width) bytes, or 27 for a 2 by 3 image.
            raw.WriteByte(0); // no filter
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixelAtTopDown(x, y);
                raw.Write([r, g, b, a]);
            }
        }

        var compressed = new MemoryStream();
        // The stream has to be disposed before the bytes are read, because that writes the last
        // compressed block and the zlib checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        // The last three bytes stay zero, meaning standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // colour type RGBA

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers the type and the data. IEND
    /// therefore has length 0 but still carries a checksum over its four letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typed));
        s.Write(four);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG requires it, low bit first, starting from all ones and inverted at the
    /// end.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
