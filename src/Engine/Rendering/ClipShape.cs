using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// One mask's shape on screen (design pixels, y down): the parallelogram <c>Origin + u * AxisX + v * AxisY</c> for
/// u and v in [0, 1], where (0, 0) is the mask's top-left corner as drawn. With a <see cref="Texture"/>, only the
/// points where the texture's <see cref="Source"/> rectangle (texel pixels, y from the top row) has an alpha above
/// <see cref="AlphaThreshold"/> are inside.
/// </summary>
public struct ClipShape : IEquatable<ClipShape>
{
    public Vector2 Origin;
    public Vector2 AxisX;
    public Vector2 AxisY;
    public Texture? Texture;
    public RectF Source;
    public float AlphaThreshold;

    /// <summary>True when the shape is a rectangle along the screen's axes without a texture: a scissor is enough for it.</summary>
    public readonly bool IsAxisAlignedRect =>
        Texture is null && MathF.Abs(AxisX.Y) < 1e-4f && MathF.Abs(AxisY.X) < 1e-4f;

    /// <summary>The axis-aligned rectangle around the shape.</summary>
    public readonly RectF Bounds
    {
        get
        {
            Vector2 a = Origin, b = Origin + AxisX, c = Origin + AxisY, d = Origin + AxisX + AxisY;
            Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>Whether a screen point lies inside; textured shapes look at the nearest texel's alpha.</summary>
    public readonly bool Contains(Vector2 point)
    {
        float det = AxisX.X * AxisY.Y - AxisX.Y * AxisY.X;
        if (MathF.Abs(det) < 1e-12f)
            return false;
        Vector2 d = point - Origin;
        float u = (d.X * AxisY.Y - d.Y * AxisY.X) / det;
        float v = (AxisX.X * d.Y - AxisX.Y * d.X) / det;
        if (u < 0 || u >= 1 || v < 0 || v >= 1)
            return false;
        if (Texture is not { } tex || !EngineObject.IsAlive(tex))
            return Texture is null;
        int tx = Math.Clamp((int)(Source.X + u * Source.Width), 0, tex.Width - 1);
        int ty = Math.Clamp((int)(Source.Y + v * Source.Height), 0, tex.Height - 1);
        if (tex.Format != PixelFormat.Rgba32)
            return true;
        return tex.Pixels[(ty * tex.Width + tx) * 4 + 3] > AlphaThreshold * 255f;
    }

    public readonly bool Equals(ClipShape other) =>
        Origin == other.Origin && AxisX == other.AxisX && AxisY == other.AxisY && ReferenceEquals(Texture, other.Texture)
        && Source == other.Source && AlphaThreshold == other.AlphaThreshold;

    public override readonly bool Equals(object? obj) => obj is ClipShape s && Equals(s);

    public override readonly int GetHashCode() => HashCode.Combine(Origin, AxisX, AxisY, Source);
}
