using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The UI of one world: which cameras, canvases and graphics draw, in which order, and what the pointer hits.
/// Both the render pass and pointer input walk the scene through <see cref="Collect"/>, so hits follow exactly
/// what is drawn (topmost first). All lists are kept between frames: a steady frame allocates nothing.
/// </summary>
/// <remarks>
/// Nothing is redone that did not change. The entry list (what draws, in order, with opacity, clip and hits) and the
/// mask regions are collected again only after a change of hierarchy, activation, sibling or sorting order, or of a
/// setting that decides what draws, a camera's among them (<see cref="SetStructureDirty"/>). Button tints are stamped
/// again only after a button's state or colours changed. Each graphic keeps its mesh and its screen items (<see cref="GraphicCache"/>); a changed graphic queues
/// itself (<see cref="Enqueue"/>) and the next frame writes its new items over its old ones in the kept draw list, or,
/// when their number changed or the entries were collected again, puts the list together again from the kept items.
/// </remarks>
internal sealed partial class UiSystem
{
    private static readonly RectF FullCanvas = new(0, 0, Display.DesignWidth, Display.DesignHeight);

    // Past this many queued graphics (a scene that is never drawn keeps changing) the queue is dropped and the next
    // frame puts everything together again, which looks at every graphic anyway.
    private const int MaxQueued = 4096;

    private readonly World _world;
    private readonly List<Camera> _sortedCameras = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawEntry> _entries = new();
    private readonly List<UiDrawEntry> _cameraEntries = new();
    private readonly List<List<Placement>> _childOrder = new();
    private readonly DrawList _cameraFrame = new();
    private readonly ClipSet _clips = new();
    private readonly ClipSet _cameraClips = new();
    private readonly List<Graphic> _queue = new();
    private readonly List<Graphic> _everyFrame = new();
    private readonly List<Label> _spriteSetLabels = new();
    private List<Graphic> _tinted = new();
    private List<Graphic> _tintedNext = new();
    private long _pass;
    private PointerState _pointer;
    private double _pressedAt;
    private double _pressedEventTime;
    private bool _longPressed;

    private bool _structureDirty = true;
    private bool _tintsDirty = true;
    private Button? _hovered;
    private Button? _pressed;
    private bool _collected;
    private long _generation;
    private long _assembly;
    private ITextMetrics? _text;
    private DrawList? _assembled;
    private long _assembledVersion;
    private Color _clearColor = Color.Black;

    public UiSystem(World world)
    {
        _world = world;
    }

    /// <summary>Every camera attached in this world, in the order they were added.</summary>
    public List<Camera> Cameras { get; } = new();

    public List<Button> Buttons { get; } = new();

    /// <summary>The button under the pointer this frame (interactable or not), or null.</summary>
    public Button? Hovered
    {
        get => _hovered;
        private set
        {
            if (ReferenceEquals(_hovered, value))
                return;
            _hovered = value;
            _tintsDirty = true;
        }
    }

    /// <summary>The button the pointer went down on, until it comes up.</summary>
    public Button? Pressed
    {
        get => _pressed;
        private set
        {
            if (ReferenceEquals(_pressed, value))
                return;
            _pressed = value;
            _tintsDirty = true;
        }
    }

    /// <summary>
    /// Meshes built so far (calls of <see cref="Graphic.OnPopulateMesh"/>, and kept meshes moved to a new rectangle);
    /// a frame where nothing changed adds none.
    /// </summary>
    internal long MeshBuilds { get; private set; }

    /// <summary>Times the entry list was collected by walking the scene.</summary>
    internal long Collects { get; private set; }

    public Camera? FindMainCamera()
    {
        foreach (Camera c in Cameras)
        {
            if (c.IsMain && c.IsDrawing)
                return c;
        }
        return null;
    }

    // ---- what changed -------------------------------------------------------------------------------------------

