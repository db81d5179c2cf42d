using System.Numerics;

namespace Engine.Rendering;

/// <summary>Text measurement, so the engine can lay out labels the same way the renderer draws them.</summary>
public interface ITextMetrics
{
    /// <summary>Width in design pixels of one line of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance between two baselines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>What the engine draws through. The window backend and the headless host each provide one.</summary>
public interface IGraphics
{
    /// <summary>Size of the screen (the window's drawable area) in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    ITextMetrics Text { get; }

    /// <summary>Draws a frame to the screen, the design canvas scaled to fit and letterboxed, and presents it.</summary>
    void Present(DrawList frame);

    /// <summary>
    /// Draws a frame off-screen into <paramref name="width"/> x <paramref name="height"/> pixels, the design canvas
    /// stretched over the whole target, and reads the pixels back.
    /// </summary>
    Texture RenderToTexture(DrawList frame, int width, int height, PixelFormat format);
}

/// <summary>The pointer (mouse or touch) as the host read it this frame, in design-canvas pixels (y down).</summary>
public struct PointerState
{
    public Vector2 Position;
    public bool Down;

    /// <summary>False when the pointer is outside the window or on the letterbox bars.</summary>
    public bool OverCanvas;
}

/// <summary>A real window: graphics plus input and the close button.</summary>
public interface IWindow : IGraphics, IDisposable
{
    /// <summary>True once the user has asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Reads pending input; called once at the start of each frame.</summary>
    PointerState PollInput();

    /// <summary>
    /// Adds every input event that arrived since the last call to <paramref name="into"/>, in the order they happened,
    /// positions in design pixels. A window that can only sample its input once a frame reports the changes it saw.
    /// </summary>
    void ReadInput(List<Engine.Input.InputEvent> into);

    /// <summary>Waits as needed so frames come at the target rate (60 per second).</summary>
    void WaitForNextFrame();

    /// <summary>
    /// Blocks until input arrives, the window is resized, exposed or asked to close, <see cref="Wake"/> is called, or
    /// <paramref name="seconds"/> have passed (infinity: no limit). The window redraws its last frame by itself when
    /// it needs to meanwhile. A window that cannot wait for events returns after one frame's time.
    /// </summary>
    void WaitForEvents(double seconds);

    /// <summary>Makes a <see cref="WaitForEvents"/> in progress return now, or the next one return at once. Any thread.</summary>
    void Wake();
}
