using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Diagnostics;

/// <summary>
/// A development overlay drawn over the game (<see cref="World.Inspector"/>): frame time and frames a second, the
/// draw list's items and batch breaks, live tweens and routines, the node and rectangle under the pointer (outlined),
/// and a foldable tree of the scene's nodes with their active flags and components.
/// <para>
/// While <see cref="Enabled"/>, <see cref="ToggleKey"/> (F1) shows and hides it; code can set <see cref="Visible"/>
/// in any run. It takes its key, and presses and wheel steps on its own panel, out of the frame's input before the UI
/// sees them; everything else reaches the game as usual. A click on a tree row folds or unfolds that node, a click
/// on the tree's title row folds the whole tree, the wheel over the tree scrolls it, and the pointer over a row
/// outlines that row's node.
/// </para>
/// <para>
/// Hidden, it draws nothing, takes no pointer input, does no work per frame beyond looking for its key, and
/// allocates nothing. Shown, its figures and rows are brought up to date each time the world builds its frame
/// (<see cref="World.BuildFrame"/>, also called by <see cref="World.Render"/>), and its items are added after the
/// game's, so they draw on top. Pointer states set on <see cref="World.Pointer"/> (automated clicks) bypass it and
/// always reach the game.
/// </para>
/// </summary>
public sealed partial class Inspector
{
    private const int Samples = 30;

    private readonly World _world;
    private readonly List<InspectorRow> _rows = new();
    private readonly HashSet<Node> _folded = new();
    private readonly double[] _intervals = new double[Samples];
    private readonly double[] _work = new double[Samples];
    private int _intervalCount, _intervalNext, _workCount, _workNext;
    private long _lastStart, _stepStart;
    private bool _toggleHeld;
    private int _panelButtons;
    private bool _visible;
    private int _scrollRow;

    internal Inspector(World world)
    {
        _world = world;
    }

    /// <summary>When true, <see cref="ToggleKey"/> shows and hides the overlay. Off by default; a development run turns it on. Turning it off hides the overlay.</summary>
    public bool Enabled
    {
        get;
        set
        {
            field = value;
            if (!value)
                Visible = false;
        }
    }

    /// <summary>The key that shows and hides the overlay while <see cref="Enabled"/>; F1 unless changed. Its presses never reach the game then.</summary>
    public Key ToggleKey { get; set; } = Key.F1;

