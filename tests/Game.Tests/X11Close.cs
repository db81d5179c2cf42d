/*
 * Finds a window by its exact title on the default X display and sends it a close request through
 * hand-declared libX11 calls. RequestClose opens its own connection, lets Find walk the window
 * tree from the root, fills one client message for the match and closes the connection on every
 * path after a successful open. No state is kept between calls, so a caller can repeat the request
 * until the window exists.
 */
using System.Runtime.InteropServices;

namespace Game.Tests;

/// <summary>
/// Asks a top-level X window to close the way a window manager's close button does: a WM_DELETE_WINDOW client
/// message. Only for tests that run under an X display.
/// </summary>
internal static partial class X11Close
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>
    /// Field order and widths follow Xlib's C struct on 64-bit: its long-sized members are nint or
    /// nuint here, and sequential layout pads after the ints as C does. Reordering or resizing a
    /// field would shift the data the receiver reads.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public nint Data0, Data1, Data2, Data3, Data4;
    }

    /// <summary>
    /// Xlib works on the whole XEvent union, so the size is fixed at its 24 longs (24 * 8 = 192
    /// bytes), although only the client message part is filled.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public XClientMessageEvent Client;
    }

    [LibraryImport(Lib)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(Lib)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [LibraryImport(Lib)] private static partial int XFetchName(nint display, nuint window, out nint name);
    [LibraryImport(Lib)] private static partial int XFree(nint data);
    [LibraryImport(Lib)] private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XEvent ev);
    [LibraryImport(Lib)] private static partial int XFlush(nint display);

    /// <summary>Sends the close request to the first window titled <paramref name="title"/>; false when there is none yet.</summary>
    public static bool RequestClose(string title)
    {
        nint display = XOpenDisplay(0);
        if (display == 0)
            return false;
        try
        {
            nuint? window = Find(display, XDefaultRootWindow(display), title, depth: 0);
            if (window is null)
                return false;
            var ev = new XEvent();
            ev.Client.Type = ClientMessage;
            ev.Client.Window = window.Value;
            ev.Client.MessageType = XInternAtom(display, "WM_PROTOCOLS", 0);
            ev.Client.Format = 32;
            ev.Client.Data0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW", 0);
            // With no propagation and an empty mask, the event goes to the client that created the
            // window.
            XSendEvent(display, window.Value, 0, 0, ref ev);
            XFlush(display);
            return true;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Depth-first, a window before its children. The root is depth 0; a window at depth 4 still
    /// has its title compared, but its children are not queried.
    /// </summary>
    private static nuint? Find(nint display, nuint window, string title, int depth)
    {
        if (XFetchName(display, window, out nint name) != 0 && name != 0)
        {
            string? text = Marshal.PtrToStringUTF8(name);
            // The title is already copied into a managed string, so Xlib's buffer is released
            // whether or not it matches.
            XFree(name);
            if (text == title)
                return window;
        }
        if (depth > 3 || XQueryTree(display, window, out _, out _, out nint children, out uint count) == 0)
            return null;
        try
        {
            for (int i = 0; i < count; i++)
            {
                nuint child = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (Find(display, child, title, depth + 1) is { } found)
                    return found;
            }
            return null;
        }
        finally
        {
            // Reached on the early return too; the list is null for a window without children.
            if (children != 0)
                XFree(children);
        }
    }
}
