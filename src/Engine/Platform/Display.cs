namespace Engine;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}

/// <summary>
/// The screen the game draws on: its size in pixels (the window's drawable area on the desktop) and orientation.
/// The design resolution is the fixed portrait canvas that UI layouts are authored for.
/// </summary>
public static class Display
{
    public const int DesignWidth = 720;
    public const int DesignHeight = 1280;

    public static int Width { get; private set; } = DesignWidth;

    public static int Height { get; private set; } = DesignHeight;

    /// <summary>Portrait when the screen is taller than wide, else landscape-left.</summary>
    public static ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    /// <summary>Set by the host when the window size changes, and by tests.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Display.SetSize needs a positive size, got {width} x {height}.");
        Width = width;
        Height = height;
    }
}
