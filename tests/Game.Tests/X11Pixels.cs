using System.Runtime.InteropServices;

namespace Game.Tests;

/// <summary>Reads what an X window shows now (XGetImage), as 0xRRGGBB pixels. Only for tests under an X display.</summary>
internal static unsafe partial class X11Pixels
{
    private const string Lib = "libX11.so.6";
    private const int ZPixmap = 2;

    [LibraryImport(Lib)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(Lib)] private static partial nint XGetImage(nint display, nuint window, int x, int y, uint width, uint height, nuint planes, int format);
    [LibraryImport(Lib)] private static partial int XFree(nint data);

    /// <summary>The window's pixels, row by row from the top; null when the window cannot be read.</summary>
    public static int[]? Capture(nuint window, int width, int height)
    {
        nint display = XOpenDisplay(0);
        if (display == 0)
            return null;
        try
        {
            nint image = XGetImage(display, window, 0, 0, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
            if (image == 0)
                return null;
            // XImage: data at 16, bytes_per_line at 44, bits_per_pixel at 48 (64-bit layout).
            byte* data = *(byte**)(image + 16);
            int stride = *(int*)(image + 44);
            int bpp = *(int*)(image + 48);
            if (bpp != 32)
                throw new InvalidOperationException($"The window's image has {bpp} bits a pixel; only 32 is read here.");
            var pixels = new int[width * height];
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                    pixels[y * width + x] = *(int*)(data + y * stride + x * 4) & 0xffffff;
            }
            XFree((nint)data);
            XFree(image);
            return pixels;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
