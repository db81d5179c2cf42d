using System.Buffers.Binary;
using System.IO.Compression;
using StbImageWriteSharp;

namespace Engine.Tests.Reliability;

/// <summary>Small image files built byte by byte: valid ones, and ones whose headers claim more than their bytes hold.</summary>
internal static class CraftedImages
{
    public static byte[] PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A PNG chunk: length, type, data and a correct CRC.</summary>
    public static byte[] Chunk(string type, byte[] data, int? claimedLength = null)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, claimedLength ?? data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    public static byte[] Ihdr(int width, int height, byte depth = 8, byte colour = 6)
    {
        var h = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(h, width);
        BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), height);
        h[8] = depth;
        h[9] = colour;
        return Chunk("IHDR", h);
    }

    public static byte[] Png(params byte[][] chunks) => [.. PngSignature, .. chunks.SelectMany(c => c)];

    public static byte[] Zlib(byte[] raw)
    {
        using var stream = new MemoryStream();
        using (var z = new ZLibStream(stream, CompressionLevel.SmallestSize))
            z.Write(raw);
        return stream.ToArray();
    }

    public static byte[] Iend => Chunk("IEND", []);

    public static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// A GIF of <paramref name="width"/> x <paramref name="height"/> on a canvas of the given size (the frame's size when
    /// not given), four grey levels, pixel i of level i % 4. Its LZW codes never grow past 3 bits: a clear code before
    /// every pixel. <paramref name="codeBytes"/> cuts the coded data to that many bytes.
    /// </summary>
    public static byte[] Gif(int width, int height, int? canvasWidth = null, int? canvasHeight = null, int? codeBytes = null)
    {
        var bytes = new List<byte>();
        bytes.AddRange("GIF89a"u8.ToArray());
        void U16(int v) { bytes.Add((byte)v); bytes.Add((byte)(v >> 8)); }
        U16(canvasWidth ?? width);
        U16(canvasHeight ?? height);
        bytes.AddRange([0x81, 0, 0]); // a global table of 4 colours
        bytes.AddRange([0, 0, 0, 85, 85, 85, 170, 170, 170, 255, 255, 255]);
        bytes.Add(0x2C);
        U16(0); U16(0); U16(width); U16(height);
        bytes.Add(0);
        bytes.Add(2); // LZW code size: clear 4, end 5, 3-bit codes
        var codes = new List<byte>();
        int acc = 0, n = 0;
        void Code(int c)
        {
            acc |= c << n;
            n += 3;
            while (n >= 8) { codes.Add((byte)acc); acc >>= 8; n -= 8; }
        }
        for (int i = 0; i < width * height; i++)
        {
            Code(4);
            Code(i % 4);
        }
        Code(5);
        if (n > 0)
            codes.Add((byte)acc);
        IEnumerable<byte> kept = codeBytes is { } k ? codes.Take(k) : codes;
        foreach (byte[] block in kept.Chunk(255))
        {
            bytes.Add((byte)block.Length);
            bytes.AddRange(block);
        }
        bytes.Add(0);
        bytes.Add(0x3B);
        return bytes.ToArray();
    }

    /// <summary>A PNG, JPEG, BMP or TGA of 24 x 16 made by the encoder used for the fuzz samples, or the hand-made GIF.</summary>
    public static byte[] Sample(string format, int width = 24, int height = 16, Func<int, int, (byte R, byte G, byte B)>? colour = null)
    {
        if (format == "gif")
            return Gif(width, height);
        colour ??= (x, y) => ((byte)(x * 10), (byte)(y * 10), 0x40);
        byte[] pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                (byte r, byte g, byte b) = colour(x, y);
                int i = (y * width + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
            }
        }
        using var stream = new MemoryStream();
        var writer = new ImageWriter();
        switch (format)
        {
            case "png": writer.WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream); break;
            case "jpg": writer.WriteJpg(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream, 95); break;
            case "bmp": writer.WriteBmp(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream); break;
            default: writer.WriteTga(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream); break;
        }
        return stream.ToArray();
    }

    /// <summary><paramref name="jpeg"/> with an EXIF block giving <paramref name="orientation"/> right after its start marker.</summary>
    public static byte[] WithOrientation(byte[] jpeg, int orientation)
    {
        byte[] tiff =
        [
            (byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, // big-endian, first directory at 8
            0, 1,                                     // one entry
            0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, (byte)orientation, 0, 0, // orientation, SHORT, 1 value
            0, 0, 0, 0,                               // no next directory
        ];
        byte[] payload = [.. "Exif\0\0"u8.ToArray(), .. tiff];
        int length = payload.Length + 2;
        return [0xFF, 0xD8, 0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. payload, .. jpeg.Skip(2)];
    }
}
