/*
 * Checks where the vertical, horizontal and grid layout groups put their children and what
 * preferred size they report. MakeGroup builds a 300 x 400 group with children, the test changes
 * settings, and a stepped frame applies the layout. Placed then turns the children's screen
 * rectangles into offsets from the group's top-left corner, so expected numbers read from the top
 * left with y down. Settings must be made before the frame is stepped, or the rectangles would
 * still show the earlier state.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Widgets;

public class LayoutGroupTests
{
    // The group is 300 x 400 in the canvas's middle: its top-left corner is at (210, 440) on screen.
    private static readonly Vector2 Corner = new(210, 440);

    /// <summary>
    /// Children start far away at (999, 999) and have differing pivots, 0, 0.3, 0.6 and so on
    /// across. A layout that did nothing, or that placed pivots instead of rectangle edges, would
    /// therefore miss the expected positions.
    /// </summary>
    private static (T Group, List<LayoutRect> Children) MakeGroup<T>(Host host, params Vector2[] sizes) where T : LayoutGroup, new()
    {
        LayoutRect box = UiScene.Rect(UiScene.Canvas(), "Box", new Vector2(300, 400));
        T group = box.Node.AddComponent<T>();
        var children = new List<LayoutRect>();
        for (int i = 0; i < sizes.Length; i++)
            children.Add(UiScene.Rect(group, $"Item{i}", sizes[i], new Vector2(999, 999), pivot: new Vector2(i * 0.3f, 0.2f)));
        return (group, children);
    }

    /// <summary>Each child's rectangle on screen, relative to the group's top-left corner (y down).</summary>
    private static RectF[] Placed(List<LayoutRect> children) =>
        children.Select(c => UiLayout.ScreenRect(c) is var r ? new RectF(r.X - Corner.X, r.Y - Corner.Y, r.Width, r.Height) : default).ToArray();

    /// <summary>
    /// The two children and the gap form a block 170 tall inside an inner area of 260 x 360.
    /// LowerRight gives x = 20 + 260 - 100 = 180 and y = 20 + 360 - 170 = 210.
    /// </summary>
    public static TheoryData<LayoutAlignment, float, float> VerticalCases => new()
    {
        // alignment, x of the 100-wide child, y of the first child (children 100 + 60 tall, spacing 10, padding 20 all round)
        { LayoutAlignment.UpperLeft, 20, 20 },
        { LayoutAlignment.MiddleCenter, 100, 115 },   // inner 260 x 360: (360 - 170) / 2 + 20
        { LayoutAlignment.LowerRight, 180, 210 },
    };

    [Theory]
    [MemberData(nameof(VerticalCases))]
    public void VerticalLayoutStacksChildrenWithPaddingSpacingAndAlignment(LayoutAlignment alignment, float x, float y)
    {
        using var host = new Host();
        var (group, children) = MakeGroup<VerticalLayout>(host, new Vector2(100, 100), new Vector2(100, 60));
        group.PaddingLeft = group.PaddingRight = group.PaddingTop = group.PaddingBottom = 20;
        group.Spacing = 10;
        group.ChildAlignment = alignment;
        host.StepFrame();

        RectF[] r = Placed(children);
        Assert.Equal(new RectF(x, y, 100, 100), r[0]);
        // The second child starts below the first one's 100 pixels and the spacing of 10.
        Assert.Equal(new RectF(x, y + 110, 100, 60), r[1]);
        // The preferred size is the content plus padding, whatever the group's real size: 100 + 40
        // wide and 170 + 40 tall.
        Assert.Equal(new Vector2(140, 210), group.PreferredSize);
    }

    [Fact]
    public void HorizontalLayoutControllingSizesSharesTheRowAndFillsItsHeight()
    {
        using var host = new Host();
        var (group, children) = MakeGroup<HorizontalLayout>(host, new Vector2(50, 50), new Vector2(80, 20), new Vector2(10, 10));
        group.Spacing = 15;
        group.ControlChildWidth = true;
        group.ControlChildHeight = true;
        host.StepFrame();

        // Two gaps of 15 leave 270 of the 300 pixels, so each child is 90 wide and the next starts
        // 105 further on. The children's own sizes play no part once the group controls both axes.
        Assert.Equal([new RectF(0, 0, 90, 400), new RectF(105, 0, 90, 400), new RectF(210, 0, 90, 400)], Placed(children));
    }

    [Fact]
    public void InactiveChildrenTakeNoRoom()
    {
        using var host = new Host();
        var (group, children) = MakeGroup<VerticalLayout>(host, new Vector2(10, 30), new Vector2(10, 30), new Vector2(10, 30));
        children[1].Node.SetActive(false);
        host.StepFrame();

        // The third child moves up into the second one's place, directly below the first at 30,
        // and the preferred height counts two children of 30.
        Assert.Equal(30f, Placed(children)[2].Y);
        Assert.Equal(60f, group.PreferredSize.Y);
    }

    /// <summary>
    /// The fitter changes only the height here; the width stays at 300 although the child is 100
    /// wide.
    /// </summary>
    [Fact]
    public void ContentSizeFitterGrowsTheRectangleAroundItsPivotAsChildrenAreAdded()
    {
        using var host = new Host();
        var (group, children) = MakeGroup<VerticalLayout>(host, new Vector2(100, 100));
        LayoutRect box = group.Node.Rect!;
        box.Pivot = new Vector2(0.5f, 1);   // the top stays put
        box.AnchoredPosition = new Vector2(0, 200);
        group.Node.AddComponent<ContentSizeFitter>();
        group.PaddingTop = 5;
        host.StepFrame();
        // Top padding of 5 plus the child's 100.
        Assert.Equal(new Vector2(300, 105), box.Size);
        float top = UiLayout.ScreenRect(box).Y;

        // The added child raises the height by its 50, from 105 to 155. With the pivot on the top
        // edge the growth goes downward, so the top's screen position must not change.
        UiScene.Rect(group, "More", new Vector2(100, 50));
        host.StepFrame();
        Assert.Equal(new Vector2(300, 155), box.Size);
        Assert.Equal(top, UiLayout.ScreenRect(box).Y);
    }

    /// <summary>
    /// Seven items in two columns need four rows: 2 x 80 + 10 = 170 wide and 4 x 50 + 3 x 5 = 215
    /// tall. Zero columns means as many as fit: three take 260 of the 300 pixels, a fourth would
    /// need 350.
    /// </summary>
    public static TheoryData<int, int, float, float> GridCases => new()
    {
        // columns asked for, columns expected, width and height of the block (cells 80 x 50, spacing 10 x 5, 7 items)
        { 2, 2, 170, 215 },
        { 0, 3, 260, 160 },   // 300 wide holds three 80-wide columns
        { 9, 9, 620, 50 },    // more columns than items: one row of seven, wider than the group
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void GridLayoutFillsRowsOfCells(int columns, int expected, float width, float height)
    {
        using var host = new Host();
        // The children are 5 x 5, so the 80 x 50 rectangles below can only come from CellSize.
        var (grid, children) = MakeGroup<GridLayout>(host, Enumerable.Repeat(new Vector2(5, 5), 7).ToArray());
        grid.CellSize = new Vector2(80, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Columns = columns;
        host.StepFrame();

        RectF[] r = Placed(children);
        Assert.Equal(new RectF(0, 0, 80, 50), r[0]);
        // Column and row of item 1 are the remainder and quotient of its index by the column
        // count. One step is the cell plus the spacing, 90 across and 55 down.
        Assert.Equal(new RectF(90 * (1 % expected), 55 * (1 / expected), 80, 50), r[1]);
        Assert.Equal(new Vector2(width, height), grid.PreferredSize);
    }

    /// <summary>
    /// The setters check at once, so no frame is stepped. NaN needs a case of its own because a
    /// comparison such as value &lt; 0 is false for it.
    /// </summary>
    [Fact]
    public void BadSettingsAreRefusedWithTheirName()
    {
        using var host = new Host();
        var (grid, _) = MakeGroup<GridLayout>(host);
        Assert.Contains("CellSize", Assert.Throws<ArgumentOutOfRangeException>(() => grid.CellSize = new Vector2(0, 10)).Message);
        Assert.Contains("Columns", Assert.Throws<ArgumentOutOfRangeException>(() => grid.Columns = -1).Message);
        Assert.Contains("PaddingTop", Assert.Throws<ArgumentOutOfRangeException>(() => grid.PaddingTop = float.NaN).Message);
    }
}
