using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlPixelFormat = Raylib_cs.PixelFormat;
using Material = Engine.Rendering.Material;

namespace Engine.Backend;

/// <summary>
/// The desktop window, drawn and read through Raylib-cs. One per process, and every call must come from the thread
/// that created it (the graphics context belongs to that thread).
/// <para>
/// Frames: <see cref="ReadInput"/> at the start, <see cref="Present"/> to show a frame, <see cref="WaitForNextFrame"/>
/// at the end to pace at 60 frames a second, or <see cref="WaitForEvents"/> to sleep until something happens. Present
/// only draws when the frame differs from the last one shown (items, or a texture's version), so an idle game that
/// presents the same list costs no drawing, and then only the rectangle that changed (see <see cref="PartialRedraw"/>);
/// the engine may also skip Present entirely. The window redraws the last
/// frame by itself when it was exposed, resized, refocused or restored.
/// </para>
/// <para>
/// Input: on X11 the window reads its events on a connection of its own (<see cref="X11Input"/>), so none is lost
/// between two frames and waits block until input really arrives. Elsewhere, or when that is not possible, input
/// is sampled once a frame, a wait is one frame's sleep, and the last frame is also redrawn every two seconds as a
/// safety net (a window system may lose the content of a covered window).
/// </para>
/// </summary>
public sealed unsafe class RaylibWindow : IWindow
{
    public const int TargetFps = 60;

    /// <summary>Largest side of an off-screen render, in pixels.</summary>
    public const int MaxRenderSide = 16384;

    private const int FallbackWidth = 450;
    private const int FallbackHeight = 800;
    private static readonly long FrameTicks = Stopwatch.Frequency / TargetFps;
    private static readonly long RefreshTicks = Stopwatch.Frequency * 2;
    private static int _open;

    private readonly int _thread;
    private readonly GlyphFont _font;
    private readonly TextureCache _textures = new();
    private readonly ShaderCache _shaders = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly FrameDamage _damage = new();
    private bool _hasShown;
    private bool _needsRedraw = true;
    private long _nextTick;
    private long _lastDrawTicks;
    private bool _focused;
    private bool _minimized;
    private Letterbox _box;
    private bool _disposed;
    private readonly X11Input? _x11;
    private readonly List<InputEvent> _early = new();
    private readonly List<InputEvent> _raw = new();
    private PointerState _sampled;
    private Vector2 _lastPointer;

    // Off-screen target of RenderToTexture, kept while renders keep the same size.
    private readonly GlTarget _offscreen = new();

    // The window's title, which the input connection finds the window by.
    private readonly string _title;

    // How the last frame is kept between presents (see FrameKeeping), and the target that keeps it when the window's
    // own buffer cannot.
    private readonly Glx.SubBufferCopy? _subBufferCopy;
    private readonly GlTarget _kept = new();
    private FrameKeeping _keptAs = FrameKeeping.Redraw;
    private bool _partialRedraw = true;
    private readonly string _noSubBufferCopy;
    private int _backBufferWidth, _backBufferHeight;

    // The draw in progress (see DrawItems): where the canvas lies, the target's height for GL's bottom-up scissor,
    // the scissor outside any mask, and whether the target has a stencil buffer for shaped masks. The window's own
    // buffer is asked for one by the window library's defaults; were it to have none, GL passes every stencil test
    // and shaped masks cut to their bounding rectangles.
    private float _ox, _oy, _sx, _sy;
    private int _targetHeight;
    private bool _baseScissor;
    private int _baseX, _baseY, _baseW, _baseH;
    private bool _stencil;

    /// <summary>Opens a window sized to fit the monitor at the canvas's portrait ratio, without multisampling.</summary>
    public RaylibWindow() : this(0, 0)
    {
    }

    /// <summary>
    /// Opens a window of <paramref name="width"/> x <paramref name="height"/> pixels; 0 x 0 fits it to the monitor.
    /// <paramref name="multisample"/> asks for 4x multisampled edges, which a software renderer pays for with several
    /// times the CPU of the drawing itself; the game's sprites and text look the same without it.
    /// </summary>
    /// <exception cref="InvalidOperationException">Another window is open, or no window can be opened (no display).</exception>
    public RaylibWindow(int width, int height, bool multisample = false) : this(width, height, multisample, null)
    {
    }

