using System.Numerics;
using Engine.Core;

namespace Engine.Scene;

/// <summary>
/// The placement of a UI node: a rectangle laid out against its parent's rectangle.
/// <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are fractions of the parent's rectangle; <see cref="Pivot"/>
/// is a fraction of this rectangle; <see cref="SizeDelta"/> is what the size adds to the anchors' span (with both
/// anchors at one point, it is the size); <see cref="AnchoredPosition"/> places the pivot relative to the anchor
/// reference point, the point of the parent's rectangle at lerp(AnchorMin, AnchorMax, Pivot).
/// Units are design-canvas pixels, y up.
/// </summary>
public sealed class LayoutRect : Placement
{
    private float _z;
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;

    // Cached like the world matrix (see Placement).
    private Vector2 _size;
    private bool _sizeStale = true;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetLayoutValue(ref _anchorMin, value, StaleKind.Size);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetLayoutValue(ref _anchorMax, value, StaleKind.Size);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => SetLayoutValue(ref _pivot, value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetLayoutValue(ref _sizeDelta, value, StaleKind.Size);
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => SetLayoutValue(ref _anchoredPosition, value);
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, _z);
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            SetLayoutValue(ref _z, value.Z);
        }
    }

    /// <summary>The rectangle's size: the parent's size times the anchors' span, plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get
        {
            if (!_sizeStale)
                return _size;
            Vector2 size = ParentRect() is { } parent ? parent.Size * (_anchorMax - _anchorMin) + _sizeDelta : _sizeDelta;
            _size = size;
            _sizeStale = false;
            return size;
        }
    }

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>The rectangle in its own local space, whose origin is the pivot.</summary>
    public RectF Rect
    {
        get
        {
            Vector2 size = Size;
            return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The local position is the anchor reference point plus the anchored position; setting it moves the anchored position.</summary>
    public override Vector3 LocalPosition
    {
        get => new(AnchorReference() + AnchoredPosition, _z);
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            SetLayoutValue(ref _z, value.Z);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors: the size delta takes up the difference.</summary>
    public void SetSize(Vector2 size)
    {
        Vector2 parentSize = ParentRect()?.Size ?? Vector2.Zero;
        SizeDelta = size - parentSize * (AnchorMax - AnchorMin);
    }

    /// <summary>The point, in the parent's local space, that the anchored position is measured from.</summary>
    public Vector2 AnchorReference()
    {
        if (ParentRect() is not { } parent)
            return Vector2.Zero;
        RectF pr = parent.Rect;
        Vector2 anchor = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        return new Vector2(pr.X + pr.Width * anchor.X, pr.Y + pr.Height * anchor.Y);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("GetWorldCorners needs room for four corners.", nameof(corners));
        RectF r = Rect;
        Matrix4x4 m = WorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    private LayoutRect? ParentRect() => ParentPlacement as LayoutRect;

    private protected override bool SizeIsStale => _sizeStale;

    private protected override void MarkSizeStale() => _sizeStale = true;

    internal override void CopyLocalFrom(Placement other)
    {
        LocalRotation = other.LocalRotation;
        LocalScale = other.LocalScale;
        if (other is LayoutRect r)
        {
            AnchorMin = r.AnchorMin;
            AnchorMax = r.AnchorMax;
            Pivot = r.Pivot;
            SizeDelta = r.SizeDelta;
            AnchoredPosition3D = r.AnchoredPosition3D;
        }
        else
        {
            LocalPosition = other.LocalPosition;
        }
    }
}
