using System.Numerics;
using Engine.Scene;

namespace Engine.UI.Widgets;

/// <summary>
/// Lines the children up one after another, <see cref="Spacing"/> apart: top to bottom (<see cref="VerticalLayout"/>)
/// or left to right (<see cref="HorizontalLayout"/>). With <see cref="ControlChildWidth"/> or
/// <see cref="ControlChildHeight"/> on, the group sets that size of each child: across the line a child fills the
/// padded width or height; along the line the children share the room equally.
/// </summary>
public abstract class LinearLayout : LayoutGroup
{
    private float _spacing;

    private protected LinearLayout()
    {
    }

    /// <summary>Design pixels between two neighbours (0 by default).</summary>
    public float Spacing
    {
        get => _spacing;
        set => _spacing = Checked(value, nameof(Spacing));
    }

    public bool ControlChildWidth { get; set; }

    public bool ControlChildHeight { get; set; }

    private protected abstract bool IsVertical { get; }

    private protected override Vector2 PreferredInner(List<LayoutRect> children, Vector2 inner)
    {
        float along = 0, across = 0;
        for (int i = 0; i < children.Count; i++)
        {
            Vector2 s = SizeOf(children[i], children.Count, inner);
            along += Along(s);
            across = MathF.Max(across, Across(s));
        }
        along += _spacing * Math.Max(0, children.Count - 1);
        return IsVertical ? new Vector2(across, along) : new Vector2(along, across);
    }

    private protected override void Place(List<LayoutRect> children, Vector2 inner)
    {
        Vector2 need = PreferredInner(children, inner);
        Vector2 align = AlignmentFraction;
        float pos = IsVertical ? (inner.Y - need.Y) * align.Y : (inner.X - need.X) * align.X;
        for (int i = 0; i < children.Count; i++)
        {
            Vector2 s = SizeOf(children[i], children.Count, inner);
            Vector2 topLeft = IsVertical
                ? new Vector2((inner.X - s.X) * align.X, pos)
                : new Vector2(pos, (inner.Y - s.Y) * align.Y);
            SetChild(children[i], topLeft, s);
            pos += Along(s) + _spacing;
        }
    }

    private Vector2 SizeOf(LayoutRect child, int count, Vector2 inner)
    {
        Vector2 s = child.Size;
        float share = count == 0 ? 0 : MathF.Max(0, (Along(inner) - _spacing * (count - 1)) / count);
        if (ControlChildWidth)
            s.X = IsVertical ? inner.X : share;
        if (ControlChildHeight)
            s.Y = IsVertical ? share : inner.Y;
        return s;
    }

    private float Along(Vector2 v) => IsVertical ? v.Y : v.X;

    private float Across(Vector2 v) => IsVertical ? v.X : v.Y;
}
