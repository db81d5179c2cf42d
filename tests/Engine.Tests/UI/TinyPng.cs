/*
 * Builds a PNG in memory as a signature followed by the IHDR, IDAT and IEND chunks, each framed
 * and checksummed by Chunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Tests.UI;

/// <summary>Writes an opaque white RGBA PNG of a given size, so tests can put images in a resources folder.</summary>
internal static class TinyPng
{
    public static byte[] Encode(int width, int height)
    {
        // Each row is one filter byte, left at 0 for no filtering, then four bytes per pixel. A 2
        // by 1 image takes 9 bytes.
        var raw = new byte[(width * 4 + 1) * height];
        for (int y = 0; y < height; y++)
            Array.Fill(raw, (byte)255, y * (width * 4 + 1) + 1, width * 4);
        using var zipped = new MemoryStream();
        // The compressor must be disposed before the buffer is read, since that writes the end of
        // the stream.
        using (var z = new ZLibStream(zipped, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 mean RGBA; the remaining three header bytes stay 0.
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", zipped.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        // The checksum covers type and data, but not the length.
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typed));
        s.Write(four);
    }

    private static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
