using System.Runtime.InteropServices;

namespace Engine.Backend;

/// <summary>
/// The window system side of the graphics context on X11: whether the back buffer can be shown a rectangle at a time
/// (the copy-sub-buffer extension), which leaves the back buffer as it was, so it can keep the last frame.
/// </summary>
internal static unsafe class Glx
{
    private const string Lib = "libGL.so.1";
    private const string X11 = "libX11.so.6";
    private const string CopySubBufferExtension = "GLX_MESA_copy_sub_buffer";

    [DllImport(Lib, EntryPoint = "glXGetCurrentDisplay")] private static extern nint GetCurrentDisplay();
    [DllImport(Lib, EntryPoint = "glXGetCurrentDrawable")] private static extern nint GetCurrentDrawable();
    [DllImport(Lib, EntryPoint = "glXQueryExtensionsString")] private static extern nint QueryExtensionsString(nint display, int screen);
    [DllImport(Lib, EntryPoint = "glXGetProcAddress")] private static extern nint GetProcAddress(byte* name);
    [DllImport(Lib, EntryPoint = "glXSwapBuffers")] private static extern void SwapBuffers(nint display, nint drawable);
    [DllImport(X11, EntryPoint = "XDefaultScreen")] private static extern int DefaultScreen(nint display);
    [DllImport(X11, EntryPoint = "XGetImage")] private static extern nint GetImage(nint display, nint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [DllImport(X11, EntryPoint = "XFree")] private static extern int Free(nint data);

    /// <summary>Shows one rectangle of the back buffer (x, y from the bottom-left corner), leaving the back buffer unchanged.</summary>
    internal sealed class SubBufferCopy(nint display, nint drawable, delegate* unmanaged<nint, nint, int, int, int, int, void> copy)
    {
        public void Show(int x, int yFromBottom, int width, int height) => copy(display, drawable, x, yFromBottom, width, height);

        /// <summary>
        /// An ordinary swap, after which the back buffer's content is undefined. Some drivers only look at the
        /// window's size again after a swap, so one is made after the window changes size, before drawing at the new size.
        /// </summary>
        public void Swap() => SwapBuffers(display, drawable);

        /// <summary>
        /// What the X server shows of <paramref name="window"/> now, top row first, into <paramref name="rgb"/> (3 bytes a
        /// pixel); false when it cannot be read (not a 32-bit pixel layout). For tests: a round trip per call.
        /// </summary>
        public bool ReadShown(nint window, int width, int height, byte[] rgb)
        {
            nint image = GetImage(display, window, 0, 0, (uint)width, (uint)height, nuint.MaxValue, 2); // ZPixmap
            if (image == 0)
                return false;
            try
            {
                // XImage: width, height, xoffset, format (ints), data (pointer), then byte_order, bitmap_unit,
                // bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel (ints).
                byte* data = *(byte**)(image + 16);
                int bytesPerLine = *(int*)(image + 44), bitsPerPixel = *(int*)(image + 48), byteOrder = *(int*)(image + 24);
                if (bitsPerPixel != 32 || byteOrder != 0 || data is null)
                    return false;
                for (int y = 0; y < height; y++)
                {
                    byte* row = data + (long)y * bytesPerLine;
                    for (int x = 0; x < width; x++)
                    {
                        int o = (y * width + x) * 3;
                        rgb[o] = row[x * 4 + 2];
                        rgb[o + 1] = row[x * 4 + 1];
                        rgb[o + 2] = row[x * 4];
                    }
                }
                Free((nint)data);
                *(byte**)(image + 16) = null;
                return true;
            }
            finally
            {
                Free(image);
            }
        }
    }

    /// <summary>
    /// The copy for the context current on this thread, or null with <paramref name="reason"/> when there is none: no
    /// GLX context (another platform, or an EGL context), or a driver without the extension.
    /// </summary>
    public static SubBufferCopy? TryCopySubBuffer(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "not an X11 system";
            return null;
        }
        try
        {
            nint display = GetCurrentDisplay(), drawable = GetCurrentDrawable();
            if (display == 0 || drawable == 0)
            {
                reason = "the graphics context is not a GLX one";
                return null;
            }
            string extensions = Marshal.PtrToStringAnsi(QueryExtensionsString(display, DefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains(CopySubBufferExtension))
            {
                reason = $"the driver lacks {CopySubBufferExtension}";
                return null;
            }
            nint proc;
            fixed (byte* name = "glXCopySubBufferMESA\0"u8)
                proc = GetProcAddress(name);
            if (proc == 0)
            {
                reason = "the driver names the copy but gives no entry point for it";
                return null;
            }
            reason = "";
            return new SubBufferCopy(display, drawable, (delegate* unmanaged<nint, nint, int, int, int, int, void>)proc);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"no GLX library ({e.Message})";
            return null;
        }
    }
}
