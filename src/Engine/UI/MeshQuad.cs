using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// One piece of a graphic's mesh, in the graphic's local space (UI units, y up, origin at the pivot):
/// a filled rectangle, a sprite rectangle, or a line of text whose box is <see cref="Rect"/>.
/// </summary>
public struct MeshQuad
{
    public DrawKind Kind;
    public RectF Rect;
    public Color Color;
    public Texture? Texture;

    /// <summary>Texture pixels, y from the top row.</summary>
    public RectF Source;

    public string? Text;
    public float FontSize;

    /// <summary>Degrees a sprite quad turns about its centre, counter-clockwise (local y is up).</summary>
    public float Rotation;

    public DrawBlend Blend;
}
