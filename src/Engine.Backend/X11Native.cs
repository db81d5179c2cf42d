/*
 * Binds Xlib, XInput 2 and libc by P/Invoke and supplies the numbers C code would take from their
 * headers. Events are handled as raw bytes: XNextEvent fills a buffer of EventSize bytes,
 * XGetEventData attaches the XInput payload to a GenericEvent, and the offset classes locate
 * fields until XFreeEventData releases that payload. Sizes and offsets assume 8-byte longs and
 * pointers, so they hold only in a 64-bit process.
 */
using System.Runtime.InteropServices;

namespace Engine.Backend;

/// <summary>The few X11, XInput 2 and C library calls the window's own input connection needs (Linux only).</summary>
internal static unsafe partial class X11Native
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const string C = "libc";

    public const int GenericEvent = 35;
    public const int Expose = 12;
    public const int UnmapNotify = 18;
    public const int MapNotify = 19;
    public const int ConfigureNotify = 22;
    public const int ClientMessage = 33;
    public const long ExposureMask = 1L << 15;
    /// <summary>
    /// Selects map, unmap and configure events of the window itself; ClientMessage needs no mask
    /// bit.
    /// </summary>
    public const long StructureNotifyMask = 1L << 17;

    public const int XIAllMasterDevices = 1;
    /// <summary>
    /// These XI_ numbers appear at Cookie.EvType, not in the event's leading type field, which
    /// reads GenericEvent for all of them.
    /// </summary>
    public const int XI_KeyPress = 2;
    public const int XI_KeyRelease = 3;
    public const int XI_ButtonPress = 4;
    public const int XI_ButtonRelease = 5;
    public const int XI_Motion = 6;
    public const int XI_Enter = 7;
    public const int XI_Leave = 8;
    public const int XI_FocusIn = 9;
    public const int XI_FocusOut = 10;

    public const short PollIn = 1;

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        /// <summary>
        /// Counted in bytes. Event n is bit n &amp; 7 of byte n &gt;&gt; 3, so XI_FocusOut (10) is
        /// bit 2 of byte 1 and needs a length of at least 2.
        /// </summary>
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    /// <summary>Byte offsets in an XIDeviceEvent (and the matching fields of an XIEnterEvent), 64-bit layout.</summary>
    public static class DeviceEvent
    {
        public const int Time = 40;
        public const int Detail = 56;
        public const int EventX = 104;
        public const int EventY = 112;
        /// <summary>
        /// Valid for device events only: an XIEnterEvent matches up to EventY, then has its mode
        /// here and its modifier and group state at other offsets.
        /// </summary>
        public const int Flags = 120;
        public const int ModsEffective = 180;
        public const int GroupEffective = 196;
    }

    /// <summary>Byte offsets in a generic event cookie.</summary>
    public static class Cookie
    {
        public const int Extension = 32;
        public const int EvType = 36;
        /// <summary>
        /// Holds a pointer to the payload, valid only between a successful XGetEventData and
        /// XFreeEventData.
        /// </summary>
        public const int Data = 48;
    }

    /// <summary>An XEvent's size: every event read goes into a buffer this big.</summary>
    public const int EventSize = 192;

    /// <summary>An XKeyEvent's size, and the offsets the key lookup fills in.</summary>
    public const int KeyEventSize = 96;
    public const int KeyEventType = 0;
    public const int KeyEventDisplay = 24;
    public const int KeyEventState = 80;
    public const int KeyEventKeycode = 84;
    public const int KeyEventSameScreen = 88;
    public const int KeyPress = 2;

    [LibraryImport(X11)] public static partial int XInitThreads();
    [LibraryImport(X11)] public static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] public static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] public static partial int XConnectionNumber(nint display);
    [LibraryImport(X11)] public static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] public static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    /// <summary>
    /// Returns 0 on failure; a non-null children list must be released with XFree.
    /// </summary>
    [LibraryImport(X11)] public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    /// <summary>
    /// Returns 0 on success, unlike XQueryTree. Offset and length count 32-bit units, yet items of
    /// format 32 come back as 8-byte longs; release data with XFree.
    /// </summary>
    [LibraryImport(X11)] public static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [LibraryImport(X11)] public static partial int XFetchName(nint display, nuint window, out nint name);
    [LibraryImport(X11)] public static partial int XFree(nint data);
    [LibraryImport(X11)] public static partial int XSelectInput(nint display, nuint window, nint mask);
    [LibraryImport(X11)] public static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] public static partial int XFlush(nint display);
    /// <summary>
    /// Also counts events Xlib has already queued, which polling the connection's descriptor would
    /// not reveal.
    /// </summary>
    [LibraryImport(X11)] public static partial int XPending(nint display);
    /// <summary>
    /// Blocks while the queue is empty.
    /// </summary>
    [LibraryImport(X11)] public static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(X11)] public static partial int XGetEventData(nint display, byte* cookie);
    [LibraryImport(X11)] public static partial void XFreeEventData(nint display, byte* cookie);
    [LibraryImport(X11)] public static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, byte* ev);
    /// <summary>
    /// Returns the number of bytes written, without a terminating zero; the keysym is what X11Keys
    /// maps.
    /// </summary>
    [LibraryImport(X11)] public static partial int XLookupString(byte* keyEvent, byte* buffer, int bytes, out nuint keysym, nint status);
    /// <summary>
    /// The handler is process-wide, and the previous one is returned so it can be restored.
    /// </summary>
    [LibraryImport(X11)] public static partial nint XSetErrorHandler(delegate* unmanaged<nint, byte*, int> handler);
    [LibraryImport(Xi)] public static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] public static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    [LibraryImport(C, SetLastError = true)] public static partial int poll(PollFd* fds, nuint count, int timeoutMs);
    /// <summary>
    /// Fills two ints: the read end first, then the write end.
    /// </summary>
    [LibraryImport(C, SetLastError = true)] public static partial int pipe(int* fds);
    [LibraryImport(C)] public static partial nint read(int fd, byte* buffer, nuint count);
    [LibraryImport(C)] public static partial nint write(int fd, byte* buffer, nuint count);
    [LibraryImport(C)] public static partial int close(int fd);
}