    /// <summary>
    /// Whether the overlay is on screen. Settable in any run, <see cref="Enabled"/> or not. While it is, the world
    /// asks for a frame every frame (as <see cref="World.ContinuousFrames"/> does), so its figures stay live.
    /// </summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            if (value == _visible)
                return;
            _visible = value;
            // Figures start afresh: a hidden stretch is no frame time.
            _lastStart = _stepStart = 0;
            _intervalCount = _intervalNext = _workCount = _workNext = 0;
            if (!value)
                DrawnItems = 0;
        }
    }

    /// <summary>Whether the node tree is shown below the figures; a click on its title row switches it.</summary>
    public bool TreeOpen { get; set; } = true;

    /// <summary>The first tree row shown; kept between 0 and the last row that still fills the tree area.</summary>
    public int ScrollRow
    {
        get => _scrollRow;
        set => _scrollRow = Math.Clamp(value, 0, Math.Max(0, _rows.Count - VisibleRows));
    }

    /// <summary>The figures of the last frame built while visible.</summary>
    public InspectorFrameStats Stats { get; private set; }

    /// <summary>
    /// The node the pointer is over, as of the last frame built while visible: the node of the row under the pointer
    /// when it is over the tree; else the deepest active UI node holding the pointer inside the topmost graphic that
    /// takes hits there (the graphic's own node when none does), or in the whole scene when no graphic takes hits;
    /// null over the rest of the panel, off the canvas, or over nothing.
    /// </summary>
    public Node? NodeUnderPointer { get; private set; }

    /// <summary>The screen rectangle (design pixels, y down) of <see cref="NodeUnderPointer"/>, outlined on screen; null for a node without a layout rectangle.</summary>
    public RectF? RectUnderPointer { get; private set; }

    /// <summary>The path of <see cref="NodeUnderPointer"/> from its scene root, or null.</summary>
    public string? PathUnderPointer => EngineObject.IsAlive(NodeUnderPointer) ? NodeUnderPointer!.Path : null;

    /// <summary>
    /// Every row of the tree with folded nodes' children left out, scene roots in order, each node before its
    /// children, as of the last frame built while visible. The list is reused.
    /// </summary>
    public IReadOnlyList<InspectorRow> Rows => _rows;

    /// <summary>How many items the overlay added to the last frame; 0 while hidden.</summary>
    public int DrawnItems { get; private set; }

    /// <summary>The part of the screen the overlay's panel covers (design pixels, y down); presses there are the overlay's while it is visible.</summary>
    public RectF PanelRect => new(0, 0, Display.DesignWidth, TreeOpen ? TreeTop + VisibleRows * RowHeight + Padding : TreeTop);

    /// <summary>Whether <paramref name="node"/>'s children are folded away in the tree.</summary>
    public bool IsFolded(Node node) => _folded.Contains(node);

    /// <summary>Folds <paramref name="node"/>'s children away in the tree, or shows them again; the rows change with the next frame built.</summary>
    public void SetFolded(Node node, bool folded)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (folded)
            _folded.Add(node);
        else
            _folded.Remove(node);
    }

    // ---- the frame's hooks ---------------------------------------------------------------------------------------

    /// <summary>Start of a frame's step.</summary>
    internal void FrameStarting()
    {
        if (!_visible)
            return;
        long now = Stopwatch.GetTimestamp();
        if (_lastStart != 0)
            Push(_intervals, ref _intervalNext, ref _intervalCount, Stopwatch.GetElapsedTime(_lastStart, now).TotalMilliseconds);
        _lastStart = _stepStart = now;
    }

    /// <summary>
    /// The input phase, before the UI: takes the toggle key, and presses, their releases and wheel steps on the
    /// panel out of <paramref name="events"/>, keeping the rest in order.
    /// </summary>
    internal void FilterInput(List<InputEvent> events)
    {
        if (!Enabled && !_visible)
            return;
        int kept = 0;
        for (int i = 0; i < events.Count; i++)
        {
            InputEvent e = events[i];
            if (!Take(e))
                events[kept++] = e;
        }
        events.RemoveRange(kept, events.Count - kept);
    }

    private bool Take(in InputEvent e)
    {
        if (Enabled && e.Key == ToggleKey && e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp)
        {
            // A held key repeats as further key downs: only the first one switches.
            if (e.Kind == InputEventKind.KeyDown && !_toggleHeld)
                Visible = !Visible;
            _toggleHeld = e.Kind == InputEventKind.KeyDown;
            return true;
        }
        if (!_visible)
            return false;
        int bit = 1 << (int)e.Button;
        switch (e.Kind)
        {
            case InputEventKind.PointerDown when e.OverCanvas && PanelRect.Contains(e.Position):
                _panelButtons |= bit;
                if (e.Button == PointerButton.Primary)
                    Press(e.Position);
                return true;
            case InputEventKind.PointerUp when (_panelButtons & bit) != 0:
                // The release of a press the panel took is the panel's too, wherever it happens.
                _panelButtons &= ~bit;
                return true;
            case InputEventKind.Wheel when e.OverCanvas && PanelRect.Contains(e.Position):
                if (TreeOpen)
                    ScrollRow -= (int)MathF.Round(e.Wheel.Y * 3);
                return true;
            default:
                return false;
        }
    }

    private void Press(Vector2 at)
    {
        if (at.Y >= TitleTop && at.Y < TreeTop)
        {
            TreeOpen = !TreeOpen;
            return;
        }
        if (RowAt(at) is { HasChildren: true } row)
            SetFolded(row.Node, !row.Folded);
    }

    /// <summary>The tree row drawn at a screen point, or null.</summary>
    private InspectorRow? RowAt(Vector2 at)
    {
        if (!TreeOpen || at.Y < TreeTop || at.X < 0 || at.X >= Display.DesignWidth)
            return null;
        int shown = (int)((at.Y - TreeTop) / RowHeight);
        int index = _scrollRow + shown;
        return shown < VisibleRows && index < _rows.Count ? _rows[index] : null;
    }

    /// <summary>After the game's items are in <paramref name="frame"/>: brings the figures up to date and adds the overlay.</summary>
    internal void FrameBuilt(DrawList frame, ITextMetrics text)
    {
        if (!_visible)
            return;
        if (_stepStart != 0)
            Push(_work, ref _workNext, ref _workCount, Stopwatch.GetElapsedTime(_stepStart).TotalMilliseconds);
        _stepStart = 0;
        DrawListStats draw = DrawListStats.Of(frame.Items);
        CollectRows();
        FindUnderPointer();
        double interval = Average(_intervals, _intervalCount);
        Stats = new InspectorFrameStats
        {
            FrameMilliseconds = interval,
            FramesPerSecond = interval > 0 ? 1000 / interval : 0,
            WorkMilliseconds = Average(_work, _workCount),
            Draw = draw,
            Tweens = _world.Tweens.RunningCount,
            Routines = _world.Routines.Count,
            Nodes = _nodes,
            ActiveNodes = _activeNodes,
        };
        int before = frame.Count;
        Draw(frame, text);
        DrawnItems = frame.Count - before;
    }

    private int _nodes, _activeNodes;

    private void CollectRows()
    {
        _folded.RemoveWhere(static n => n.IsDestroyed);
        _rows.Clear();
        _nodes = _activeNodes = 0;
        IReadOnlyList<Node> roots = _world.Roots;
        for (int i = 0; i < roots.Count; i++)
            AddRows(roots[i], 0, shown: true);
        ScrollRow = _scrollRow;
    }

    private void AddRows(Node node, int depth, bool shown)
    {
        if (node.IsDestroyed)
            return;
        _nodes++;
        if (node.ActiveInHierarchy)
            _activeNodes++;
        int children = node.Placement.ChildCount;
        bool folded = _folded.Contains(node);
        if (shown)
            _rows.Add(new InspectorRow(node, depth, children > 0, folded));
        for (int i = 0; i < children; i++)
            AddRows(node.Placement.GetChild(i).Node, depth + 1, shown && !folded);
    }

    private void FindUnderPointer()
    {
        NodeUnderPointer = null;
        RectUnderPointer = null;
        PointerState pointer = _world.Pointer;
        if (!pointer.OverCanvas)
            return;
        Node? under;
        if (PanelRect.Contains(pointer.Position))
            under = RowAt(pointer.Position)?.Node;
        else
        {
            // Below the graphic a click would hit there may be nodes that take no hits (labels, plain rectangles).
            Node? hit = _world.HitTestUI(pointer.Position)?.Node;
            under = hit is null ? DeepestUnder(pointer.Position) : Deepest(hit, pointer.Position) ?? hit;
        }
        NodeUnderPointer = under;
        if (under?.Rect is { } rect && under.ActiveInHierarchy)
            RectUnderPointer = UiLayout.ScreenRect(rect);
    }

    private Node? DeepestUnder(Vector2 point)
    {
        IReadOnlyList<Node> roots = _world.Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (Deepest(roots[i], point) is { } hit)
                return hit;
        }
        return null;
    }

    /// <summary>The last-drawn (deepest, latest sibling) active UI node whose rectangle holds the point.</summary>
    private static Node? Deepest(Node node, Vector2 point)
    {
        if (node.IsDestroyed || !node.ActiveInHierarchy)
            return null;
        for (int i = node.Placement.ChildCount - 1; i >= 0; i--)
        {
            if (Deepest(node.Placement.GetChild(i).Node, point) is { } hit)
                return hit;
        }
        // A canvas covers the whole screen: it is what the pointer is over only when nothing inside it is.
        return node.Rect is { } rect && UiLayout.ScreenRect(rect).Contains(point) ? node : null;
    }

    private static void Push(double[] ring, ref int next, ref int count, double value)
    {
        ring[next] = value;
        next = (next + 1) % ring.Length;
        count = Math.Min(count + 1, ring.Length);
    }

    private static double Average(double[] ring, int count)
    {
        if (count == 0)
            return 0;
        double sum = 0;
        for (int i = 0; i < count; i++)
            sum += ring[i];
        return sum / count;
    }
}
