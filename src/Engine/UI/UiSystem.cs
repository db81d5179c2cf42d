using System.Numerics;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// The UI of one world: which cameras, canvases and graphics draw, in which order, and what the pointer hits.
/// Both the render pass and pointer input walk the scene through <see cref="Collect"/>, so hits follow exactly
/// what is drawn (topmost first). All lists are kept between frames: a steady frame allocates nothing.
/// </summary>
internal sealed class UiSystem
{
    private static readonly RectF FullCanvas = new(0, 0, Display.DesignWidth, Display.DesignHeight);

    private readonly World _world;
    private readonly List<Camera> _sortedCameras = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawEntry> _entries = new();
    private readonly List<List<Placement>> _childOrder = new();
    private readonly MeshBuilder _mesh = new();
    private readonly DrawList _cameraFrame = new();
    private readonly ClipSet _clips = new();
    private long _pass;
    private PointerState _pointer;
    private double _pressedAt;
    private double _pressedEventTime;
    private bool _longPressed;

    public UiSystem(World world)
    {
        _world = world;
    }

    /// <summary>Every camera attached in this world, in the order they were added.</summary>
    public List<Camera> Cameras { get; } = new();

    public List<Button> Buttons { get; } = new();

    /// <summary>The button under the pointer this frame (interactable or not), or null.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>The button the pointer went down on, until it comes up.</summary>
    public Button? Pressed { get; private set; }

    public Camera? FindMainCamera()
    {
        foreach (Camera c in Cameras)
        {
            if (c.IsMain && c.IsDrawing)
                return c;
        }
        return null;
    }

    // ---- drawing ----------------------------------------------------------------------------------------------

    /// <summary>The screen's frame: cameras by depth, each with its canvases, then the overlay canvases.</summary>
    public void Build(DrawList frame, ITextMetrics text)
    {
        Collect(only: null);
        Emit(frame, text);
    }

    /// <summary>One camera's picture alone (for <see cref="Camera.Render"/>); its own clear colour, or transparent.</summary>
    public DrawList BuildCameraFrame(Camera camera, ITextMetrics text)
    {
        _cameraFrame.Clear();
        _cameraFrame.ClearColor = camera.ClearMode == CameraClearMode.SolidColor ? camera.BackgroundColor : Color.Clear;
        Collect(only: camera);
        Emit(_cameraFrame, text);
        return _cameraFrame;
    }

    private void Emit(DrawList frame, ITextMetrics text)
    {
        _pass++;
        StampButtonTints();
        _mesh.Text = text;
        bool cleared = false;
        for (int i = 0; i < _entries.Count; i++)
        {
            UiDrawEntry e = _entries[i];
            if (e.Graphic is null)
            {
                if (!cleared)
                    frame.ClearColor = e.Camera!.BackgroundColor;
                else
                    frame.AddRect(FullCanvas, e.Camera!.BackgroundColor);
                cleared = true;
                continue;
            }
            EmitGraphic(frame, e.Graphic, e.Alpha, e.Clip);
        }
        _clips.CopyTo(frame.Clips);
    }

    private void StampButtonTints()
    {
        foreach (Button b in Buttons)
        {
            if (!b.Node.InScene || !b.Node.ActiveInHierarchy || b.TargetGraphic is not { } g)
                continue;
            g.ButtonTint = b.CurrentTint;
            g.TintPass = _pass;
        }
    }

    private void EmitGraphic(DrawList frame, Graphic g, float alpha, int clip)
    {
        _mesh.Clear();
        try
        {
            g.CallPopulateMesh(_mesh);
        }
        catch (Exception ex)
        {
            GameLog.Exception(ex, $"{g.Node.Path} ({g.GetType().Name}) OnPopulateMesh");
            return;
        }
        Matrix4x4 m = g.Layout.WorldMatrix;
        Color tint = g.TintPass == _pass ? g.ButtonTint : Color.White;
        float textScale = new Vector2(m.M21, m.M22).Length();
        Material material = g.Material;
        foreach (ref readonly MeshQuad q in _mesh.Quads)
        {
            Color c = q.Color * tint;
            c = c with { A = c.A * alpha };
            if (c.A <= 0f)
                continue;
            RectF dest = UiLayout.ToScreen(m, q.Rect);
            switch (q.Kind)
            {
                case DrawKind.Rect:
                    frame.Add(new DrawItem { Kind = DrawKind.Rect, Dest = dest, Color = c, Material = material, Clip = clip });
                    break;
                case DrawKind.Sprite when q.Texture is not null:
                    // Local rotation is counter-clockwise with y up; on screen y grows downwards.
                    frame.Add(new DrawItem { Kind = DrawKind.Sprite, Dest = dest, Texture = q.Texture, Source = q.Source, Color = c, Rotation = -q.Rotation, Blend = q.Blend, Material = material, Clip = clip });
                    break;
                case DrawKind.Text when q.Text is not null && q.FontSize * textScale > 0:
                    Vector2 topLeft = UiLayout.WorldToScreen(Vector3.Transform(new Vector3(q.Rect.X, q.Rect.YMax, 0), m));
                    float size = q.FontSize * textScale;
                    frame.Add(new DrawItem { Kind = DrawKind.Text, Dest = new RectF(topLeft.X, topLeft.Y, 0, size), Text = q.Text, FontSize = size, Color = c, Material = material, Clip = clip });
                    break;
            }
        }
    }

    // ---- what draws, in order -----------------------------------------------------------------------------------

    /// <summary>
    /// Fills the entry list in draw order. With <paramref name="only"/>, that camera's canvases; otherwise the screen:
    /// drawing cameras without a target, by depth (ties in the order added), then the overlay canvases.
    /// </summary>
    private void Collect(Camera? only)
    {
        _entries.Clear();
        _clips.Clear();
        CollectCanvases();
        if (only is not null)
        {
            CollectCamera(only);
            return;
        }
        _sortedCameras.Clear();
        foreach (Camera c in Cameras)
        {
            if (c.IsDrawing && !EngineObject.IsAlive(c.Target))
                InsertByDepth(c);
        }
        foreach (Camera c in _sortedCameras)
            CollectCamera(c);
        foreach (Canvas canvas in _canvases)
        {
            if (!EngineObject.IsAlive(canvas.Camera))
                Visit(canvas.Node, null, 1f, true, 0, 0);
        }
    }

    private void CollectCamera(Camera camera)
    {
        if (camera.ClearMode == CameraClearMode.SolidColor)
            _entries.Add(new UiDrawEntry { Camera = camera });
        foreach (Canvas canvas in _canvases)
        {
            if (ReferenceEquals(canvas.Camera, camera))
                Visit(canvas.Node, camera, 1f, true, 0, 0);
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

    private void Visit(Node node, Camera? camera, float alpha, bool hits, int depth, int clip)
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
                _entries.Add(new UiDrawEntry { Graphic = g, Camera = camera, Alpha = alpha, TakesHits = hits && g.RaycastTarget, Clip = own });
            }
        }
        if (imageMask is not null || node.GetComponent<RectMask>() is { Enabled: true })
            clip = _clips.Add(clip, MaskShape(node, imageMask));
        List<Placement> children = OrderedChildren(node.Placement, depth);
        for (int i = 0; i < children.Count; i++)
            Visit(children[i].Node, camera, alpha, hits, depth + 1, clip);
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
            if (!Matrix4x4.Invert(rect.WorldMatrix, out Matrix4x4 inverse))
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
