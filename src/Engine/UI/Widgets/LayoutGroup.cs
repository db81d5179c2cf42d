using System.Numerics;
using Engine.Scene;

namespace Engine.UI.Widgets;

/// <summary>
/// Places the active children of its node (those with a layout rectangle, in sibling order) inside its rectangle less
/// the padding. It lays out in its per-frame entry and whenever <see cref="Rebuild"/> is called; placing a child sets
/// its anchors to the parent's top-left corner and keeps its pivot. A <see cref="ContentSizeFitter"/> on the same node
/// is applied first.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private readonly List<LayoutRect> _children = new();
    private float _left, _right, _top, _bottom;

    private protected LayoutGroup()
    {
    }

    public float PaddingLeft
    {
        get => _left;
        set => _left = Checked(value, nameof(PaddingLeft));
    }

    public float PaddingRight
    {
        get => _right;
        set => _right = Checked(value, nameof(PaddingRight));
    }

    public float PaddingTop
    {
        get => _top;
        set => _top = Checked(value, nameof(PaddingTop));
    }

    public float PaddingBottom
    {
        get => _bottom;
        set => _bottom = Checked(value, nameof(PaddingBottom));
    }

    /// <summary>Where the children sit when they take less room than there is (upper left by default).</summary>
    public LayoutAlignment ChildAlignment { get; set; }

    /// <summary>The size the children need, with padding and spacing: what a <see cref="ContentSizeFitter"/> sizes the rectangle to.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            Collect();
            return PreferredInner(_children, InnerSize()) + new Vector2(_left + _right, _top + _bottom);
        }
    }

    /// <summary>Lays out now: fits the rectangle when a <see cref="ContentSizeFitter"/> asks for it, then places the children.</summary>
    public void Rebuild()
    {
        if (!IsAlive(this) || Node.Rect is not { } rect)
            return;
        Collect();
        if (Node.GetComponent<ContentSizeFitter>() is { } fitter)
        {
            Vector2 preferred = PreferredInner(_children, InnerSize()) + new Vector2(_left + _right, _top + _bottom);
            Vector2 size = rect.Size;
            if (fitter.HorizontalFit == FitMode.PreferredSize)
                size.X = preferred.X;
            if (fitter.VerticalFit == FitMode.PreferredSize)
                size.Y = preferred.Y;
            if (size != rect.Size)
                rect.SetSize(size);
        }
        Place(_children, InnerSize());
    }

    /// <summary>What the children need, without the padding, when there is <paramref name="inner"/> room.</summary>
    private protected abstract Vector2 PreferredInner(List<LayoutRect> children, Vector2 inner);

    /// <summary>Places the children in a box of <paramref name="inner"/> size whose top-left corner is the padding's.</summary>
    private protected abstract void Place(List<LayoutRect> children, Vector2 inner);

    /// <summary>The fractions (0 left or top, 1 right or bottom) of <see cref="ChildAlignment"/>.</summary>
    private protected Vector2 AlignmentFraction => ChildAlignment switch
    {
        LayoutAlignment.UpperLeft => new(0, 0),
        LayoutAlignment.UpperCenter => new(0.5f, 0),
        LayoutAlignment.UpperRight => new(1, 0),
        LayoutAlignment.MiddleLeft => new(0, 0.5f),
        LayoutAlignment.MiddleCenter => new(0.5f, 0.5f),
        LayoutAlignment.MiddleRight => new(1, 0.5f),
        LayoutAlignment.LowerLeft => new(0, 1),
        LayoutAlignment.LowerCenter => new(0.5f, 1),
        _ => new(1, 1),
    };

    /// <summary>Puts <paramref name="child"/> at <paramref name="topLeft"/> (from the padding's corner, y down) with <paramref name="size"/>.</summary>
    private protected void SetChild(LayoutRect child, Vector2 topLeft, Vector2 size)
    {
        var corner = new Vector2(0, 1);
        child.AnchorMin = corner;
        child.AnchorMax = corner;
        child.SizeDelta = size;
        Vector2 pivot = child.Pivot;
        float x = _left + topLeft.X + pivot.X * size.X;
        float y = _top + topLeft.Y + (1 - pivot.Y) * size.Y;
        child.AnchoredPosition = new Vector2(x, -y);
    }

    protected override void OnAttached() => Node.EnsureLayoutRect();

    protected override void OnFirstFrame() => Rebuild();

    protected override void OnFrame() => Rebuild();

    private Vector2 InnerSize()
    {
        Vector2 size = Node.Rect?.Size ?? Vector2.Zero;
        return new Vector2(MathF.Max(0, size.X - _left - _right), MathF.Max(0, size.Y - _top - _bottom));
    }

    private void Collect()
    {
        _children.Clear();
        Placement p = Node.Placement;
        for (int i = 0; i < p.ChildCount; i++)
        {
            Placement child = p.GetChild(i);
            if (child is LayoutRect r && child.Node.ActiveSelf)
                _children.Add(r);
        }
    }

    private protected float Checked(float value, string what) => float.IsFinite(value) && value >= 0
        ? value
        : throw new ArgumentOutOfRangeException(what, value, $"{GetType().Name} '{(IsAlive(this) ? Node.Path : Name)}': {what} must be a finite number of pixels, 0 or more.");
}
