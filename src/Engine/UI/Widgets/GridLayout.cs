using System.Numerics;
using Engine.Scene;

namespace Engine.UI.Widgets;

/// <summary>
/// Puts the children in cells of <see cref="CellSize"/>, row by row from the top left, <see cref="Spacing"/> apart;
/// every child takes the cell's size. <see cref="Columns"/> fixes the number of columns; 0 fits as many as the padded
/// width holds (at least one). <see cref="LayoutGroup.ChildAlignment"/> places the whole block of cells.
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    private Vector2 _cell = new(100, 100), _spacing;
    private int _columns;

    /// <summary>The size of every cell, in design pixels (100 x 100 by default); above 0 on both axes.</summary>
    public Vector2 CellSize
    {
        get => _cell;
        set => _cell = float.IsFinite(value.X) && float.IsFinite(value.Y) && value.X > 0 && value.Y > 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"GridLayout '{SafePath}': {nameof(CellSize)} must be above 0 on both axes.");
    }

    /// <summary>Design pixels between columns (x) and rows (y).</summary>
    public Vector2 Spacing
    {
        get => _spacing;
        set => _spacing = new Vector2(Checked(value.X, nameof(Spacing)), Checked(value.Y, nameof(Spacing)));
    }

    /// <summary>The number of columns; 0 (the default) fits as many as the width holds.</summary>
    public int Columns
    {
        get => _columns;
        set => _columns = value >= 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"GridLayout '{SafePath}': {nameof(Columns)} must be 0 (fit the width) or more.");
    }

    private string SafePath => IsAlive(this) ? Node.Path : Name;

    private int ColumnsFor(int count, Vector2 inner)
    {
        int cols = _columns > 0 ? _columns : Math.Min(count, (int)MathF.Floor((inner.X + _spacing.X) / (_cell.X + _spacing.X)));
        return Math.Max(1, cols);
    }

    private protected override Vector2 PreferredInner(List<LayoutRect> children, Vector2 inner)
    {
        if (children.Count == 0)
            return Vector2.Zero;
        int cols = ColumnsFor(children.Count, inner);
        int rows = (children.Count + cols - 1) / cols;
        int usedCols = Math.Min(cols, children.Count);
        return new Vector2(usedCols * _cell.X + (usedCols - 1) * _spacing.X, rows * _cell.Y + (rows - 1) * _spacing.Y);
    }

    private protected override void Place(List<LayoutRect> children, Vector2 inner)
    {
        if (children.Count == 0)
            return;
        int cols = ColumnsFor(children.Count, inner);
        Vector2 block = PreferredInner(children, inner);
        Vector2 start = (inner - block) * AlignmentFraction;
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % cols, row = i / cols;
            var topLeft = new Vector2(start.X + col * (_cell.X + _spacing.X), start.Y + row * (_cell.Y + _spacing.Y));
            SetChild(children[i], topLeft, _cell);
        }
    }
}