    /// <summary>
    /// Like <see cref="RaylibWindow(int, int, bool)"/>, with the title <paramref name="title"/> gives. The window
    /// opens hidden; <paramref name="title"/> is called once it exists and before it is shown, so the title may come
    /// from work that ran while the window opened (the game's settings, read on another thread). Null: the title is
    /// <see cref="App.Name"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">Another window is open, or no window can be opened (no display).</exception>
    public RaylibWindow(int width, int height, bool multisample, Func<string>? title)
    {
        bool auto = width == 0 && height == 0;
        if (!auto && (width <= 0 || height <= 0 || width > MaxRenderSide || height > MaxRenderSide))
            throw new ArgumentOutOfRangeException(nameof(width), $"A window needs 1..{MaxRenderSide} pixels a side (or 0 x 0 to fit the monitor), got {width} x {height}.");
        if (!DisplayProbe.IsAvailable(out string reason))
            throw new InvalidOperationException($"The window cannot be opened: {reason}.");
        if (Interlocked.Exchange(ref _open, 1) == 1)
            throw new InvalidOperationException("A RaylibWindow is already open; a process can have only one.");

        _thread = Environment.CurrentManagedThreadId;
        _title = App.Name;
        Task<GlyphFont.FaceFile> face;
        // The input's own X connections need no window either: they are made while it opens (see X11Input).
        Task<X11Input.Connections> connecting = X11Input.ConnectAsync();
        (int Width, int Height) created;
        try
        {
            // Finding the font (perhaps through fontconfig), reading it and rasterising its common glyphs overlap
            // the window's opening; only the upload of the atlas waits for the window.
            face = Task.Run(static () => GlyphFont.ReadFace(SystemFont.Find(), prepare: true));
            RaylibLog.Normal();
            ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
            Raylib.SetConfigFlags(multisample ? flags | ConfigFlags.Msaa4xHint : flags);
            (int openWidth, int openHeight) = auto ? OpeningSize() : (width, height);
            Raylib.InitWindow(openWidth, openHeight, _title);
            if (!Raylib.IsWindowReady())
            {
                string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "(not set)";
                throw new InvalidOperationException($"The window could not be opened (DISPLAY={display}); run with a display, for example under xvfb-run.");
            }
            created = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (auto)
                FitToMonitor();
            if (title is not null)
            {
                _title = title();
                Raylib.SetWindowTitle(_title);
            }
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            Raylib.PollInputEvents(); // let the new size arrive before it is first read
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(0); // pacing is ours, in WaitForNextFrame, so idle frames are paced too
            StartupTimes.Mark("window-open");
            _font = GlyphFont.Load(face.GetAwaiter().GetResult());
            StartupTimes.Mark("font-atlas");
        }
        catch
        {
            X11Input.Discard(connecting);
            if (Raylib.IsWindowReady())
                Raylib.CloseWindow();
            Volatile.Write(ref _open, 0);
            throw;
        }
        _focused = Raylib.IsWindowFocused();
        UpdateSize();
        // A window that kept the size its context was made at has a back buffer of that size already: the first
        // kept frame needs no sizing swap (see Present).
        if (_box.ScreenWidth == created.Width && _box.ScreenHeight == created.Height)
            (_backBufferWidth, _backBufferHeight) = created;
        Multisample = multisample;
        _subBufferCopy = Glx.TryCopySubBuffer(out _noSubBufferCopy);
        _x11 = X11Input.TryOpen(connecting, _title, _clock, out string why);
        InputNote = _x11 is null ? $"input is sampled once a frame: {why}" : "input events are read as they arrive (XInput 2)";
        if (_x11 is null && (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
            GameLog.Warning($"Window: {InputNote}.");
        StartupTimes.Mark("x11-input");
    }

    /// <summary>Whether the window was opened with multisampled edges.</summary>
    public bool Multisample { get; }

    /// <summary>How this window reads its input: every event as it arrives, or a sample once a frame (and why).</summary>
    public string InputNote { get; }

    /// <summary>
    /// Whether a frame that differs from the shown one draws only the rectangle that changed (on by default): the
    /// union of the changed, added and removed items' old and new bounds, drawn again by every item reaching into it.
    /// A change covering more than half the canvas, a new clear colour or a different number of mask regions draw everything.
    /// False draws every frame whole, for comparison and debugging; both show the same pixels. A multisampled window
    /// always draws whole frames. Changing it draws the shown frame again.
    /// </summary>
    public bool PartialRedraw
    {
        get => _partialRedraw;
        set
        {
            CheckUsable();
            if (value == _partialRedraw)
                return;
            _partialRedraw = value;
            _needsRedraw = true;
        }
    }

    /// <summary>How this window keeps the frame it shows between draws (see <see cref="PartialRedraw"/>), and why.</summary>
    public string RedrawNote => Keeping switch
    {
        FrameKeeping.BackBuffer => "changed areas are drawn into the back buffer, which keeps the shown frame, and copied to the window",
        FrameKeeping.Texture => $"changed areas are drawn into a kept copy of the frame, copied whole to the window each frame ({_noSubBufferCopy})",
        _ => Multisample ? "every frame is drawn whole (multisampled edges)" : "every frame is drawn whole (partial redraw is off)",
    };

    /// <summary>True when input arrives as events (none lost between frames) and waits block until something happens.</summary>
    public bool ReadsInputEvents => _x11 is not null;

    /// <summary>
    /// True when a window can be opened here (on Linux: an X display is reachable); otherwise
    /// <paramref name="reason"/> says why. Opening a window without one would end the process.
    /// </summary>
    public static bool CanOpen(out string reason) => DisplayProbe.IsAvailable(out reason);

    public int ScreenWidth => _box.ScreenWidth;

    public int ScreenHeight => _box.ScreenHeight;

    public ITextMetrics Text => _font;

    /// <summary>The desktop's clipboard, for <see cref="Engine.Input.InputQueue.Clipboard"/>: text inputs then copy and paste with other programs.</summary>
    public Engine.Input.IClipboard Clipboard { get; } = new WindowClipboard();

    /// <summary>Where the canvas lies in the window now.</summary>
    public Letterbox Letterbox => _box;

    /// <summary>The face file text is drawn with, or null for the built-in bitmap font.</summary>
    public string? FontFile => _font.FilePath;

    /// <summary>How many times the window was actually drawn (presents of an unchanged frame do not count).</summary>
    public long FramesDrawn { get; private set; }

    public bool CloseRequested
    {
        get
        {
            CheckUsable();
            return Raylib.WindowShouldClose();
        }
    }

    public PointerState PollInput()
    {
        CheckUsable();
        UpdateSize();
        Vector2 position;
        bool down;
        if (Raylib.GetTouchPointCount() > 0)
        {
            position = Raylib.GetTouchPosition(0);
            down = true;
        }
        else
        {
            position = Raylib.GetMousePosition();
            down = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        bool onWindow = Raylib.IsCursorOnScreen() || down;
        return new PointerState
        {
            Position = _box.ToDesign(position),
            Down = down,
            OverCanvas = onWindow && _box.ContainsScreenPoint(position),
        };
    }

    public void ReadInput(List<InputEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        CheckUsable();
        UpdateSize();
        if (_x11 is null)
        {
            SampleInput(into);
            return;
        }
        into.AddRange(_early);
        _early.Clear();
        ReadX11(into);
    }

    private void ReadX11(List<InputEvent> into)
    {
        _raw.Clear();
        _x11!.Read(_raw);
        double now = _clock.Elapsed.TotalSeconds;
        foreach (InputEvent e in _raw)
        {
            if (e.IsKey)
            {
                into.Add(e with { Position = _lastPointer, OverCanvas = _sampled.OverCanvas });
                continue;
            }
            Vector2 design = _box.ToDesign(e.Position);
            bool over = e.Kind != InputEventKind.PointerLeave && _box.ContainsScreenPoint(e.Position);
            _lastPointer = design;
            _sampled.OverCanvas = over;
            into.Add(e with { Position = design, OverCanvas = over, Time = Math.Min(e.Time, now) });
        }
        if (_x11.WindowChanged)
        {
            _x11.AcknowledgeChange();
            _needsRedraw = true;
        }
    }

    /// <summary>Without an event connection: this frame's pointer sample, turned into the events that explain the change.</summary>
    private void SampleInput(List<InputEvent> into)
    {
        PointerState now = PollInput();
        double time = _clock.Elapsed.TotalSeconds;
        if (now.Position != _sampled.Position || now.OverCanvas != _sampled.OverCanvas)
        {
            into.Add(now.OverCanvas
                ? InputEvent.PointerMove(now.Position, time)
                : new InputEvent { Kind = InputEventKind.PointerLeave, Position = now.Position, Time = time });
        }
        if (now.Down != _sampled.Down)
            into.Add((now.Down ? InputEvent.PointerDown(now.Position, time) : InputEvent.PointerUp(now.Position, time)) with { OverCanvas = now.OverCanvas });
        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            into.Add(InputEvent.WheelStep(now.Position, new Vector2(wheel.X, wheel.Y), time) with { OverCanvas = now.OverCanvas });
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            into.Add(InputEvent.Typed(c, time));
        _sampled = now;
        _lastPointer = now.Position;
    }

    public void WaitForEvents(double seconds)
    {
        CheckUsable();
        if (_x11 is null)
        {
            WaitForNextFrame();
            return;
        }
        if (double.IsNaN(seconds) || seconds <= 0)
            return;
        long until = double.IsFinite(seconds) ? _clock.ElapsedTicks + (long)(seconds * Stopwatch.Frequency) : long.MaxValue;
        int before = _early.Count;
        ReadX11(_early);
        while (_early.Count == before && !_x11.TakeWakeRequest())
        {
            if (_hasShown && _needsRedraw)
                DrawToScreen();
            long left = until - _clock.ElapsedTicks;
            if (left <= 0)
                break;
            // Still out of date after the draw: the window changed size again while the frame was shown (a drag).
            // The library has already taken that event, so nothing would end a wait: only look, without sleeping.
            if (_hasShown && _needsRedraw && CanDraw)
            {
                Raylib.PollInputEvents();
            }
            else
            {
                _x11.Arm(until == long.MaxValue ? double.PositiveInfinity : left / (double)Stopwatch.Frequency);
                // The library's wait blocks until its own connection has an event: the window's own (size, close,
                // focus) or the message the input connection sends when input arrives, the time is up, or Wake is called.
                Raylib.EnableEventWaiting();
                Raylib.PollInputEvents();
                Raylib.DisableEventWaiting();
                _x11.Disarm();
            }
            _nextTick = 0;
            UpdateSize();
            NoticeFocus();
            ReadX11(_early);
            // A resize or an exposure only needs the last frame again, drawn at the top of the loop; a close needs the game.
            if (Raylib.WindowShouldClose())
                break;
        }
        if (_hasShown && _needsRedraw)
            DrawToScreen();
    }

    public void Wake() => _x11?.Wake();

    public void Present(DrawList frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        CheckUsable();
        UpdateSize();
        DamageKind damage = _needsRedraw || !_hasShown ? DamageKind.Full : _damage.Compare(frame, _box, _font);
        if (damage == DamageKind.None)
            return;
        _damage.Remember(frame);
        _hasShown = true;
        if (damage == DamageKind.Full)
            DrawToScreen();
        else
            DrawToScreen(full: false, _damage.Area);
    }

    public Texture RenderToTexture(DrawList frame, int width, int height, Engine.Rendering.PixelFormat format)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (width <= 0 || height <= 0 || width > MaxRenderSide || height > MaxRenderSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"RenderToTexture needs 1..{MaxRenderSide} pixels a side, got {width} x {height}.");
        if (format is not (Engine.Rendering.PixelFormat.Rgba32 or Engine.Rendering.PixelFormat.Rgb24))
            throw new ArgumentOutOfRangeException(nameof(format), $"RenderToTexture cannot produce pixel format {format}.");
        CheckUsable();

        RenderTexture2D target = _offscreen.Ensure(width, height, out _);
        Raylib.BeginTextureMode(target);
        // The target holds premultiplied colour (see BeginStraightAlpha); it is turned back to straight on read-back.
        Engine.Core.Color clear = frame.ClearColor;
        Raylib.ClearBackground(ToRl(new Engine.Core.Color(clear.R * clear.A, clear.G * clear.A, clear.B * clear.A, clear.A)));
        BeginStraightAlpha();
        _targetHeight = height;
        _baseScissor = false;
        _stencil = _offscreen.HasStencil;
        DrawItems(frame, 0, 0, width / (float)Display.DesignWidth, height / (float)Display.DesignHeight, default);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        byte* read = (byte*)Rlgl.ReadTexturePixels(_offscreen.TextureId, width, height, RlPixelFormat.UncompressedR8G8B8A8);
        if (read is null)
            throw new InvalidOperationException($"The {width} x {height} off-screen render could not be read back.");
        var result = new Texture(width, height, format) { Name = "RaylibWindow render" };
        try
        {
            CopyReadBack(read, width, height, result);
        }
        finally
        {
            Raylib.MemFree(read);
        }
        result.Apply();
        return result;
    }

    public void WaitForNextFrame()
    {
        CheckUsable();
        long now = _clock.ElapsedTicks;
        _nextTick = _nextTick == 0 ? now + FrameTicks : _nextTick + FrameTicks;
        if (_nextTick < now - FrameTicks)
            _nextTick = now; // far behind (a long frame): start pacing afresh rather than racing to catch up
        while (true)
        {
            long left = _nextTick - _clock.ElapsedTicks;
            if (left <= 0)
                break;
            Thread.Sleep(TimeSpan.FromTicks(Math.Max(1, left * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
        }

        Raylib.PollInputEvents();
        UpdateSize();
        NoticeFocus();
        // With input events, exposures are events too; polled, a covered window's content may be lost unnoticed.
        bool refresh = _x11 is null && _clock.ElapsedTicks - _lastDrawTicks > RefreshTicks;
        if (_hasShown && (_needsRedraw || refresh))
            DrawToScreen();
    }

    private void NoticeFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        bool minimized = Raylib.IsWindowMinimized();
        if (focused != _focused || minimized != _minimized)
            _needsRedraw = true;
        _focused = focused;
        _minimized = minimized;
    }

    /// <summary>Saves a texture as a PNG file.</summary>
    /// <exception cref="IOException">The file cannot be written; the message names it.</exception>
    public static void SavePng(Texture texture, string path)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"A PNG file name must end in .png, got '{path}'.", nameof(path));
        bool ok;
        fixed (byte* data = texture.Pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = texture.Format == Engine.Rendering.PixelFormat.Rgba32 ? RlPixelFormat.UncompressedR8G8B8A8 : RlPixelFormat.UncompressedR8G8B8,
            };
            ok = Raylib.ExportImage(image, path);
        }
        if (!ok)
            throw new IOException($"PNG file '{path}' could not be written.");
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        CheckThread();
        _disposed = true;
        _x11?.Dispose();
        _offscreen.Release();
        _kept.Release();
        _shaders.Dispose();
        _textures.Dispose();
        _font.Dispose();
        Raylib.CloseWindow();
        Volatile.Write(ref _open, 0);
    }

    private void FitToMonitor()
    {
        (int monitor, int monitorWidth, int monitorHeight) = CurrentMonitor();
        if (monitorWidth <= 0 || monitorHeight <= 0)
            return;
        (int width, int height) = FittedSize(monitorWidth, monitorHeight);
        if (width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight())
            Raylib.SetWindowSize(width, height);
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (monitorWidth - width) / 2, (int)origin.Y + (monitorHeight - height) / 2);
    }