    /// <summary>What draws, in which order, or with which opacity, clip or hits may have changed.</summary>
    public void SetStructureDirty() => _structureDirty = true;

    /// <summary>A button's state or colours changed: the tints are stamped again.</summary>
    public void SetTintsDirty() => _tintsDirty = true;

    /// <summary>Something every mesh may be built from changed (an asset was destroyed, the text metrics changed).</summary>
    public void InvalidateAll()
    {
        _generation++;
        _structureDirty = true;
    }

    /// <summary>A graphic whose mesh or items must be made again; it has set its own <see cref="GraphicCache.Queued"/>.</summary>
    public void Enqueue(Graphic g)
    {
        if (_queue.Count < MaxQueued)
        {
            _queue.Add(g);
            return;
        }
        g.Cache.Queued = false;
        DropQueue();
        _structureDirty = true;
    }

    /// <summary>A watched node's layout went stale: its graphics move, and masks or a canvas mean a new collection.</summary>
    public void LayoutChanged(Node node)
    {
        IReadOnlyList<Component> components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic g:
                    g.SetLayoutDirty();
                    break;
                case RectMask or ImageMask or Canvas:
                    _structureDirty = true;
                    break;
            }
        }
    }

    private void DropQueue()
    {
        for (int i = 0; i < _queue.Count; i++)
            _queue[i].Cache.Queued = false;
        _queue.Clear();
    }

    // ---- drawing ----------------------------------------------------------------------------------------------

    /// <summary>
    /// The screen's frame: cameras by depth, each with its canvases, then the overlay canvases. <paramref name="frame"/>
    /// is kept from the last call when it is the same list, untouched since; only changed graphics are written into it.
    /// </summary>
    public void Build(DrawList frame, ITextMetrics text)
    {
        UseText(text);
        Collect(only: null);
        if (_tintsDirty)
            StampButtonTints();
        for (int i = 0; i < _everyFrame.Count; i++)
            QueueOnce(_everyFrame[i]);
        for (int i = 0; i < _spriteSetLabels.Count; i++)
        {
            Label label = _spriteSetLabels[i];
            if (label.SpriteSetChanged)
            {
                label.Cache.MeshStale = true;
                QueueOnce(label);
            }
        }
        if (_collected || !ReferenceEquals(frame, _assembled) || frame.Version != _assembledVersion || !Patch(frame))
            Assemble(frame);
        frame.ClearColor = _clearColor;
    }

    /// <summary>One camera's picture alone (for <see cref="Camera.Render"/>); its own clear colour, or transparent.</summary>
    public DrawList BuildCameraFrame(Camera camera, ITextMetrics text)
    {
        UseText(text);
        _cameraFrame.Clear();
        _cameraFrame.ClearColor = camera.ClearMode == CameraClearMode.SolidColor ? camera.BackgroundColor : Color.Clear;
        _cameraEntries.Clear();
        _cameraClips.Clear();
        CollectCanvases();
        CollectCamera(camera, _cameraEntries, _cameraClips);
        if (_tintsDirty)
            StampButtonTints();
        bool cleared = false;
        for (int i = 0; i < _cameraEntries.Count; i++)
        {
            UiDrawEntry e = _cameraEntries[i];
            if (e.Graphic is not { } g)
            {
                AddCameraClear(_cameraFrame, e.Camera!, ref cleared);
                continue;
            }
            if (g.WritesItems)
            {
                AddWrittenItems(_cameraFrame, g, TintOf(g), e.Alpha, e.Clip);
                continue;
            }
            EnsureMesh(g);
            Matrix4x4 m = g.Layout.WorldMatrix;
            Color tint = TintOf(g);
            Material material = g.Material;
            foreach (ref readonly MeshQuad q in g.Cache.Mesh.Quads)
            {
                var item = default(DrawItem);
                if (MakeItem(q, m, tint, e.Alpha, e.Clip, material, ref item))
                    _cameraFrame.Add(item);
            }
        }
        _cameraClips.CopyTo(_cameraFrame.Clips);
        return _cameraFrame;
    }

    private void UseText(ITextMetrics text)
    {
        if (ReferenceEquals(text, _text))
            return;
        _text = text;
        InvalidateAll();
    }

    /// <summary>Writes the queued graphics' new items over their old ones; false when the list must be put together again.</summary>
    private bool Patch(DrawList frame)
    {
        bool whole = false;
        for (int i = 0; i < _queue.Count; i++)
        {
            Graphic g = _queue[i];
            GraphicCache c = g.Cache;
            if (whole || g.IsDestroyed || c.PlacedIn != _assembly)
            {
                c.Queued = false;
                continue;
            }
            ItemUpdate update = UpdateItems(g, c.ItemAlpha, c.ItemClip);
            c.Queued = false;
            if (update == ItemUpdate.None)
                continue;
            if (c.ItemCount != c.FrameCount && !Refit(frame, c))
            {
                whole = true;
                continue;
            }
            Span<DrawItem> placed = frame.Slice(c.FrameOffset, c.FrameCount);
            if (update == ItemUpdate.Moved)
                CopyPlaces(c.Items, placed);
            else
                c.Items.CopyTo(placed);
        }
        _queue.Clear();
        return !whole;
    }

    /// <summary>Puts the screen's list together from the entries, making items only for graphics that changed.</summary>
    private void Assemble(DrawList frame)
    {
        _assembly++;
        frame.Clear();
        frame.ClearColor = Color.Black;
        _everyFrame.Clear();
        _spriteSetLabels.Clear();
        bool cleared = false;
        for (int i = 0; i < _entries.Count; i++)
        {
            UiDrawEntry e = _entries[i];
            if (e.Graphic is not { } g)
            {
                AddCameraClear(frame, e.Camera!, ref cleared);
                continue;
            }
            UpdateItems(g, e.Alpha, e.Clip);
            GraphicCache c = g.Cache;
            c.PlacedIn = _assembly;
            c.FrameOffset = frame.Count;
            c.FrameCount = c.ItemCount;
            c.EntryIndex = i;
            frame.AddRange(c.Items);
            if (!g.CachesMesh)
                _everyFrame.Add(g);
            if (g is Label { SpriteSet: not null } label)
                _spriteSetLabels.Add(label);
        }
        _clips.CopyTo(frame.Clips);
        DropQueue();
        _clearColor = frame.ClearColor;
        _assembled = frame;
        _assembledVersion = frame.Version;
        _collected = false;
    }

    private static void AddCameraClear(DrawList frame, Camera camera, ref bool cleared)
    {
        if (!cleared)
            frame.ClearColor = camera.BackgroundColor;
        else
            frame.AddRect(FullCanvas, camera.BackgroundColor);
        cleared = true;
    }

    /// <summary>Gives every button's target graphic the tint of the button's state; a new pass number retires the old tints.</summary>
    private void StampButtonTints()
    {
        _tintsDirty = false;
        _pass++;
        (_tinted, _tintedNext) = (_tintedNext, _tinted);
        _tinted.Clear();
        foreach (Button b in Buttons)
        {
            if (!b.Node.InScene || !b.Node.ActiveInHierarchy || b.TargetGraphic is not { } g)
                continue;
            g.ButtonTint = b.CurrentTint;
            g.TintPass = _pass;
            _tinted.Add(g);
            if (g.Cache.ItemTint != g.ButtonTint)
                QueueOnce(g);
        }
        // Graphics no button tints any more go back to white.
        for (int i = 0; i < _tintedNext.Count; i++)
        {
            Graphic g = _tintedNext[i];
            if (g.TintPass != _pass && g.Cache.ItemTint != Color.White)
                QueueOnce(g);
        }
        _tintedNext.Clear();
    }

    private Color TintOf(Graphic g) => g.TintPass == _pass ? g.ButtonTint : Color.White;

    private void QueueOnce(Graphic g)
    {
        if (g.Cache.Queued || g.IsDestroyed)
            return;
        g.Cache.Queued = true;
        Enqueue(g);
    }

    /// <summary>
    /// Brings the graphic's screen items up to date with its mesh, layout, opacity, clip, tint and material: nothing
    /// when none changed, only their places when only the matrix or the quads' rectangles did, all of them otherwise.
    /// </summary>
    private ItemUpdate UpdateItems(Graphic g, float alpha, int clip)
    {
        GraphicCache c = g.Cache;
        if (g.WritesItems)
        {
            WriteItems(g, alpha, clip);
            return ItemUpdate.Remade;
        }
        EnsureMesh(g);
        Color tint = TintOf(g);
        Material material = g.Material;
        bool sameLook = alpha == c.ItemAlpha && clip == c.ItemClip && tint == c.ItemTint && ReferenceEquals(material, c.ItemMaterial);
        if (!c.ItemsStale && sameLook)
            return ItemUpdate.None;
        c.ItemsStale = false;
        Matrix4x4 m = g.Layout.WorldMatrix;
        if (sameLook && c.ItemsFollowQuads && MoveItems(c.Mesh.Quads, m, c.Items))
            return ItemUpdate.Moved;
        c.ClearItems();
        ReadOnlySpan<MeshQuad> quads = c.Mesh.Quads;
        foreach (ref readonly MeshQuad q in quads)
        {
            if (!MakeItem(q, m, tint, alpha, clip, material, ref c.NextItem()))
                c.DropLastItem();
        }
        c.ItemAlpha = alpha;
        c.ItemClip = clip;
        c.ItemTint = tint;
        c.ItemMaterial = material;
        c.ItemsFollowQuads = c.ItemCount == quads.Length;
        return ItemUpdate.Remade;
    }

    /// <summary>Puts each item where its quad now lands; false when one would no longer draw (text shrunk to nothing).</summary>
    private static bool MoveItems(ReadOnlySpan<MeshQuad> quads, in Matrix4x4 m, Span<DrawItem> items)
    {
        for (int i = 0; i < quads.Length; i++)
        {
            if (!Place(quads[i], m, ref items[i]))
                return false;
        }
        return true;
    }

    /// <summary>Copies what <see cref="Place"/> writes from moved items into their slots of the screen's list.</summary>
    private static void CopyPlaces(ReadOnlySpan<DrawItem> moved, Span<DrawItem> placed)
    {
        for (int i = 0; i < moved.Length; i++)
        {
            placed[i].Dest = moved[i].Dest;
            placed[i].FontSize = moved[i].FontSize;
        }
    }

    /// <summary>
    /// Builds the graphic's mesh when its content, its rectangle or the generation changed, or when it never keeps one.
    /// A kept mesh whose rectangle alone changed is moved in place when the graphic can do that; any other is filled
    /// again over its old quads.
    /// </summary>
    private void EnsureMesh(Graphic g)
    {
        GraphicCache c = g.Cache;
        RectF rect = g.Layout.Rect;
        bool kept = g.CachesMesh && !c.MeshStale && c.MeshGeneration == _generation;
        if (kept && c.MeshRect == rect)
            return;
        MeshBuilder mesh = c.Mesh;
        mesh.Text = _text ?? ApproximateTextMetrics.Instance;
        MeshBuilds++;
        bool sameShape;
        try
        {
            if (kept && g.CallTryMoveMesh(mesh.KeptQuads))
                sameShape = true;
            else
            {
                mesh.BeginRefill();
                g.CallPopulateMesh(mesh);
                sameShape = mesh.EndRefill();
            }
        }
        catch (Exception ex)
        {
            GameLog.Exception(ex, $"{g.Node.Path} ({g.GetType().Name}) OnPopulateMesh");
            mesh.Clear();
            sameShape = false;
        }
        c.MeshBuilt(rect, _generation, sameShape);
        // The screen's items follow the new mesh at the next frame, also when a camera render built it.
        QueueOnce(g);
    }

    /// <summary>One mesh quad through the world matrix onto the screen, into a cleared item; false when it draws nothing.</summary>
    internal static bool MakeItem(in MeshQuad q, in Matrix4x4 m, Color tint, float alpha, int clip, Material material, ref DrawItem item)
    {
        Color c = q.Color * tint;
        c = c with { A = c.A * alpha };
        if (c.A <= 0f)
            return false;
        switch (q.Kind)
        {
            case DrawKind.Rect:
                break;
            case DrawKind.Sprite when q.Texture is not null:
                item.Texture = q.Texture;
                item.Source = q.Source;
                // Local rotation is counter-clockwise with y up; on screen y grows downwards.
                item.Rotation = -q.Rotation;
                item.Blend = q.Blend;
                break;
            case DrawKind.Text when q.Text is not null:
                item.Text = q.Text;
                break;
            default:
                return false;
        }
        if (!Place(q, m, ref item))
            return false;
        item.Kind = q.Kind;
        item.Color = c;
        item.Material = material;
        item.Clip = clip;
        return true;
    }

    /// <summary>
    /// Where a quad lands on screen through the world matrix: the item's destination, and for text its size. The
    /// only parts of an item that follow the matrix and the quad's rectangle. False when text would be no size.
    /// </summary>
    private static bool Place(in MeshQuad q, in Matrix4x4 m, ref DrawItem item)
    {
        if (q.Kind != DrawKind.Text)
        {
            item.Dest = ToScreen(m, q.Rect);
            return true;
        }
        float size = q.FontSize * new Vector2(m.M21, m.M22).Length();
        if (!(size > 0))
            return false;
        Vector2 topLeft = UiLayout.WorldToScreen(Vector3.Transform(new Vector3(q.Rect.X, q.Rect.YMax, 0), m));
        item.Dest = new RectF(topLeft.X, topLeft.Y, 0, size);
        item.FontSize = size;
        return true;
    }

    /// <summary>As <see cref="UiLayout.ToScreen"/>, with a short road for matrices without rotation (most UI).</summary>
    internal static RectF ToScreen(in Matrix4x4 m, RectF r)
    {
        if (m.M12 != 0 || m.M21 != 0)
            return UiLayout.ToScreen(m, r);
        float x0 = m.M41 + r.X * m.M11, x1 = m.M41 + r.XMax * m.M11;
        float y0 = m.M42 + r.Y * m.M22, y1 = m.M42 + r.YMax * m.M22;
        float minX = MathF.Min(x0, x1), maxY = MathF.Max(y0, y1);
        return new RectF(Display.DesignWidth * 0.5f + minX, Display.DesignHeight * 0.5f - maxY, MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    // ---- what draws, in order -----------------------------------------------------------------------------------

    /// <summary>
    /// Fills the screen's entry list in draw order: drawing cameras without a target, by depth (ties in the order
    /// added), each with its canvases, then the overlay canvases. Does nothing while nothing it depends on changed.
    /// Pointer input calls it at the start of each frame; <paramref name="only"/> is always null here, as one camera's
    /// picture is collected into lists of its own (<see cref="BuildCameraFrame"/>).
    /// </summary>
    private void Collect(Camera? only)
    {
        System.Diagnostics.Debug.Assert(only is null, "one camera's entries are collected by BuildCameraFrame");
        if (!_structureDirty)
            return;
        // Cleared first: collecting may itself move a root canvas into place, which is seen now.
        _structureDirty = false;
        _collected = true;
        _tintsDirty = true;
        Collects++;
        _entries.Clear();
        _clips.Clear();
        CollectCanvases();
        _sortedCameras.Clear();
        foreach (Camera c in Cameras)
        {
            if (c.IsDrawing && !EngineObject.IsAlive(c.Target))
                InsertByDepth(c);
        }
        foreach (Camera c in _sortedCameras)
            CollectCamera(c, _entries, _clips);
        foreach (Canvas canvas in _canvases)
        {
            if (!EngineObject.IsAlive(canvas.Camera))
                Visit(canvas.Node, null, 1f, true, 0, 0, _entries, _clips);
        }
    }

    private void CollectCamera(Camera camera, List<UiDrawEntry> entries, ClipSet clips)
    {
        if (camera.ClearMode == CameraClearMode.SolidColor)
            entries.Add(new UiDrawEntry { Camera = camera });
        foreach (Canvas canvas in _canvases)
        {
            if (ReferenceEquals(canvas.Camera, camera))
                Visit(canvas.Node, camera, 1f, true, 0, 0, entries, clips);
        }
    }
    private void InsertByDepth(Camera c)
    {
        int i = _sortedCameras.Count;
        while (i > 0 && _sortedCameras[i - 1].Depth > c.Depth)
            i--;
        _sortedCameras.Insert(i, c);
    }

    /// <summary>The outermost canvases on active nodes, in hierarchy order, then stably by sorting order.</summary>
    private void CollectCanvases()
    {
        _canvases.Clear();
        IReadOnlyList<Node> roots = _world.Roots;
        for (int i = 0; i < roots.Count; i++)
            FindCanvases(roots[i]);
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int j = i;
            while (j > 0 && _canvases[j - 1].SortingOrder > c.SortingOrder)
            {
                _canvases[j] = _canvases[j - 1];
                j--;
            }
            _canvases[j] = c;
        }
    }

    private void FindCanvases(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.DrawSuppressed)
            return;
        if (node.GetComponent<Canvas>() is { } canvas)
        {
            canvas.FitRoot();
            _canvases.Add(canvas);
            return;
        }
        List<Placement> children = node.Placement.ChildList;
        for (int i = 0; i < children.Count; i++)
            FindCanvases(children[i].Node);
    }

    private void Visit(Node node, Camera? camera, float alpha, bool hits, int depth, int clip, List<UiDrawEntry> entries, ClipSet clips)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.DrawSuppressed)
            return;
        if (node.GetComponent<GroupOpacity>() is { } group)
        {
            alpha *= group.Alpha;
            hits &= group.BlocksRaycasts;
        }
        ImageMask? imageMask = node.GetComponent<ImageMask>() is { Enabled: true } im ? im : null;
        if (camera is null || camera.DrawsLayer(node.Layer))
        {
            IReadOnlyList<Component> components = node.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Graphic g || g.IsDestroyed || !g.Enabled)
                    continue;
                if (imageMask is { ShowGraphic: false } && g is Image)
                    continue;
                int own = g is MaskableGraphic { Maskable: false } ? 0 : clip;
                entries.Add(new UiDrawEntry { Graphic = g, Camera = camera, Alpha = alpha, TakesHits = hits && g.RaycastTarget, Clip = own });
            }
        }
        if (imageMask is not null || node.GetComponent<RectMask>() is { Enabled: true })
            clip = clips.Add(clip, MaskShape(node, imageMask));
        List<Placement> children = OrderedChildren(node.Placement, depth);
        for (int i = 0; i < children.Count; i++)
            Visit(children[i].Node, camera, alpha, hits, depth + 1, clip, entries, clips);
    }

    /// <summary>A mask node's shape on screen: its layout rectangle's corners, and for an image mask its sprite's alpha.</summary>
    private static ClipShape MaskShape(Node node, ImageMask? imageMask)
    {
        LayoutRect rect = node.EnsureLayoutRect();
        Matrix4x4 m = rect.WorldMatrix;
        RectF r = rect.Rect;
        Vector2 topLeft = UiLayout.WorldToScreen(Vector3.Transform(new Vector3(r.X, r.YMax, 0), m));
        Vector2 topRight = UiLayout.WorldToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m));
        Vector2 bottomLeft = UiLayout.WorldToScreen(Vector3.Transform(new Vector3(r.X, r.Y, 0), m));
        var shape = new ClipShape { Origin = topLeft, AxisX = topRight - topLeft, AxisY = bottomLeft - topLeft };
        if (imageMask is not null && node.GetComponent<Image>() is { } image && EngineObject.IsAlive(image.Sprite))
        {
            shape.Texture = image.Sprite.Texture;
            shape.Source = image.Sprite.SourceTopDown;
            shape.AlphaThreshold = imageMask.AlphaThreshold;
        }
        return shape;
    }

    /// <summary>The children in draw order: as they are, unless sorting groups reorder them (a stable sort on a list kept per depth).</summary>
    private List<Placement> OrderedChildren(Placement parent, int depth)
    {
        List<Placement> children = parent.ChildList;
        bool grouped = false;
        for (int i = 0; i < children.Count && !grouped; i++)
            grouped = children[i].Node.GetComponent<SortingGroup>() is not null;
        if (!grouped)
            return children;
        while (_childOrder.Count <= depth)
            _childOrder.Add(new List<Placement>());
        List<Placement> order = _childOrder[depth];
        order.Clear();
        for (int i = 0; i < children.Count; i++)
        {
            Placement c = children[i];
            int key = SortKey(c);
            int j = order.Count;
            while (j > 0 && SortKey(order[j - 1]) > key)
                j--;
            order.Insert(j, c);
        }
        return order;
    }

    private static int SortKey(Placement p) => p.Node.GetComponent<SortingGroup>()?.SortingOrder ?? 0;

    // ---- pointer ------------------------------------------------------------------------------------------------

    /// <summary>
    /// The topmost graphic taking hits at <paramref name="screenPoint"/> (design pixels, y down), by the order last
    /// collected; a graphic cut by masks takes hits only where the masks leave it visible.
    /// </summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        Vector3 world = UiLayout.ScreenToWorld(screenPoint);
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            UiDrawEntry e = _entries[i];
            if (e.Graphic is not { } g || !e.TakesHits || g.IsDestroyed || !_clips.Contains(e.Clip, screenPoint))
                continue;
            LayoutRect rect = g.Layout;
            if (!rect.TryGetWorldToLocal(out Matrix4x4 inverse))
                continue;
            Vector3 local = Vector3.Transform(world, inverse);
            if (rect.Rect.Contains(new Vector2(local.X, local.Y)))
                return g;
        }
        return null;
    }

    /// <summary>
    /// The input phase: the pointer state a host set on <see cref="World.Pointer"/> (automation) becomes events
    /// first, then the frame's queued events are taken in order. Each press and release of the primary button over
    /// the same interactable button is one click, however close together they came; a button held down past its
    /// <see cref="Button.LongPressSeconds"/> is a long press instead. <see cref="World.Pointer"/> is left at the
    /// state after the last event.
    /// </summary>
    public void DispatchInput()
    {
        Collect(only: null);
        PointerState state = _world.Pointer;
        double now = _world.TimeExact;
        if (state.Position != _pointer.Position || state.OverCanvas != _pointer.OverCanvas)
        {
            var move = state.OverCanvas ? InputEvent.PointerMove(state.Position, now) : new InputEvent { Kind = InputEventKind.PointerLeave, Position = state.Position, Time = now };
            Handle(move);
        }
        if (state.Down != _pointer.Down)
        {
            InputEvent e = state.Down ? InputEvent.PointerDown(state.Position, now) : InputEvent.PointerUp(state.Position, now);
            Handle(e with { OverCanvas = state.OverCanvas });
        }
        List<InputEvent> events = _world.Input.TakePending();
        for (int i = 0; i < events.Count; i++)
            Handle(events[i]);
        events.Clear();

        if (Pressed is not null && Pressed.IsDestroyed)
            Pressed = null;
        // What is under a pointer that did not move can still change (a panel opened under it).
        Hovered = _pointer.OverCanvas && HitTest(_pointer.Position) is { } under ? ButtonOf(under.Node) : null;
        if (Pressed is { } held && !_longPressed && ReferenceEquals(held, Hovered) && held.OnLongPress.ListenerCount > 0
            && now - _pressedAt + 1e-9 >= held.LongPressSeconds)
            LongPress(held);
        _world.Pointer = _pointer;
    }

    /// <summary>A drag took the press over (a scroll view moved): the held button will not click on release.</summary>
    public void CancelPress() => Pressed = null;

    /// <summary>Game seconds until a held button becomes a long press, or infinity when no press is waiting for one.</summary>
    public double SecondsUntilDue()
    {
        if (Pressed is not { } held || _longPressed || held.IsDestroyed || held.OnLongPress.ListenerCount == 0)
            return double.PositiveInfinity;
        return Math.Max(0, _pressedAt + held.LongPressSeconds - _world.TimeExact);
    }

    private void Handle(in InputEvent e)
    {
        if (e.IsPointer || e.Kind == InputEventKind.Wheel)
        {
            _pointer.Position = e.Position;
            _pointer.OverCanvas = e.OverCanvas && e.Kind != InputEventKind.PointerLeave;
        }
        Graphic? hit = e.IsKey || !_pointer.OverCanvas ? null : HitTest(e.Position);
        if (!e.IsKey)
            Hovered = hit is null ? null : ButtonOf(hit.Node);
        switch (e.Kind)
        {
            case InputEventKind.PointerDown when e.Button == PointerButton.Primary:
                _pointer.Down = true;
                Pressed = Hovered is { Interactable: true } b ? b : null;
                _pressedAt = _world.TimeExact;
                _pressedEventTime = e.Time;
                _longPressed = false;
                _world.Input.Focus(hit is null ? null : ReceiverOf(hit.Node) as Component);
                break;
            case InputEventKind.PointerDown:
                _world.Input.Focus(hit is null ? null : ReceiverOf(hit.Node) as Component);
                break;
            case InputEventKind.PointerUp when e.Button == PointerButton.Primary:
            {
                _pointer.Down = false;
                Button? pressed = Pressed;
                Pressed = null;
                if (pressed is null || !ReferenceEquals(pressed, Hovered) || pressed.IsDestroyed || !pressed.Interactable || _longPressed)
                    break;
                // A press and release that came in one frame still count their real hold from the events' times.
                double held = Math.Max(_world.TimeExact - _pressedAt, e.Time - _pressedEventTime);
                if (pressed.OnLongPress.ListenerCount > 0 && held + 1e-9 >= pressed.LongPressSeconds)
                    LongPress(pressed);
                else
                {
                    pressed.Click();
                    Collect(only: null); // the click may have changed what is on screen; later events hit the new scene
                }
                break;
            }
        }
        _world.Input.Deliver(e, e.Kind == InputEventKind.Wheel && hit is not null ? ReceiverOf(hit.Node) : null);
    }

    private void LongPress(Button button)
    {
        _longPressed = true;
        button.LongPress();
        Collect(only: null);
    }

    private static IInputReceiver? ReceiverOf(Node node)
    {
        for (Placement? p = node.Placement; p is not null; p = p.Parent)
        {
            IReadOnlyList<Component> components = p.Node.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IInputReceiver r && !components[i].IsDestroyed)
                    return r;
            }
        }
        return null;
    }

    private static Button? ButtonOf(Node node)
    {
        for (Placement? p = node.Placement; p is not null; p = p.Parent)
        {
            if (p.Node.GetComponent<Button>() is { } b)
                return b;
        }
        return null;
    }
}
