using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Backend;

/// <summary>
/// Makes sure the X display can be reached before the graphics library is asked to open a window, and keeps it
/// reachable. The library ends the process instead of failing when it cannot reach a display, and when its window
/// set-up fails part way it goes on drawing through graphics functions that are not there (a native crash).
/// <para>
/// An X server resets when its last client disconnects, and for a moment refuses new connections: a window opened
/// just after another one closed (a second window in a test process, or a game started just as another program
/// left) then failed. So on Linux this probe connects, retrying for a moment while the server refuses, checks that
/// the server answers, and keeps that connection open for the rest of the process: while it is open the server
/// does not reset under the window library.
/// </para>
/// </summary>
internal static unsafe partial class DisplayProbe
{
    private const string Xcb = "libxcb.so.1";
    private static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(2);
    private static readonly object Gate = new();
    private static nint _anchor;
    private static (int Width, int Height) _screen;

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
            lock (Gate)
                return Hold(display, out reason);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"the X11 client library is missing ({e.Message})";
            return false;
        }
    }

    /// <summary>
    /// The size in pixels of the display's default screen, read from the held connection's set-up (no round trip);
    /// false before <see cref="IsAvailable"/> succeeded and on systems without an X display. On one monitor it is
    /// the monitor's size; with several it spans them all.
    /// </summary>
    public static bool TryScreenSize(out int width, out int height)
    {
        lock (Gate)
            (width, height) = _screen;
        return width > 0 && height > 0;
    }

    /// <summary>Keeps one working connection to the display open; false with the reason when none can be made.</summary>
    private static bool Hold(string display, out string reason)
    {
        if (_anchor != 0)
        {
            if (xcb_connection_has_error(_anchor) == 0)
            {
                reason = "";
                return true;
            }
            // The server went away since (it was restarted): connect afresh.
            xcb_disconnect(_anchor);
            _anchor = 0;
        }
        var clock = Stopwatch.StartNew();
        int attempts = 0;
        while (true)
        {
            attempts++;
            int screen = 0;
            nint connection = xcb_connect(0, &screen);
            if (xcb_connection_has_error(connection) == 0 && Answers(connection))
            {
                _anchor = connection;
                _screen = ScreenSize(connection, screen);
                reason = "";
                return true;
            }
            xcb_disconnect(connection);
            if (clock.Elapsed >= RetryFor)
            {
                reason = $"the X display '{display}' cannot be opened ({attempts} attempts in {clock.Elapsed.TotalSeconds:0.0} s)";
                return false;
            }
            Thread.Sleep(10);
        }
    }

    /// <summary>One round trip: a connection the server took just before it reset is closed by the reset, and fails here.</summary>
    private static bool Answers(nint connection)
    {
        uint cookie = xcb_get_input_focus(connection);
        void* error = null;
        void* reply = xcb_get_input_focus_reply(connection, cookie, &error);
        if (reply != null)
            NativeMemory.Free(reply);
        if (error != null)
            NativeMemory.Free(error);
        return reply != null && xcb_connection_has_error(connection) == 0;
    }

    /// <summary>The size of screen number <paramref name="screen"/> in the connection's set-up, 0 x 0 if it has none.</summary>
    private static (int Width, int Height) ScreenSize(nint connection, int screen)
    {
        void* setup = xcb_get_setup(connection);
        if (setup == null)
            return (0, 0);
        ScreenIterator roots = xcb_setup_roots_iterator(setup);
        for (int i = 0; i < screen && roots.Remaining > 0; i++)
            xcb_screen_next(&roots);
        if (roots.Remaining <= 0 || roots.Data == null)
            return (0, 0);
        // An xcb_screen_t starts with five 32-bit fields (root, colour map, white and black pixel, input masks),
        // then its width and height in pixels as 16-bit fields.
        return (*(ushort*)(roots.Data + 20), *(ushort*)(roots.Data + 22));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ScreenIterator
    {
        public byte* Data;
        public int Remaining;
        public int Index;
    }

    [LibraryImport(Xcb)]
    private static partial void* xcb_get_setup(nint connection);

    [LibraryImport(Xcb)]
    private static partial ScreenIterator xcb_setup_roots_iterator(void* setup);

    [LibraryImport(Xcb)]
    private static partial void xcb_screen_next(ScreenIterator* iterator);

    [LibraryImport(Xcb)]
    private static partial nint xcb_connect(nint displayName, int* screen);

    [LibraryImport(Xcb)]
    private static partial int xcb_connection_has_error(nint connection);

    [LibraryImport(Xcb)]
    private static partial void xcb_disconnect(nint connection);

    [LibraryImport(Xcb)]
    private static partial uint xcb_get_input_focus(nint connection);

    [LibraryImport(Xcb)]
    private static partial void* xcb_get_input_focus_reply(nint connection, uint cookie, void** error);
}
