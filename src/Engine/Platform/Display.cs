using Engine.Hosting;

namespace Engine.Platform;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}

/// <summary>
/// The screen the game draws on: its size in pixels (the window's drawable area on the desktop) and orientation,
/// read from the current host's <see cref="EngineServices.Screen"/>. The design resolution is the fixed portrait
/// canvas that UI layouts are authored for.
/// </summary>
public static class Display
{
    public const int DesignWidth = 720;
    public const int DesignHeight = 1280;

    public static int Width => EngineServices.Current.Screen.Width;

    public static int Height => EngineServices.Current.Screen.Height;

    /// <summary>Portrait when the screen is taller than wide, else landscape-left.</summary>
    public static ScreenOrientation Orientation => EngineServices.Current.Screen.Orientation;

    /// <summary>Set by the host when the window size changes, and by tests; a new host starts at its graphics' size.</summary>
    public static void SetSize(int width, int height) => EngineServices.Current.Screen.Set(width, height);
}
