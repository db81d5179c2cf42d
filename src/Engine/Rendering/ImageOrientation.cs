using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>Turns and mirrors decoded RGBA pixels by an EXIF orientation value, so that the image stands upright.</summary>
internal static class ImageOrientation
{
    /// <summary>
    /// The pixels of an image stored with EXIF <paramref name="orientation"/> (1 to 8), turned upright. Values 1 to 4
    /// keep the size and are done in place; 5 to 8 swap width and height and need a second array.
    /// </summary>
    public static (byte[] Pixels, int Width, int Height) Upright(byte[] pixels, int width, int height, int orientation)
    {
        switch (orientation)
        {
            case 2:
                MirrorRows(pixels, width, height);
                return (pixels, width, height);
            case 3:
                MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()).Reverse();
                return (pixels, width, height);
            case 4:
                MirrorRows(pixels, width, height);
                MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()).Reverse();
                return (pixels, width, height);
            case >= 5 and <= 8:
                return (Turned(pixels, width, height, orientation), height, width);
            default:
                return (pixels, width, height);
        }
    }

    private static void MirrorRows(byte[] pixels, int width, int height)
    {
        Span<uint> all = MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        for (int y = 0; y < height; y++)
            all.Slice(y * width, width).Reverse();
    }

    private static byte[] Turned(byte[] pixels, int width, int height, int orientation)
    {
        ReadOnlySpan<uint> from = MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        var turned = new byte[pixels.Length];
        Span<uint> to = MemoryMarshal.Cast<byte, uint>(turned.AsSpan());
        int outWidth = height;
        for (int y = 0; y < width; y++)
        {
            for (int x = 0; x < outWidth; x++)
            {
                // (x, y) of the upright image, from (sx, sy) of the stored one.
                (int sx, int sy) = orientation switch
                {
                    5 => (y, x),
                    6 => (y, height - 1 - x),
                    7 => (width - 1 - y, height - 1 - x),
                    _ => (width - 1 - y, x),
                };
                to[y * outWidth + x] = from[sy * width + sx];
            }
        }
        return turned;
    }
}
