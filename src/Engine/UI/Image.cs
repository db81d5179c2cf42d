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
        Vector4 b = Border == Vector4.Zero ? sprite.Border : Border;
        if (Type != ImageType.Sliced || b == Vector4.Zero)
        {
            mesh.AddSprite(sprite.VisibleRectIn(rect), sprite.Texture, src, Color);
            return;
        }
        // Up to nine pieces, fewer while the rectangle is too small for the middle ones: room for all from the first build.
        mesh.EnsureCapacity(9);
        AddSliced(mesh, rect, sprite, src, ClampBorder(b, src));
    }

    private static Vector4 ClampBorder(Vector4 b, RectF src) => new(
        Math.Clamp(b.X, 0, src.Width), Math.Clamp(b.Y, 0, src.Height),
        Math.Clamp(b.Z, 0, src.Width), Math.Clamp(b.W, 0, src.Height));

    private void AddSliced(MeshBuilder mesh, RectF rect, Sprite sprite, RectF src, Vector4 b)
    {
        // Corners keep their pixel size unless the rectangle is too small for both borders of an axis; then they shrink together.
        float fx = b.X + b.Z > rect.Width && b.X + b.Z > 0 ? rect.Width / (b.X + b.Z) : 1f;
        float fy = b.Y + b.W > rect.Height && b.Y + b.W > 0 ? rect.Height / (b.Y + b.W) : 1f;
        Span<float> dx = stackalloc float[] { rect.X, rect.X + b.X * fx, rect.XMax - b.Z * fx, rect.XMax };
        Span<float> dy = stackalloc float[] { rect.Y, rect.Y + b.Y * fy, rect.YMax - b.W * fy, rect.YMax };
        Span<float> sx = stackalloc float[] { src.X, src.X + b.X, src.XMax - b.Z, src.XMax };
        // Source rows count from the top: the bottom band of the picture is the last rows of the source.
        Span<float> sy = stackalloc float[] { src.YMax, src.YMax - b.Y, src.Y + b.W, src.Y };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                float sw = sx[col + 1] - sx[col], sh = sy[row] - sy[row + 1];
                if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0)
                    continue;
                mesh.AddSprite(new RectF(dx[col], dy[row], w, h), sprite.Texture, new RectF(sx[col], sy[row + 1], sw, sh), Color);
            }
        }
    }
}
