/*
 * Turns the inspector's collected state into rectangles and text appended to the frame's draw
 * list. FrameBuilt calls Draw only while the overlay is visible, after it has refreshed the rows,
 * the node under the pointer and Stats, so nothing here gathers scene data or changes the
 * inspector's fields. Each text goes through Line, which cuts it to the panel's width, and tree
 * rows get their wording from RowText. The layout constants are shared with PanelRect, Press and
 * RowAt, so what is drawn and what a click hits stay aligned.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Diagnostics;

public sealed partial class Inspector
{
    private const float Padding = 6f;
    private const float FontSize = 18f;
    private const float RowHeight = 22f;
    private const float Indent = 16f;
    private const float MarkWidth = 30f;
    private const int FigureLines = 4;
    /// <summary>
    /// With four figure lines this is 6 + 4 * 22 + 4 = 98, and TreeTop is then 98 + 22 + 4 = 124. A
    /// figure line added in Draw needs FigureLines raised too, or it would overlap the title row.
    /// </summary>
    private const float TitleTop = Padding + FigureLines * RowHeight + 4;
    private const float TreeTop = TitleTop + RowHeight + 4;

    /// <summary>How many tree rows the panel shows at once.</summary>
    public const int VisibleRows = 20;

    private static readonly Color Panel = new(0.04f, 0.05f, 0.08f, 0.86f);
    private static readonly Color Title = new(0.16f, 0.2f, 0.3f, 0.95f);
    private static readonly Color Hover = new(0.3f, 0.3f, 0.12f, 0.9f);
    private static readonly Color Figures = new(0.85f, 1f, 0.85f, 1f);
    private static readonly Color Active = Color.White;
    private static readonly Color Inactive = new(0.55f, 0.55f, 0.6f, 1f);
    private static readonly Color Outline = new(1f, 0.8f, 0.1f, 1f);

    /// <summary>
    /// Items are added back to front: panel, figures, title, rows, then the outline.
    /// </summary>
    private void Draw(DrawList frame, ITextMetrics text)
    {
        RectF panel = PanelRect;
        frame.AddRect(panel, Panel);
        InspectorFrameStats s = Stats;
        DrawListStats d = s.Draw;
        CultureInfo c = CultureInfo.InvariantCulture;
        float y = Padding;
        Line(frame, text, 0, y, string.Format(c, "frame {0:0.0} ms  {1:0} fps  work {2:0.00} ms  step {3:0.0} ms  #{4}  t {5:0.00} s",
            s.FrameMilliseconds, s.FramesPerSecond, s.WorkMilliseconds, _world.DeltaTime * 1000, _world.Frame, _world.TimeExact), Figures);
        // The increment happens before the call, so the four figure lines start at 6, 28, 50 and
        // 72.
        Line(frame, text, 0, y += RowHeight, string.Format(c, "draw {0} items  {1} batches  (texture {2}, material {3}, blend/clip {4})",
            d.Items, d.Batches, d.TextureChanges, d.MaterialChanges, d.OtherChanges), Figures);
        Line(frame, text, 0, y += RowHeight, string.Format(c, "tweens {0}  routines {1}  nodes {2} ({3} active)",
            s.Tweens, s.Routines, s.Nodes, s.ActiveNodes), Figures);
        PointerState p = _world.Pointer;
        // The path is null for no node or a destroyed one, giving "-"; the rectangle is added only
        // when the node has one.
        string under = PathUnderPointer is { } path
            ? RectUnderPointer is { } r ? string.Format(c, "{0}  [{1:0} {2:0} {3:0}x{4:0}]", path, r.X, r.Y, r.Width, r.Height) : path
            : "-";
        Line(frame, text, 0, y += RowHeight, p.OverCanvas ? string.Format(c, "({0:0}, {1:0})  {2}", p.Position.X, p.Position.Y, under) : "(pointer off the canvas)", Figures);

        frame.AddRect(new RectF(0, TitleTop, Display.DesignWidth, RowHeight), Title);
        Line(frame, text, 0, TitleTop, TreeOpen
            ? string.Format(c, "[-] nodes: {0} rows  (click a row to fold, wheel to scroll)", _rows.Count)
            : "[+] nodes", Active);
        if (TreeOpen)
        {
            // CollectRows has already clamped the scroll row to the current rows: with 50 rows and
            // a scroll of 30, rows 30 to 49 are drawn.
            int end = Math.Min(_rows.Count, _scrollRow + VisibleRows);
            for (int i = _scrollRow; i < end; i++)
            {
                InspectorRow row = _rows[i];
                // RowAt inverts this formula to find the clicked row, so change both together.
                float top = TreeTop + (i - _scrollRow) * RowHeight;
                if (ReferenceEquals(row.Node, NodeUnderPointer))
                    frame.AddRect(new RectF(0, top, Display.DesignWidth, RowHeight), Hover);
                Color color = row.Node.ActiveInHierarchy ? Active : Inactive;
                if (row.HasChildren)
                    Line(frame, text, row.Depth * Indent, top, row.Folded ? "[+]" : "[-]", color);
                // The mark's width is reserved even without children, so names at one depth line
                // up.
                Line(frame, text, row.Depth * Indent + MarkWidth, top, RowText(row), color);
            }
        }

        if (RectUnderPointer is { } box)
        {
            // The four strips lie inside the rectangle's edges.
            const float w = 2f;
            frame.AddRect(new RectF(box.X, box.Y, box.Width, w), Outline);
            frame.AddRect(new RectF(box.X, box.YMax - w, box.Width, w), Outline);
            frame.AddRect(new RectF(box.X, box.Y, w, box.Height), Outline);
            frame.AddRect(new RectF(box.XMax - w, box.Y, w, box.Height), Outline);
        }
    }

    /// <summary>"name  (off)  Image, Button": the name, the flag when the node is off, its components but the placement every node has.</summary>
    private static string RowText(in InspectorRow row)
    {
        Node n = row.Node;
        var sb = new System.Text.StringBuilder();
        sb.Append(n.Name);
        if (!n.ActiveSelf)
            sb.Append("  (off)");
        else if (!n.ActiveInHierarchy)
            sb.Append("  (parent off)");
        IReadOnlyList<Component> components = n.Components;
        bool first = true;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Placement)
                continue;
            sb.Append(first ? "  " : ", ").Append(components[i].GetType().Name);
            first = false;
        }
        return sb.ToString();
    }

    private static void Line(DrawList frame, ITextMetrics text, float indent, float top, string line, Color color)
    {
        float max = Display.DesignWidth - 2 * Padding - indent;
        if (text.MeasureWidth(line, FontSize) > max)
        {
            int keep = line.Length;
            // Each pass drops about a tenth, such as 100, 90, 81 characters, and stops at one
            // character even if that is still too wide.
            while (keep > 1 && text.MeasureWidth(line.AsSpan(0, keep), FontSize) > max)
                keep = Math.Max(1, keep * 9 / 10);
            line = line[..keep];
        }
        // Centres the font size in the row: (22 - 18) / 2 = 2 pixels down.
        frame.AddText(new Vector2(Padding + indent, top + (RowHeight - FontSize) / 2), line, FontSize, color);
    }
}
