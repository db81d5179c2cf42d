using System.Numerics;
using Engine.Core;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// Where the design canvas (<see cref="Display.DesignWidth"/> x <see cref="Display.DesignHeight"/>) lands on a screen:
/// scaled uniformly to fit, centred, with bars on the sides that do not fit. The viewport is snapped to whole pixels.
/// </summary>
public readonly struct Letterbox
{
    public Letterbox(int screenWidth, int screenHeight)
    {
        ScreenWidth = Math.Max(0, screenWidth);
        ScreenHeight = Math.Max(0, screenHeight);
        float scale = MathF.Min(ScreenWidth / (float)Display.DesignWidth, ScreenHeight / (float)Display.DesignHeight);
        Width = Math.Clamp((int)MathF.Round(Display.DesignWidth * scale), 0, ScreenWidth);
        Height = Math.Clamp((int)MathF.Round(Display.DesignHeight * scale), 0, ScreenHeight);
        X = (ScreenWidth - Width) / 2;
        Y = (ScreenHeight - Height) / 2;
    }

    public int ScreenWidth { get; }
    public int ScreenHeight { get; }

    /// <summary>The canvas viewport in screen pixels.</summary>
    public int X { get; }

    public int Y { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Screen pixels per design pixel (1 for an empty screen, so mapping never divides by zero).</summary>
    public float ScaleX => Width > 0 ? Width / (float)Display.DesignWidth : 1f;

    public float ScaleY => Height > 0 ? Height / (float)Display.DesignHeight : 1f;

    public RectF Viewport => new(X, Y, Width, Height);

    public Vector2 ToDesign(Vector2 screen) => new((screen.X - X) / ScaleX, (screen.Y - Y) / ScaleY);

    public Vector2 ToScreen(Vector2 design) => new(X + design.X * ScaleX, Y + design.Y * ScaleY);

    /// <summary>True when a screen point lies on the canvas, not on a bar or outside the screen.</summary>
    public bool ContainsScreenPoint(Vector2 screen) =>
        screen.X >= X && screen.X < X + Width && screen.Y >= Y && screen.Y < Y + Height;
}
