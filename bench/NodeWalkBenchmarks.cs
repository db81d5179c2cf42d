using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using RiruvEzurud;

namespace Bench;

/// <summary>
/// nodes-10k: <see cref="Utils.GetAllChildrenRecursion"/> over a tree of 10,000 UI nodes, then a layout pass that
/// finds every node's rectangle on screen (<see cref="UiLayout.ScreenRect"/>), against a hand-written depth-first
/// walk over the same nodes that carries each parent's size and world matrix down and computes the same rectangles.
/// The tree is complete with 6 children a node (depth 0 to 5, as deep as nested panels get); anchors, pivots, sizes,
/// positions and scales vary. Before each pass one node moves, as a frame's tween would move it.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("nodes-10k")]
public class NodeWalkBenchmarks
{
    public const int Count = 10_000;
    public const int Branching = 6;

    private readonly List<Node> _nodes = new(Count);
    private readonly List<Node> _walked = new(Count);
    private readonly RectF[] _engineRects = new RectF[Count];
    private readonly RectF[] _handRects = new RectF[Count];
    private Host _host = null!;
    private Node _root = null!;
    private LayoutRect _moving = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host();
        _root = new Node("Canvas", ui: true);
        _root.Rect!.SizeDelta = new Vector2(Display.DesignWidth, Display.DesignHeight);
        var all = new List<Node>(Count) { _root };
        for (int i = 1; i < Count; i++)
        {
            Node parent = all[(i - 1) / Branching];
            var node = new Node("n" + i, ui: true);
            node.Placement.SetParent(parent.Placement, keepWorldPlacement: false);
            Shape(node.Rect!, i);
            all.Add(node);
        }
        _moving = all[Count / 2].Rect!;

        // Both walks must find the same nodes in the same order and the same rectangles, with the moved node at the same place.
        HandWritten();
        _frame = 0;
        UtilsAndLayout();
        if (_walked.Count != Count - 1 || _nodes.Count != Count - 1)
            throw new InvalidOperationException($"The walks found {_walked.Count} and {_nodes.Count} nodes under the root; {Count - 1} expected.");
        for (int i = 0; i < _walked.Count; i++)
        {
            if (!ReferenceEquals(_walked[i], _nodes[i]) || !Close(_engineRects[i], _handRects[i]))
                throw new InvalidOperationException($"The walks differ at node {i} ({_walked[i].Name}): engine {_engineRects[i]}, hand-written {_handRects[i]}.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void HandWritten()
    {
        Move();
        _nodes.Clear();
        LayoutRect root = _root.Rect!;
        Matrix4x4 world = Local(root, Vector2.Zero);
        int index = 0;
        Walk(root, root.SizeDelta, world, ref index);
    }

    [Benchmark]
    public void UtilsAndLayout()
    {
        Move();
        _walked.Clear();
        List<Node> walked = _walked;
        Utils.GetAllChildrenRecursion(ref walked, _root);
        for (int i = 0; i < walked.Count; i++)
            _engineRects[i] = UiLayout.ScreenRect(walked[i].Rect!);
    }

    private void Move()
    {
        _frame++;
        _moving.AnchoredPosition = new Vector2(_frame % 7, 0);
    }

    private void Walk(LayoutRect parent, Vector2 parentSize, in Matrix4x4 parentWorld, ref int index)
    {
        int count = parent.ChildCount;
        RectF parentRect = new(-parent.Pivot.X * parentSize.X, -parent.Pivot.Y * parentSize.Y, parentSize.X, parentSize.Y);
        for (int c = 0; c < count; c++)
        {
            var rect = (LayoutRect)parent.GetChild(c);
            _nodes.Add(rect.Node);
            Vector2 size = parentSize * (rect.AnchorMax - rect.AnchorMin) + rect.SizeDelta;
            Vector2 anchor = Vector2.Lerp(rect.AnchorMin, rect.AnchorMax, rect.Pivot);
            var reference = new Vector2(parentRect.X + parentRect.Width * anchor.X, parentRect.Y + parentRect.Height * anchor.Y);
            Matrix4x4 world = Local(rect, reference) * parentWorld;
            _handRects[index++] = UiLayout.ToScreen(world, new RectF(-rect.Pivot.X * size.X, -rect.Pivot.Y * size.Y, size.X, size.Y));
            Walk(rect, size, world, ref index);
        }
    }

    private static Matrix4x4 Local(LayoutRect rect, Vector2 reference)
    {
        Vector3 position = new(reference + rect.AnchoredPosition, rect.AnchoredPosition3D.Z);
        return Matrix4x4.CreateScale(rect.LocalScale) * Matrix4x4.CreateFromQuaternion(rect.LocalRotation) * Matrix4x4.CreateTranslation(position);
    }

    private static void Shape(LayoutRect rect, int i)
    {
        switch (i % 4)
        {
            case 0: // stretched over the parent with a margin
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.SizeDelta = new Vector2(-8, -8);
                break;
            case 1: // a fixed-size box off centre
                rect.SizeDelta = new Vector2(80 + i % 13, 40 + i % 7);
                rect.AnchoredPosition = new Vector2(i % 11 - 5, i % 5 - 2);
                break;
            case 2: // a row along the top, pivot at its top-left corner
                rect.AnchorMin = new Vector2(0, 1);
                rect.AnchorMax = new Vector2(1, 1);
                rect.Pivot = new Vector2(0, 1);
                rect.SizeDelta = new Vector2(-4, 30);
                break;
            default: // a scaled icon
                rect.SizeDelta = new Vector2(32, 32);
                rect.LocalScale = new Vector3(0.9f, 0.9f, 1);
                rect.AnchoredPosition = new Vector2(10, -6);
                break;
        }
    }

    private static bool Close(RectF a, RectF b) =>
        MathF.Abs(a.X - b.X) < 1e-2f && MathF.Abs(a.Y - b.Y) < 1e-2f && MathF.Abs(a.Width - b.Width) < 1e-2f && MathF.Abs(a.Height - b.Height) < 1e-2f;
}
