using System.Numerics;

namespace Engine;

/// <summary>
/// A rectangle of a texture with a pivot and a pixels-per-unit scale. <see cref="Rect"/> is in texture pixels with
/// y counted from the bottom row; <see cref="Pivot"/> is a fraction of the rectangle, (0, 0) its lower-left corner.
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rectangle {rect} does not lie inside texture '{texture.Name}' of {texture.Width} x {texture.Height}.");
        if (!(pixelsPerUnit > 0))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), $"Pixels per unit must be positive, got {pixelsPerUnit}.");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public Texture Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The sprite's size in pixels: what an image set to native size takes.</summary>
    public Vector2 NativeSize => new(Rect.Width, Rect.Height);

    /// <summary>A sprite over the whole texture.</summary>
    public static Sprite Whole(Texture texture, Vector2 pivot, float pixelsPerUnit = 100f) =>
        new(texture, new RectF(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit);

    /// <summary>The rectangle in texture pixels with y counted from the top row, as renderers address pixels.</summary>
    public RectF SourceTopDown => new(Rect.X, Texture.Height - Rect.YMax, Rect.Width, Rect.Height);
}
