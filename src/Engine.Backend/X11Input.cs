using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Input;
using static Engine.Backend.X11Native;

namespace Engine.Backend;

/// <summary>
/// The window's input, read as X events on a connection of our own (XInput 2), so every press, release, move, wheel
/// step and key arrives in order with its position and time; the graphics library's once-a-frame sample of the
/// button state loses a press and release that both come between two frames. Selecting these events on the window
/// takes them from the library's own connection, which then only handles the window itself (size, close button).
/// <para>
/// Waiting: <see cref="Arm"/> starts a helper thread that watches this connection and a deadline; when input
/// arrives, the deadline passes or <see cref="Wake"/> is called, it sends the window a message on a third connection,
/// which wakes the library's blocking wait. Touch screens reach us as the pointer events the X server makes of them.
/// </para>
/// All members but <see cref="Wake"/> belong to the window's thread.
/// </summary>
internal sealed unsafe class X11Input : IDisposable
{
    private const int XIPointerEmulated = 1 << 16;

    private readonly nint _display;
    private readonly nint _wakeDisplay;
    private readonly nuint _window;
    private readonly int _opcode;
    private readonly nuint _wakeAtom;
    private readonly int[] _pipe = new int[2];
    private readonly Thread _waker;
    private readonly object _gate = new();
    private readonly byte[] _event = new byte[EventSize];
    private readonly System.Diagnostics.Stopwatch _clock;
    private long _armedUntilTicks;
    private bool _armed;
    private bool _wakeRequested;
    private bool _disposed;
    private bool _hasTimeBase;
    private ulong _timeBaseServer;
    private double _timeBaseLocal;
    private Vector2 _last;

    private static int _selectError;

    private X11Input(Connections connections, nuint window, System.Diagnostics.Stopwatch clock)
    {
        _display = connections.Display;
        _wakeDisplay = connections.Wake;
        _window = window;
        _opcode = connections.Opcode;
        _clock = clock;
        _wakeAtom = connections.WakeAtom;
        fixed (int* p = _pipe)
        {
            if (pipe(p) != 0)
                throw new InvalidOperationException($"No pipe for the input waker (errno {Marshal.GetLastPInvokeError()}).");
        }
        _waker = new Thread(WakerLoop) { IsBackground = true, Name = "window input waker" };
        _waker.Start();
    }

    /// <summary>The game window's X window id.</summary>
    public nuint Window => _window;

    /// <summary>Set when the window was exposed, resized, mapped or refocused since the last read.</summary>
    public bool WindowChanged { get; private set; }

