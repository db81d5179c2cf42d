using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Slots.View;

/// <summary>
/// Paylines drawn over the reels: each line is a run of turned sprite quads from cell centre to cell centre, a dark
/// edge under the line's colour, in the line's own colour. Lines are set with <see cref="Show"/> and cleared
/// with <see cref="Clear"/>; the mesh is built again only when the lines shown change, and a frame that shows the same
/// lines costs nothing.
/// </summary>
public sealed class PaylineGraphic : MaskableGraphic
{
    private static readonly Color[] Palette =
    [
        new(1f, 0.85f, 0.2f), new(0.3f, 0.9f, 1f), new(1f, 0.35f, 0.55f), new(0.5f, 1f, 0.4f), new(1f, 0.55f, 0.15f),
        new(0.75f, 0.5f, 1f), new(1f, 0.95f, 0.5f),
    ];

    private readonly List<(Vector2[] Points, Color Color)> _lines = new();
    private Sprite? _white;

    public PaylineGraphic() => CachesMesh = true;

    /// <summary>Width of the bright core in design pixels.</summary>
    public float Thickness
    {
        get => _thickness;
        set
        {
            if (_thickness == value)
                return;
            _thickness = value;
            SetMeshDirty();
        }
    }

    private float _thickness = 9f;

    /// <summary>How many lines are drawn.</summary>
    public int Count => _lines.Count;

    /// <summary>The colour payline <paramref name="line"/> is drawn in.</summary>
    public static Color ColorOf(int line) => Palette[line % Palette.Length];

    /// <summary>Adds a line through <paramref name="points"/> (this node's coordinates, left to right).</summary>
    public void Show(Vector2[] points, Color color)
    {
        _lines.Add((points, color));
        SetMeshDirty();
    }

    public void Clear()
    {
        if (_lines.Count == 0)
            return;
        _lines.Clear();
        SetMeshDirty();
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        _white ??= SlotsArt.Sprite("white");
        // The middle of the white frame only, so filtering never reads its neighbours in the atlas.
        RectF src = _white.SourceTopDown;
        src = new RectF(src.X + 2, src.Y + 2, src.Width - 4, src.Height - 4);
        foreach ((Vector2[] points, Color color) in _lines)
        {
            for (int pass = 0; pass < 2; pass++)
            {
                // A dark edge under the line's colour, so it reads over light and dark symbols alike.
                float width = pass == 0 ? Thickness + 6f : Thickness;
                Color c = pass == 0 ? new Color(0.08f, 0f, 0.12f, 0.6f * color.A) : color;
                for (int i = 0; i + 1 < points.Length; i++)
                {
                    Vector2 a = points[i], b = points[i + 1];
                    Vector2 d = b - a;
                    float length = d.Length() + width * 0.5f;
                    Vector2 m = (a + b) / 2;
                    float degrees = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
                    mesh.AddSprite(new RectF(m.X - length / 2, m.Y - width / 2, length, width), _white.Texture, src, c, degrees, DrawBlend.Normal);
                }
            }
        }
    }
}
