using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A rectangle of a texture with a pivot and a pixels-per-unit scale. <see cref="Rect"/> is in texture pixels with
/// y counted from the bottom row; <see cref="Pivot"/> is a fraction of the frame, (0, 0) its lower-left corner.
/// <para>
/// A sprite from a packed atlas may be trimmed: its transparent margin was cut away when it was packed, so
/// <see cref="Rect"/> holds only the visible pixels, <see cref="FrameSize"/> is the size of the picture as drawn
/// (margin included) and <see cref="TrimOffset"/> says where the visible pixels sit in it. Anything that draws a
/// sprite places the visible pixels where they were in the whole picture, so trimming never moves a frame.
/// </para>
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f)
        : this(texture, rect, pivot, pixelsPerUnit, new Vector2(rect.Width, rect.Height), Vector2.Zero, Vector4.Zero)
    {
    }

    /// <summary>A trimmed sprite, or one with slice borders (see the class summary and <see cref="Border"/>).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The rectangle is outside the texture, the visible pixels do not fit the frame, or a border is negative or wider than the frame.</exception>
    public Sprite(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit, Vector2 frameSize, Vector2 trimOffset, Vector4 border)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rectangle {rect} does not lie inside texture '{texture.Name}' of {texture.Width} x {texture.Height}.");
        if (!(pixelsPerUnit > 0))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), $"Pixels per unit must be positive, got {pixelsPerUnit}.");
        if (!(trimOffset.X >= 0 && trimOffset.Y >= 0 && trimOffset.X + rect.Width <= frameSize.X + 1e-3f && trimOffset.Y + rect.Height <= frameSize.Y + 1e-3f))
            throw new ArgumentOutOfRangeException(nameof(trimOffset), $"Sprite '{texture.Name}': the visible {rect.Width} x {rect.Height} pixels at offset ({trimOffset.X}, {trimOffset.Y}) do not fit a frame of {frameSize.X} x {frameSize.Y}.");
        if (!(border.X >= 0 && border.Y >= 0 && border.Z >= 0 && border.W >= 0 && border.X + border.Z <= frameSize.X && border.Y + border.W <= frameSize.Y))
            throw new ArgumentOutOfRangeException(nameof(border), $"Sprite '{texture.Name}': border {border} (left, bottom, right, top) must be 0 or more and fit a frame of {frameSize.X} x {frameSize.Y}.");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        FrameSize = frameSize;
        TrimOffset = trimOffset;
        Border = border;
        Name = texture.Name;
    }

    public Texture Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The size in pixels of the whole picture, transparent margin included; <see cref="Rect"/>'s size for an untrimmed sprite.</summary>
    public Vector2 FrameSize { get; }

    /// <summary>The lower-left corner of the visible pixels in the whole picture, in pixels from its lower-left corner.</summary>
    public Vector2 TrimOffset { get; }

    /// <summary>
    /// Widths of the nine-slice border in pixels: left, bottom, right, top (x, y, z, w); zero when the sprite has
    /// none. A sliced <see cref="UI.Image"/> uses these unless it sets a border of its own.
    /// </summary>
    public Vector4 Border { get; }

    /// <summary>True when a transparent margin was cut away (see the class summary).</summary>
    public bool IsTrimmed => TrimOffset != Vector2.Zero || FrameSize != new Vector2(Rect.Width, Rect.Height);

    /// <summary>The sprite's size in pixels, margin included: what an image set to native size takes.</summary>
    public Vector2 NativeSize => FrameSize;

    /// <summary>A sprite over the whole texture.</summary>
    public static Sprite Whole(Texture texture, Vector2 pivot, float pixelsPerUnit = 100f) =>
        new(texture, new RectF(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit);

    /// <summary>The rectangle in texture pixels with y counted from the top row, as renderers address pixels.</summary>
    public RectF SourceTopDown => new(Rect.X, Texture.Height - Rect.YMax, Rect.Width, Rect.Height);

    /// <summary>
    /// Where the visible pixels land when the whole picture is stretched over <paramref name="frame"/> (any space
    /// with y up): <paramref name="frame"/> itself for an untrimmed sprite.
    /// </summary>
    public RectF VisibleRectIn(RectF frame)
    {
        if (!IsTrimmed)
            return frame;
        float sx = frame.Width / FrameSize.X, sy = frame.Height / FrameSize.Y;
        return new RectF(frame.X + TrimOffset.X * sx, frame.Y + TrimOffset.Y * sy, Rect.Width * sx, Rect.Height * sy);
    }

    /// <summary>The whole picture at its pixel size with its pivot at the origin (y up): where a sprite drawn at native size about its pivot lies.</summary>
    public RectF FrameAboutPivot => new(-Pivot.X * FrameSize.X, -Pivot.Y * FrameSize.Y, FrameSize.X, FrameSize.Y);
}
