using Engine.Platform;

namespace Engine.Hosting;

/// <summary>
/// One run's screen size in pixels (the window's drawable area on the desktop); <see cref="Display"/> reads the
/// current host's. It starts at the design resolution.
/// </summary>
public sealed class ScreenSize
{
    public int Width { get; private set; } = Display.DesignWidth;

    public int Height { get; private set; } = Display.DesignHeight;

    /// <summary>Portrait when the screen is taller than wide, else landscape-left.</summary>
    public ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    /// <summary>Set by the host from its graphics, when the window size changes, and by tests.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A width or height of 0 or less; the message gives both.</exception>
    public void Set(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Display.SetSize needs a positive size, got {width} x {height}.");
        Width = width;
        Height = height;
    }
}