    /// <summary>
    /// Starts making the connections the input reads and wakes on. They need no window, so they are made on another
    /// thread while the window opens; <see cref="TryOpen"/> then ties them to it. Xlib is made thread-safe first
    /// (the graphics library asks for the same when it starts), before any other call into it.
    /// </summary>
    public static Task<Connections> ConnectAsync()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return Task.FromResult(Connections.Failed("not an X11 system"));
        try
        {
            if (XInitThreads() == 0)
                return Task.FromResult(Connections.Failed("the X11 client library cannot be used from several threads"));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Task.FromResult(Connections.Failed($"an X11 library is missing ({e.Message})"));
        }
        return Task.Run(Connections.Make);
    }

    /// <summary>
    /// Opens the input for this process's window titled <paramref name="title"/> on the connections
    /// <paramref name="connecting"/> makes, or returns null with <paramref name="reason"/> when it cannot (no XInput 2,
    /// the window not found, another program holds its input); the connections are then closed.
    /// </summary>
    public static X11Input? TryOpen(Task<Connections> connecting, string title, System.Diagnostics.Stopwatch clock, out string reason)
    {
        Connections connections;
        try
        {
            connections = connecting.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // Whatever went wrong while connecting, the window still works, sampling its input once a frame.
            reason = $"the input's X connections could not be made ({e.GetType().Name}: {e.Message})";
            return null;
        }
        try
        {
            if (connections.Problem is { } problem)
            {
                reason = problem;
                return null;
            }
            nuint window = FindWindow(connections.Display, title);
            if (window == 0)
            {
                reason = $"no window of process {Environment.ProcessId} titled '{title}' was found";
                return null;
            }
            if (!Select(connections.Display, window))
            {
                reason = $"the window's pointer and key events cannot be selected (X error {_selectError}; another program may hold them)";
                return null;
            }
            reason = "";
            var input = new X11Input(connections, window, clock);
            connections.Taken = true;
            return input;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"an X11 library is missing ({e.Message})";
            return null;
        }
        finally
        {
            if (!connections.Taken)
                connections.Dispose();
        }
    }

    /// <summary>Closes the connections <paramref name="connecting"/> makes, once made, for a window that did not open.</summary>
    public static void Discard(Task<Connections> connecting)
    {
        try
        {
            connecting.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception)
        {
            // Nothing was made to close; the window's own failure is what gets reported.
        }
    }

    /// <summary>
    /// The input's two X connections (one read, one to wake the window's wait) and what it learned on them, or the
    /// reason they could not be made. Disposing closes them unless an <see cref="X11Input"/> took them.
    /// </summary>
    internal sealed class Connections : IDisposable
    {
        public nint Display { get; private init; }
        public nint Wake { get; private init; }
        public int Opcode { get; private init; }
        public nuint WakeAtom { get; private init; }
        public string? Problem { get; private init; }
        public bool Taken { get; set; }
        private bool _closed;

        public static Connections Failed(string problem) => new() { Problem = problem };

        public static Connections Make()
        {
            nint display = 0, wake = 0;
            try
            {
                display = XOpenDisplay(0);
                wake = XOpenDisplay(0);
                if (display == 0 || wake == 0)
                    return Close(display, wake, "the X display cannot be opened a second time");
                if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
                    return Close(display, wake, "the X server has no XInput extension");
                int major = 2, minor = 2;
                if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
                    return Close(display, wake, $"the X server's XInput is version {major}.{minor}, 2.0 or later is needed");
                nuint atom = XInternAtom(wake, "_QUILLMOSS_WAKE", 0);
                return new Connections { Display = display, Wake = wake, Opcode = opcode, WakeAtom = atom };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return Close(display, wake, $"an X11 library is missing ({e.Message})");
            }
        }

        private static Connections Close(nint display, nint wake, string problem)
        {
            if (display != 0)
                XCloseDisplay(display);
            if (wake != 0)
                XCloseDisplay(wake);
            return Failed(problem);
        }

        public void Dispose()
        {
            if (Taken || _closed || Problem is not null)
                return;
            _closed = true;
            XCloseDisplay(Display);
            XCloseDisplay(Wake);
        }
    }

    private static bool Select(nint display, nuint window)
    {
        byte* mask = stackalloc byte[4];
        mask[0] = (byte)(1 << XI_KeyPress | 1 << XI_KeyRelease | 1 << XI_ButtonPress | 1 << XI_ButtonRelease | 1 << XI_Motion | 1 << XI_Enter);
        mask[1] = (byte)(1 << (XI_Leave - 8) | 1 << (XI_FocusIn - 8) | 1 << (XI_FocusOut - 8));
        mask[2] = 0;
        mask[3] = 0;
        var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
        // A refused selection is an asynchronous X error, which by default ends the process: catch it for this call only.
        _selectError = 0;
        nint previous = XSetErrorHandler(&OnSelectError);
        XISelectEvents(display, window, &m, 1);
        XSelectInput(display, window, (nint)(ExposureMask | StructureNotifyMask));
        XSync(display, 0);
        XSetErrorHandler((delegate* unmanaged<nint, byte*, int>)previous);
        return _selectError == 0;
    }

    [UnmanagedCallersOnly]
    private static int OnSelectError(nint display, byte* error)
    {
        _selectError = error[24];
        return 0;
    }

    /// <summary>The top-level window of this process (by its _NET_WM_PID), preferring one titled <paramref name="title"/>.</summary>
    private static nuint FindWindow(nint display, string title)
    {
        nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0)
            return 0;
        nuint any = 0;
        nuint named = Search(display, XDefaultRootWindow(display), pidAtom, title, 0, ref any);
        return named != 0 ? named : any;
    }

    private static nuint Search(nint display, nuint window, nuint pidAtom, string title, int depth, ref nuint any)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, 0, out _, out int format, out nuint items, out _, out nint data) == 0 && data != 0)
        {
            bool ours = format == 32 && items == 1 && *(long*)data == Environment.ProcessId;
            XFree(data);
            if (ours)
            {
                if (any == 0)
                    any = window;
                if (XFetchName(display, window, out nint name) != 0 && name != 0)
                {
                    bool match = Marshal.PtrToStringUTF8(name) == title;
                    XFree(name);
                    if (match)
                        return window;
                }
            }
        }
        if (depth >= 3 || XQueryTree(display, window, out _, out _, out nint children, out uint count) == 0)
            return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                nuint found = Search(display, ((nuint*)children)[i], pidAtom, title, depth + 1, ref any);
                if (found != 0)
                    return found;
            }
            return 0;
        }
        finally
        {
            if (children != 0)
                XFree(children);
        }
    }

    /// <summary>
    /// Reads every event that has arrived, in order, into <paramref name="into"/>: positions in window pixels,
    /// <see cref="InputEvent.OverCanvas"/> true (the window maps them onto the canvas). Returns how many were added.
    /// </summary>
    public int Read(List<InputEvent> into)
    {
        int added = 0;
        fixed (byte* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                int type = *(int*)ev;
                if (type == GenericEvent)
                {
                    if (*(int*)(ev + Cookie.Extension) != _opcode || XGetEventData(_display, ev) == 0)
                        continue;
                    try
                    {
                        added += Translate(*(int*)(ev + Cookie.EvType), *(byte**)(ev + Cookie.Data), into);
                    }
                    finally
                    {
                        XFreeEventData(_display, ev);
                    }
                }
                else if (type is Expose or ConfigureNotify or MapNotify or UnmapNotify)
                {
                    WindowChanged = true;
                }
            }
        }
        return added;
    }

    /// <summary>Clears <see cref="WindowChanged"/> once the window has acted on it.</summary>
    public void AcknowledgeChange() => WindowChanged = false;

    private int Translate(int evtype, byte* data, List<InputEvent> into)
    {
        var at = new Vector2((float)*(double*)(data + DeviceEvent.EventX), (float)*(double*)(data + DeviceEvent.EventY));
        double time = ToLocal(*(ulong*)(data + DeviceEvent.Time));
        int detail = *(int*)(data + DeviceEvent.Detail);
        switch (evtype)
        {
            case XI_Motion:
                if (at == _last)
                    return 0;
                _last = at;
                into.Add(InputEvent.PointerMove(at, time));
                return 1;
            case XI_Enter:
                _last = at;
                into.Add(InputEvent.PointerMove(at, time));
                return 1;
            case XI_Leave:
                into.Add(new InputEvent { Kind = InputEventKind.PointerLeave, Position = at, Time = time });
                return 1;
            case XI_ButtonPress or XI_ButtonRelease:
            {
                _last = at;
                bool press = evtype == XI_ButtonPress;
                switch (detail)
                {
                    case 1 or 2 or 3:
                        PointerButton button = detail == 1 ? PointerButton.Primary : detail == 3 ? PointerButton.Secondary : PointerButton.Middle;
                        into.Add(press ? InputEvent.PointerDown(at, time, button) : InputEvent.PointerUp(at, time, button));
                        return 1;
                    case >= 4 and <= 7 when press:
                        // Wheel steps come as presses of buttons 4 to 7 (up, down, left, right); their releases say nothing more.
                        Vector2 step = detail switch { 4 => new(0, 1), 5 => new(0, -1), 6 => new(-1, 0), _ => new(1, 0) };
                        into.Add(InputEvent.WheelStep(at, step, time));
                        return 1;
                    default:
                        return 0;
                }
            }
            case XI_KeyPress or XI_KeyRelease:
                return TranslateKey(evtype == XI_KeyPress, detail, data, time, into);
            case XI_FocusIn or XI_FocusOut:
                WindowChanged = true;
                return 0;
            default:
                return 0;
        }
    }

    private int TranslateKey(bool press, int keycode, byte* data, double time, List<InputEvent> into)
    {
        uint state = (uint)*(int*)(data + DeviceEvent.ModsEffective) | (uint)(*(int*)(data + DeviceEvent.GroupEffective) & 3) << 13;
        byte* key = stackalloc byte[KeyEventSize];
        new Span<byte>(key, KeyEventSize).Clear();
        *(int*)(key + KeyEventType) = KeyPress;
        *(nint*)(key + KeyEventDisplay) = _display;
        *(uint*)(key + KeyEventKeycode) = (uint)keycode;
        *(int*)(key + KeyEventSameScreen) = 1;
        byte* text = stackalloc byte[8];
        // The key's name comes from its unshifted symbol; the typed character from the symbol with the modifiers held.
        XLookupString(key, text, 8, out nuint plain, 0);
        *(uint*)(key + KeyEventState) = state;
        int length = XLookupString(key, text, 8, out nuint shifted, 0);
        var modifiers = (KeyModifiers)((state & 1) != 0 ? 1 : 0) | ((state & 4) != 0 ? KeyModifiers.Control : 0) | ((state & 8) != 0 ? KeyModifiers.Alt : 0);
        Key name = X11Keys.ToKey(plain);
        into.Add(press ? InputEvent.KeyDown(name, time, modifiers) : InputEvent.KeyUp(name, time, modifiers));
        if (!press || (modifiers & (KeyModifiers.Control | KeyModifiers.Alt)) != 0)
            return 1;
        int codePoint = X11Keys.ToCodePoint(shifted, length > 0 ? text[0] : (byte)0);
        if (codePoint < 0x20 || codePoint == 0x7f)
            return 1;
        into.Add(InputEvent.Typed(codePoint, time));
        return 2;
    }

    /// <summary>Server milliseconds to seconds on the window's clock, anchored at the first event seen.</summary>
    private double ToLocal(ulong serverMs)
    {
        if (!_hasTimeBase)
        {
            _hasTimeBase = true;
            _timeBaseServer = serverMs;
            _timeBaseLocal = _clock.Elapsed.TotalSeconds;
        }
        return _timeBaseLocal + (long)(serverMs - _timeBaseServer) / 1000.0;
    }

    /// <summary>
    /// Before the window blocks in its library's wait: from now until <see cref="Disarm"/>, the window is sent a wake
    /// message as soon as input arrives here, <paramref name="seconds"/> have passed, or <see cref="Wake"/> is called.
    /// </summary>
    public void Arm(double seconds)
    {
        lock (_gate)
        {
            _armedUntilTicks = double.IsFinite(seconds)
                ? _clock.ElapsedTicks + (long)(Math.Max(0, seconds) * System.Diagnostics.Stopwatch.Frequency)
                : long.MaxValue;
            _armed = true;
            if (_wakeRequested)
                SendWakeLocked();
            Monitor.PulseAll(_gate);
        }
    }

    public void Disarm()
    {
        lock (_gate)
            _armed = false;
        Nudge();
    }

    /// <summary>True once after <see cref="Wake"/> was called; the window's thread reads it after a wait.</summary>
    public bool TakeWakeRequest()
    {
        lock (_gate)
        {
            bool requested = _wakeRequested;
            _wakeRequested = false;
            return requested;
        }
    }

    /// <summary>Wakes the window's wait now, or makes its next wait return at once; any thread.</summary>
    public void Wake()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _wakeRequested = true;
            if (_armed)
                SendWakeLocked();
        }
        Nudge();
    }

    private void Nudge()
    {
        byte b = 1;
        write(_pipe[1], &b, 1);
    }

    private void SendWakeLocked()
    {
        if (!_armed || _disposed)
            return;
        _armed = false;
        byte* ev = stackalloc byte[EventSize];
        new Span<byte>(ev, EventSize).Clear();
        *(int*)ev = ClientMessage;
        *(nuint*)(ev + 32) = _window; // window
        *(nuint*)(ev + 40) = _wakeAtom; // message_type
        *(int*)(ev + 48) = 32; // format
        XSendEvent(_wakeDisplay, _window, 0, 0, ev);
        XFlush(_wakeDisplay);
    }

    private void WakerLoop()
    {
        PollFd* fds = stackalloc PollFd[2];
        byte* sink = stackalloc byte[64];
        while (true)
        {
            long until;
            lock (_gate)
            {
                while (!_armed && !_disposed)
                    Monitor.Wait(_gate);
                if (_disposed)
                    return;
                until = _armedUntilTicks;
            }
            long left = until == long.MaxValue ? -1 : until - _clock.ElapsedTicks;
            int timeout = left < 0 && until != long.MaxValue ? 0 : left < 0 ? -1 : (int)Math.Min(int.MaxValue, (left * 1000 + System.Diagnostics.Stopwatch.Frequency - 1) / System.Diagnostics.Stopwatch.Frequency);
            fds[0] = new PollFd { Fd = XConnectionNumber(_display), Events = PollIn };
            fds[1] = new PollFd { Fd = _pipe[0], Events = PollIn };
            int ready = poll(fds, 2, timeout);
            if (ready > 0 && (fds[1].Returned & PollIn) != 0)
                read(_pipe[0], sink, 64);
            lock (_gate)
            {
                if (_disposed)
                    return;
                bool input = ready > 0 && fds[0].Returned != 0;
                bool due = _armed && _armedUntilTicks != long.MaxValue && _clock.ElapsedTicks >= _armedUntilTicks;
                if (_armed && (input || due || _wakeRequested))
                    SendWakeLocked();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            Monitor.PulseAll(_gate);
        }
        Nudge();
        _waker.Join(TimeSpan.FromSeconds(2));
        XCloseDisplay(_display);
        XCloseDisplay(_wakeDisplay);
        close(_pipe[0]);
        close(_pipe[1]);
    }
}
