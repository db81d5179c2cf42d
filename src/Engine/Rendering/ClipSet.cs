using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The clip regions of one frame. A region is what every mask around a graphic leaves visible: the intersection of
/// a rectangle on screen (<see cref="Bounds"/>, the axis-aligned masks, which renderers treat as a scissor) and of
/// shapes that need a per-pixel test (rotated and image masks, which the window puts in its stencil buffer).
/// Region 0 is "not clipped". Nested masks make a region from their parent's region plus their own shape.
/// Reused from frame to frame: once its arrays have grown, filling it allocates nothing.
/// </summary>
public sealed class ClipSet
{
    /// <summary>The bounds of region 0: far beyond any screen.</summary>
    public static readonly RectF Unclipped = new(-1e9f, -1e9f, 2e9f, 2e9f);

    private RectF[] _bounds = new RectF[8];
    private int[] _first = new int[8];
    private int[] _count = new int[8];
    private ClipShape[] _shapes = new ClipShape[8];
    private int _shapeCount;

    public ClipSet() => Clear();

    /// <summary>Regions, region 0 (not clipped) included.</summary>
    public int Count { get; private set; }

    /// <summary>Forgets every region but region 0.</summary>
    public void Clear()
    {
        Array.Clear(_shapes, 0, _shapeCount);
        _shapeCount = 0;
        _bounds[0] = Unclipped;
        _first[0] = 0;
        _count[0] = 0;
        Count = 1;
    }

    /// <summary>The screen rectangle a region keeps (<see cref="Unclipped"/> for region 0).</summary>
    public RectF Bounds(int region) => _bounds[region];

    /// <summary>The region's shapes that need a per-pixel test, innermost last.</summary>
    public ReadOnlySpan<ClipShape> Shapes(int region) => _shapes.AsSpan(_first[region], _count[region]);

    /// <summary>A new region: what <paramref name="parent"/> keeps, cut by <paramref name="shape"/>. Returns its index.</summary>
    public int Add(int parent, in ClipShape shape)
    {
        if ((uint)parent >= (uint)Count)
            throw new ArgumentOutOfRangeException(nameof(parent), $"Clip region {parent} does not exist (there are {Count}).");
        if (Count == _bounds.Length)
        {
            Array.Resize(ref _bounds, Count * 2);
            Array.Resize(ref _first, Count * 2);
            Array.Resize(ref _count, Count * 2);
        }
        int region = Count++;
        _bounds[region] = Intersect(_bounds[parent], shape.Bounds);
        int inherited = _count[parent];
        bool own = !shape.IsAxisAlignedRect;
        int needed = _shapeCount + inherited + (own ? 1 : 0);
        if (needed > _shapes.Length)
            Array.Resize(ref _shapes, Math.Max(needed, _shapes.Length * 2));
        Array.Copy(_shapes, _first[parent], _shapes, _shapeCount, inherited);
        _first[region] = _shapeCount;
        _shapeCount += inherited;
        if (own)
            _shapes[_shapeCount++] = shape;
        _count[region] = _shapeCount - _first[region];
        return region;
    }

    /// <summary>Whether a screen point (design pixels, y down) is kept by the region.</summary>
    public bool Contains(int region, Vector2 point)
    {
        if (region == 0)
            return true;
        RectF b = _bounds[region];
        if (point.X < b.X || point.Y < b.Y || point.X >= b.XMax || point.Y >= b.YMax)
            return false;
        foreach (ref readonly ClipShape s in Shapes(region))
        {
            if (!s.Contains(point))
                return false;
        }
        return true;
    }

    public void CopyTo(ClipSet other)
    {
        other.Clear();
        if (other._bounds.Length < Count)
        {
            other._bounds = new RectF[_bounds.Length];
            other._first = new int[_bounds.Length];
            other._count = new int[_bounds.Length];
        }
        if (other._shapes.Length < _shapeCount)
            other._shapes = new ClipShape[_shapes.Length];
        Array.Copy(_bounds, other._bounds, Count);
        Array.Copy(_first, other._first, Count);
        Array.Copy(_count, other._count, Count);
        Array.Copy(_shapes, other._shapes, _shapeCount);
        other.Count = Count;
        other._shapeCount = _shapeCount;
    }

    /// <summary>Same regions with the same shapes.</summary>
    public bool SameAs(ClipSet other)
    {
        if (Count != other.Count || _shapeCount != other._shapeCount)
            return false;
        for (int i = 1; i < Count; i++)
        {
            if (_bounds[i] != other._bounds[i] || _first[i] != other._first[i] || _count[i] != other._count[i])
                return false;
        }
        return _shapes.AsSpan(0, _shapeCount).SequenceEqual(other._shapes.AsSpan(0, _shapeCount));
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
