using System.Runtime.InteropServices;

namespace Engine.Backend;

/// <summary>
/// Checks that a window can be opened before the graphics library is asked to: when it cannot reach a display it
/// crashes the process instead of failing, so on Linux the X display is opened and closed once here first.
/// </summary>
internal static partial class DisplayProbe
{
    public static bool IsAvailable(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "";
            return true;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set; run with a display, for example under xvfb-run";
            return false;
        }
        try
        {
            IntPtr handle = XOpenDisplay(null);
            if (handle == IntPtr.Zero)
            {
                reason = $"the X display '{display}' cannot be opened";
                return false;
            }
            XCloseDisplay(handle);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"the X11 client library is missing ({e.Message})";
            return false;
        }
        reason = "";
        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