    /// <summary>The monitor the window is on and its size in pixels (window's thread).</summary>
    internal static (int Monitor, int Width, int Height) CurrentMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        return (monitor, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>How many monitors the window library sees (window's thread).</summary>
    internal static int MonitorCount => Raylib.GetMonitorCount();

    /// <summary>The design's shape at most 90 % of the monitor's width and height, and no taller than the design.</summary>
    internal static (int Width, int Height) FittedSize(int monitorWidth, int monitorHeight)
    {
        int height = Math.Min(Display.DesignHeight, (int)(monitorHeight * 0.9f));
        int width = height * Display.DesignWidth / Display.DesignHeight;
        if (width > monitorWidth * 0.9f)
        {
            width = (int)(monitorWidth * 0.9f);
            height = width * Display.DesignHeight / Display.DesignWidth;
        }
        return (Math.Max(1, width), Math.Max(1, height)); // a window needs a pixel a side, however small the screen
    }

    /// <summary>
    /// The size a window fitted to the monitor opens at: fitted to the X screen where it is known, which on one
    /// monitor is the size <see cref="FitToMonitor"/> then keeps, so the window is not resized after its context
    /// was made. With several monitors the fit to the window's own monitor follows.
    /// </summary>
    private static (int Width, int Height) OpeningSize() =>
        DisplayProbe.TryScreenSize(out int screenWidth, out int screenHeight)
            ? FittedSize(screenWidth, screenHeight)
            : (FallbackWidth, FallbackHeight);

    /// <summary>Takes the window's size from the library; a new size marks the shown frame for drawing again.</summary>
    private void UpdateSize()
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (width == _box.ScreenWidth && height == _box.ScreenHeight)
            return;
        _box = new Letterbox(width, height);
        _needsRedraw = true;
        if (width > 0 && height > 0)
            Display.SetSize(width, height);
    }

    /// <summary>False while the window has no area to draw on (minimised).</summary>
    private bool CanDraw => _box.Width > 0 && _box.Height > 0;

    /// <summary>Where the shown frame is kept now: nowhere with partial redraw off or multisampled edges.</summary>
    internal FrameKeeping Keeping
    {
        get
        {
            if (!_partialRedraw || Multisample)
                return FrameKeeping.Redraw;
            if (_forcedKeeping is { } forced && (forced != FrameKeeping.BackBuffer || _subBufferCopy is not null))
                return forced;
            return _subBufferCopy is null ? FrameKeeping.Texture : FrameKeeping.BackBuffer;
        }
    }

    /// <summary>Whether the driver lets the back buffer keep the shown frame.</summary>
    internal bool CanKeepBackBuffer => _subBufferCopy is not null;

    /// <summary>For tests: keep the frame this way instead of the best one the driver offers.</summary>
    internal FrameKeeping? ForcedKeeping
    {
        get => _forcedKeeping;
        set
        {
            _forcedKeeping = value;
            _needsRedraw = true;
        }
    }

    private FrameKeeping? _forcedKeeping;

    /// <summary>The screen rectangle the last draw covered (the whole screen for a full one).</summary>
    internal PixelRect LastDrawnArea { get; private set; }

    /// <summary>For tests: the next present draws everything, whatever changed.</summary>
    internal void DrawWholeNext() => _needsRedraw = true;

    /// <summary>Whether the last draw drew everything.</summary>
    internal bool LastDrawWasFull { get; private set; }

    /// <summary>Draws the whole shown frame (a resize, an exposure, a new way of keeping it).</summary>
    private void DrawToScreen() => DrawToScreen(full: true, default);

    /// <summary>
    /// Draws the shown frame, whole or only <paramref name="area"/> (screen pixels within the canvas viewport, where it
    /// changed), and shows it: into the kept frame, then to the window.
    /// </summary>
    private void DrawToScreen(bool full, PixelRect area)
    {
        if (!CanDraw)
        {
            _needsRedraw = true; // minimised: nothing to draw on; the whole frame is drawn once there is
            return;
        }
        FrameKeeping keeping = Keeping;
        if (keeping != _keptAs)
        {
            if (_keptAs == FrameKeeping.Texture)
                _kept.Release();
            _keptAs = keeping;
            if (FramesDrawn > 0)
                _backBufferWidth = _backBufferHeight = 0; // what the frames before left the back buffer at is not known
            full = true;
        }
        if (!full && area.IsEmpty)
            return; // only items that draw nothing changed
        int width = _box.ScreenWidth, height = _box.ScreenHeight;
        switch (keeping)
        {
            case FrameKeeping.Texture:
                RenderTexture2D kept = _kept.Ensure(width, height, out bool made);
                full |= made;
                Raylib.BeginTextureMode(kept);
                DrawShown(full, area, _kept.HasStencil);
                Raylib.EndTextureMode();
                Raylib.BeginDrawing();
                Rlgl.DrawRenderBatchActive();
                // One unblended copy of the whole kept frame: the window's back buffer is not kept between swaps.
                Gl.BindFramebuffer(Gl.ReadFramebuffer, _kept.Framebuffer);
                Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
                Gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, Gl.ColorBufferBit, Gl.Nearest);
                Gl.BindFramebuffer(Gl.Framebuffer, 0);
                Raylib.EndDrawing();
                break;
            case FrameKeeping.BackBuffer:
                if (width != _backBufferWidth || height != _backBufferHeight)
                {
                    Rlgl.DrawRenderBatchActive();
                    _subBufferCopy!.Swap();
                    (_backBufferWidth, _backBufferHeight) = (width, height);
                    full = true;
                }
                Raylib.BeginDrawing();
                DrawShown(full, area, stencil: true);
                Rlgl.DrawRenderBatchActive();
                // Shown by copying the changed rectangle to the window, which leaves the back buffer holding the frame.
                // What the library does after its swap, it is done here: the window's pending events are taken.
                PixelRect shown = full ? new PixelRect(0, 0, width, height) : area;
                _subBufferCopy!.Show(shown.X, height - shown.YMax, shown.Width, shown.Height);
                Raylib.PollInputEvents();
                break;
            default:
                Raylib.BeginDrawing();
                DrawShown(full: true, area, stencil: true);
                Raylib.EndDrawing();
                break;
        }
        LastDrawWasFull = full || keeping == FrameKeeping.Redraw;
        LastDrawnArea = LastDrawWasFull ? new PixelRect(0, 0, width, height) : area;
        FramesDrawn++;
        _lastDrawTicks = _clock.ElapsedTicks;
        _needsRedraw = false;
        // Showing the frame also hands the library the window's pending events. A new size taken there is seen
        // nowhere else (that event is gone from the library's connection, and ours may have been read already), so
        // it is read now: the frame just shown was drawn at the old size and is marked to be drawn again.
        UpdateSize();
        _textures.Sweep(FramesDrawn);
    }

