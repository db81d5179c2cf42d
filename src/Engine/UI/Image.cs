using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Draws a sprite over its layout rectangle, tinted by <see cref="Graphic.Color"/>; without a sprite, a plain
/// rectangle of that colour. <see cref="ImageType.Sliced"/> keeps the <see cref="Border"/> of the sprite at its
/// pixel size so panels and buttons stay crisp when stretched. A trimmed sprite (one from an atlas) is stretched as
/// its whole picture would be: its visible pixels land where they were before trimming.
/// </summary>
public sealed class Image : MaskableGraphic
{
    private Sprite? _sprite;
    private ImageType _type = ImageType.Simple;
    private Vector4 _border;

    public Image() => CachesMesh = true;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value))
                return;
            _sprite = value;
            SetMeshDirty();
            // An image mask cuts to this sprite's alpha.
            if (IsAttached && Node.GetComponent<ImageMask>() is not null)
                SetDrawOrderDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set
        {
            if (_type == value)
                return;
            _type = value;
            SetMeshDirty();
        }
    }

    /// <summary>
    /// Widths of the sliced border in sprite pixels: left, bottom, right, top (x, y, z, w). Zero (the default) uses
    /// the sprite's own <see cref="Engine.Rendering.Sprite.Border"/>, such as an atlas frame's.
    /// </summary>
    public Vector4 Border
    {
        get => _border;
        set
        {
            if (_border == value)
                return;
            _border = value;
            SetMeshDirty();
        }
    }

    /// <summary>Sizes the rectangle to the sprite's size in pixels; does nothing without a sprite.</summary>
    public void SetNativeSize()
    {
        if (IsAlive(Sprite))
            Layout.SetSize(Sprite.NativeSize);
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        RectF rect = Layout.Rect;
        Sprite? sprite = Sprite;
        if (!IsAlive(sprite))
        {
            mesh.AddQuad(rect, Color);
            return;
        }
        RectF src = sprite.SourceTopDown;
        Vector4 b = SliceBorder(sprite, src);
        if (b == Vector4.Zero)
        {
            mesh.AddSprite(sprite.VisibleRectIn(rect), sprite.Texture, src, Color);
            return;
        }
        // Up to nine pieces, fewer while the rectangle is too small for the middle ones: room for all from the first build.
        mesh.EnsureCapacity(9);
        Span<RectF> dest = stackalloc RectF[9];
        Span<RectF> source = stackalloc RectF[9];
        int pieces = Slice(rect, src, b, dest, source);
        for (int i = 0; i < pieces; i++)
            mesh.AddSprite(dest[i], sprite.Texture, source[i], Color);
    }

    /// <summary>
    /// The mesh for a new rectangle, nothing else changed: the one rectangle moves, or each sliced piece does while the
    /// same pieces are there (a bar filling up); false sends the image through <see cref="OnPopulateMesh"/>.
    /// </summary>
    private protected override bool TryMoveMesh(Span<MeshQuad> quads)
    {
        RectF rect = Layout.Rect;
        Sprite? sprite = Sprite;
        if (!IsAlive(sprite))
            return MoveSingle(quads, DrawKind.Rect, rect);
        RectF src = sprite.SourceTopDown;
        Vector4 b = SliceBorder(sprite, src);
        if (b == Vector4.Zero)
            return MoveSingle(quads, DrawKind.Sprite, sprite.VisibleRectIn(rect));
        Span<RectF> dest = stackalloc RectF[9];
        Span<RectF> source = stackalloc RectF[9];
        int pieces = Slice(rect, src, b, dest, source);
        if (pieces != quads.Length)
            return false;
        for (int i = 0; i < pieces; i++)
        {
            if (quads[i].Source != source[i])
                return false;
            quads[i].Rect = dest[i];
        }
        return true;
    }

    private static bool MoveSingle(Span<MeshQuad> quads, DrawKind kind, RectF rect)
    {
        if (quads.Length != 1 || quads[0].Kind != kind)
            return false;
        quads[0].Rect = rect;
        return true;
    }

    /// <summary>The border to slice by, clamped to the sprite; zero when the image is not sliced or has no border.</summary>
    private Vector4 SliceBorder(Sprite sprite, RectF src)
    {
        Vector4 b = Border == Vector4.Zero ? sprite.Border : Border;
        if (Type != ImageType.Sliced || b == Vector4.Zero)
            return Vector4.Zero;
        return new Vector4(
            Math.Clamp(b.X, 0, src.Width), Math.Clamp(b.Y, 0, src.Height),
            Math.Clamp(b.Z, 0, src.Width), Math.Clamp(b.W, 0, src.Height));
    }

    /// <summary>
    /// The pieces of a sliced sprite over <paramref name="rect"/>, row by row from the bottom: where each lands and
    /// which texture pixels it shows. Pieces with no room are left out. Returns how many there are (at most nine).
    /// </summary>
    private static int Slice(RectF rect, RectF src, Vector4 b, Span<RectF> dest, Span<RectF> source)
    {
        // Corners keep their pixel size unless the rectangle is too small for both borders of an axis; then they shrink together.
        float fx = b.X + b.Z > rect.Width && b.X + b.Z > 0 ? rect.Width / (b.X + b.Z) : 1f;
        float fy = b.Y + b.W > rect.Height && b.Y + b.W > 0 ? rect.Height / (b.Y + b.W) : 1f;
        ReadOnlySpan<float> dx = [rect.X, rect.X + b.X * fx, rect.XMax - b.Z * fx, rect.XMax];
        ReadOnlySpan<float> dy = [rect.Y, rect.Y + b.Y * fy, rect.YMax - b.W * fy, rect.YMax];
        ReadOnlySpan<float> sx = [src.X, src.X + b.X, src.XMax - b.Z, src.XMax];
        // Source rows count from the top: the bottom band of the picture is the last rows of the source.
        ReadOnlySpan<float> sy = [src.YMax, src.YMax - b.Y, src.Y + b.W, src.Y];
        int count = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                float sw = sx[col + 1] - sx[col], sh = sy[row] - sy[row + 1];
                if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0)
                    continue;
                dest[count] = new RectF(dx[col], dy[row], w, h);
                source[count] = new RectF(sx[col], sy[row + 1], sw, sh);
                count++;
            }
        }
        return count;
    }
}