    /// <summary>
    /// Draws the shown frame into the bound target: all of it, bars included, or only <paramref name="area"/>, cleared
    /// and drawn again by every item that reaches into it, in order, so blending and overlaps come out as in a full draw.
    /// </summary>
    private void DrawShown(bool full, PixelRect area, bool stencil)
    {
        if (full)
        {
            Raylib.ClearBackground(RlColor.Black);
            area = new PixelRect(_box.X, _box.Y, _box.Width, _box.Height);
        }
        Raylib.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
        if (!full)
            Raylib.ClearBackground(RlColor.Black); // within the scissor
        BeginStraightAlpha();
        Raylib.DrawRectangle(_box.X, _box.Y, _box.Width, _box.Height, ToRl(_damage.Shown.ClearColor));
        _stencil = stencil;
        _targetHeight = _box.ScreenHeight;
        _baseScissor = true;
        (_baseX, _baseY, _baseW, _baseH) = (area.X, area.Y, area.Width, area.Height);
        DrawItems(_damage.Shown, _box.X, _box.Y, _box.ScaleX, _box.ScaleY, full ? default : area);
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// For tests: what the window shows now, as the X server has it (top row first, RGB), or null where the
    /// window cannot be read that way (no GLX display or X11 input connection, another pixel layout).
    /// </summary>
    internal Texture? ReadShown()
    {
        CheckUsable();
        var result = new Texture(_box.ScreenWidth, _box.ScreenHeight, Engine.Rendering.PixelFormat.Rgb24) { Name = "RaylibWindow shown" };
        Glx.SubBufferCopy? x = _subBufferCopy;
        if (x is null || _x11 is null || !x.ReadShown((nint)_x11.Window, result.Width, result.Height, result.Pixels))
            return null;
        return result;
    }

    /// <summary>
    /// Colour blends as usual (<c>src * a + dst * (1 - a)</c>), alpha as <c>a + dst * (1 - a)</c>: on an opaque
    /// target this is ordinary alpha blending, and on a transparent one it leaves premultiplied colour with the
    /// right coverage, which read-back turns into straight alpha.
    /// </summary>
    private static void BeginStraightAlpha()
    {
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// Draws the items in order. State changes only where an item's material (or its values) or mask region differs
    /// from the previous item's, so items of one texture and material stay in one batch of the binding.
    /// Items wholly outside a non-empty <paramref name="only"/> (screen pixels) are left out.
    /// </summary>
    private void DrawItems(DrawList frame, float ox, float oy, float sx, float sy, PixelRect only)
    {
        (_ox, _oy, _sx, _sy) = (ox, oy, sx, sy);
        ClipSet clips = frame.Clips;
        Material? current = null;
        int currentVersion = 0;
        int currentClip = 0;
        bool currentAdditive = false;
        foreach (ref readonly DrawItem item in frame.Items)
        {
            RectF d = item.Dest;
            if (!float.IsFinite(d.X) || !float.IsFinite(d.Y) || !float.IsFinite(d.Width) || !float.IsFinite(d.Height))
                continue;
            if (!only.IsEmpty && !FrameDamage.Bounds(item, clips, _box, _font).Overlaps(only))
                continue;
            int clip = (uint)item.Clip < (uint)clips.Count ? item.Clip : 0;
            if (clip != currentClip)
            {
                UseClip(clips, clip);
                currentClip = clip;
                current = null; // cutting a mask into the stencil changed the shader
            }
            Material material = item.Material ?? Material.DefaultUI;
            // An additive sprite (particles) adds its light whatever its material's own blend mode.
            bool additive = item.Kind == DrawKind.Sprite && item.Blend == Engine.Rendering.DrawBlend.Additive;
            if (current is null || !ReferenceEquals(material, current) || material.Version != currentVersion || additive != currentAdditive)
            {
                UseMaterial(material);
                if (additive)
                    SetBlend(MaterialBlend.Additive);
                current = material;
                currentVersion = material.Version;
                currentAdditive = additive;
            }
            switch (item.Kind)
            {
                case DrawKind.Rect:
                    if (item.Color.A > 0)
                        Raylib.DrawRectangleRec(Normalized(new Rectangle(ox + d.X * sx, oy + d.Y * sy, d.Width * sx, d.Height * sy)), ToRl(item.Color));
                    break;
                case DrawKind.Sprite:
                    DrawSprite(item, ox, oy, sx, sy);
                    break;
                case DrawKind.Text:
                    if (!string.IsNullOrEmpty(item.Text) && item.FontSize > 0)
                        _font.Draw(item.Text, new Vector2(ox + d.X * sx, oy + d.Y * sy), item.FontSize * sy, ToRl(item.Color));
                    break;
            }
        }
        if (currentClip != 0)
            UseClip(clips, 0);
        if (current is not null && (!ReferenceEquals(current, Material.DefaultUI) || currentAdditive))
            UseMaterial(Material.DefaultUI);
    }

    /// <summary>Binds the shader and blend mode of <paramref name="material"/>, with its values; a shader that cannot be used draws as the default.</summary>
    private void UseMaterial(Material material)
    {
        Rlgl.DrawRenderBatchActive();
        ShaderCache.Entry? entry = ReferenceEquals(material, Material.DefaultUI) ? null : _shaders.Get(material);
        if (entry is null)
        {
            Raylib.EndShaderMode();
            SetBlend(MaterialBlend.Normal);
            return;
        }
        Raylib.BeginShaderMode(entry.Shader);
        int code = material.Blend switch
        {
            MaterialBlend.Multiply => ShaderSources.BlendMultiply,
            MaterialBlend.Premultiplied => ShaderSources.BlendPremultiplied,
            _ => 0,
        };
        ShaderCache.Apply(entry, material, code);
        SetBlend(material.Blend);
    }

    private static void SetBlend(MaterialBlend mode)
    {
        switch (mode)
        {
            case MaterialBlend.Additive:
                Rlgl.SetBlendFactorsSeparate(Gl.SrcAlpha, Gl.One, Gl.Zero, Gl.One, Gl.FuncAdd, Gl.FuncAdd);
                break;
            case MaterialBlend.Multiply:
                Rlgl.SetBlendFactorsSeparate(Gl.Zero, Gl.SrcColor, Gl.Zero, Gl.One, Gl.FuncAdd, Gl.FuncAdd);
                break;
            case MaterialBlend.Premultiplied:
                Rlgl.SetBlendFactorsSeparate(Gl.One, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha, Gl.FuncAdd, Gl.FuncAdd);
                break;
            default:
                Rlgl.SetBlendFactorsSeparate(Gl.SrcAlpha, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha, Gl.FuncAdd, Gl.FuncAdd);
                break;
        }
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// Cuts what follows to mask region <paramref name="region"/>: a scissor for its rectangle, and for rotated and
    /// image masks the stencil buffer, into which each shape adds one where the previous ones passed, so only pixels
    /// inside all of them reach the count that is drawn.
    /// </summary>
    private void UseClip(ClipSet clips, int region)
    {
        Rlgl.DrawRenderBatchActive();
        if (region == 0)
        {
            if (_baseScissor)
                Rlgl.Scissor(_baseX, _targetHeight - _baseY - _baseH, _baseW, _baseH);
            else
                Rlgl.DisableScissorTest();
            Gl.Disable(Gl.StencilTest);
            return;
        }
        RectF b = clips.Bounds(region);
        int x0 = PixelEdge(_ox + b.X * _sx), x1 = PixelEdge(_ox + b.XMax * _sx);
        int y0 = PixelEdge(_oy + b.Y * _sy), y1 = PixelEdge(_oy + b.YMax * _sy);
        if (_baseScissor)
        {
            x0 = Math.Max(x0, _baseX);
            y0 = Math.Max(y0, _baseY);
            x1 = Math.Min(x1, _baseX + _baseW);
            y1 = Math.Min(y1, _baseY + _baseH);
        }
        x1 = Math.Max(x0, x1);
        y1 = Math.Max(y0, y1);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, _targetHeight - y1, x1 - x0, y1 - y0);

        ReadOnlySpan<ClipShape> shapes = clips.Shapes(region);
        if (shapes.Length == 0)
        {
            Gl.Disable(Gl.StencilTest);
            return;
        }
        if (!_stencil)
        {
            Gl.Disable(Gl.StencilTest);
            return;
        }
        Gl.Enable(Gl.StencilTest);
        Gl.StencilMask(0xFF);
        Gl.ClearStencil(0);
        Gl.Clear(Gl.StencilBufferBit); // within the scissor: the only pixels this region can draw
        Gl.ColorMask(0, 0, 0, 0);
        Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Incr);
        Rlgl.DisableBackfaceCulling(); // mirrored masks wind the other way
        for (int k = 0; k < shapes.Length; k++)
        {
            Gl.StencilFunc(Gl.Equal, k, 0xFF);
            DrawShape(shapes[k]);
        }
        Rlgl.EnableBackfaceCulling();
        Gl.ColorMask(1, 1, 1, 1);
        Gl.StencilFunc(Gl.Equal, shapes.Length, 0xFF);
        Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
    }

    private static int PixelEdge(float v) => (int)Math.Clamp(MathF.Ceiling(v - 0.5f), -MaxRenderSide, 2 * MaxRenderSide);

    /// <summary>One mask shape as a quad: plain for a rotated rectangle, alpha-cut through its texture for an image mask.</summary>
    private void DrawShape(in ClipShape shape)
    {
        uint texture = Rlgl.GetTextureIdDefault();
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        bool cut = false;
        if (shape.Texture is { } tex && EngineObject.IsAlive(tex) && _textures.TryGet(tex, FramesDrawn, out Texture2D gpu))
        {
            texture = gpu.Id;
            u0 = shape.Source.X / tex.Width;
            v0 = shape.Source.Y / tex.Height;
            u1 = shape.Source.XMax / tex.Width;
            v1 = shape.Source.YMax / tex.Height;
            Raylib.BeginShaderMode(_shaders.MaskCut(shape.AlphaThreshold));
            cut = true;
        }
        else
        {
            Raylib.EndShaderMode();
        }
        Vector2 o = new(_ox + shape.Origin.X * _sx, _oy + shape.Origin.Y * _sy);
        Vector2 ax = new(shape.AxisX.X * _sx, shape.AxisX.Y * _sy);
        Vector2 ay = new(shape.AxisY.X * _sx, shape.AxisY.Y * _sy);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(7); // quads
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(o.X, o.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(o.X + ay.X, o.Y + ay.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(o.X + ax.X + ay.X, o.Y + ax.Y + ay.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(o.X + ax.X, o.Y + ax.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (cut)
            Raylib.EndShaderMode();
    }

    private void DrawSprite(in DrawItem item, float ox, float oy, float sx, float sy)
    {
        if (!EngineObject.IsAlive(item.Texture) || item.Color.A <= 0)
            return;
        if (!_textures.TryGet(item.Texture, FramesDrawn, out Texture2D gpu))
            return;
        var src = new Rectangle(item.Source.X, item.Source.Y, item.Source.Width, item.Source.Height);
        var dest = new Rectangle(ox + item.Dest.X * sx, oy + item.Dest.Y * sy, item.Dest.Width * sx, item.Dest.Height * sy);
        // A mirrored destination becomes a mirrored source, which the sprite call knows how to draw.
        if (dest.Width < 0)
        {
            dest.X += dest.Width;
            dest.Width = -dest.Width;
            src.X += src.Width;
            src.Width = -src.Width;
        }
        if (dest.Height < 0)
        {
            dest.Y += dest.Height;
            dest.Height = -dest.Height;
            src.Y += src.Height;
            src.Height = -src.Height;
        }
        if (item.Rotation != 0 && float.IsFinite(item.Rotation))
        {
            // Turned about the destination's centre: the sprite call turns about the origin it is given.
            var origin = new Vector2(dest.Width * 0.5f, dest.Height * 0.5f);
            dest.X += origin.X;
            dest.Y += origin.Y;
            Raylib.DrawTexturePro(gpu, src, dest, origin, item.Rotation, ToRl(item.Color));
            return;
        }
        Raylib.DrawTexturePro(gpu, src, dest, Vector2.Zero, 0f, ToRl(item.Color));
    }

    private static Rectangle Normalized(Rectangle r)
    {
        if (r.Width < 0)
        {
            r.X += r.Width;
            r.Width = -r.Width;
        }
        if (r.Height < 0)
        {
            r.Y += r.Height;
            r.Height = -r.Height;
        }
        return r;
    }

    /// <summary>
    /// Copies read-back pixels into <paramref name="result"/>: GL rows come bottom row first, so they are flipped,
    /// and premultiplied colour is turned back to straight (RGB results keep it: the image as seen over black).
    /// </summary>
    private static void CopyReadBack(byte* read, int width, int height, Texture result)
    {
        byte[] dst = result.Pixels;
        bool rgba = result.Format == Engine.Rendering.PixelFormat.Rgba32;
        int bpp = result.BytesPerPixel;
        for (int row = 0; row < height; row++)
        {
            byte* src = read + (long)(height - 1 - row) * width * 4;
            int o = row * width * bpp;
            for (int x = 0; x < width; x++, src += 4, o += bpp)
            {
                int a = src[3];
                if (!rgba || a == 255)
                {
                    dst[o] = src[0];
                    dst[o + 1] = src[1];
                    dst[o + 2] = src[2];
                }
                else if (a > 0)
                {
                    dst[o] = (byte)Math.Min(255, (src[0] * 255 + a / 2) / a);
                    dst[o + 1] = (byte)Math.Min(255, (src[1] * 255 + a / 2) / a);
                    dst[o + 2] = (byte)Math.Min(255, (src[2] * 255 + a / 2) / a);
                }
                if (rgba)
                    dst[o + 3] = (byte)a;
            }
        }
    }

    private static RlColor ToRl(Engine.Core.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckThread();
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException($"RaylibWindow was opened on thread {_thread}; it cannot be used from thread {Environment.CurrentManagedThreadId}.");
    }
}
