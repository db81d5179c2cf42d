using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Scene;

namespace Engine.UI.Widgets;

/// <summary>
/// Moves its <see cref="Content"/> inside its <see cref="Viewport"/> (the scroll view's own rectangle unless set):
/// dragged by the pointer, carried on by inertia after the release, pulled back by elastic edges when it was dragged
/// past an end, and stepped by the mouse wheel while the pointer is over it. Put a <see cref="RectMask"/> on the
/// viewport to cut the content to it, and an image that takes hits on the viewport so presses between the items
/// reach the scroll view too.
/// </summary>
/// <remarks>
/// A drag starts on a press anywhere on the scroll view or below it (unless a nearer draggable widget, such as a
/// slider, is under the press). Once the pointer has moved <see cref="DragThreshold"/> pixels, the press no longer
/// counts for the button under it, so a drag over a list of buttons clicks none. Each frame, in the per-frame entry,
/// a content that is not held moves by its velocity, slows by <see cref="DecelerationRate"/>, and springs back within
/// bounds in about <see cref="Elasticity"/> seconds.
/// </remarks>
public sealed class ScrollView : Behaviour, IInputReceiver, IPointerDrag
{
    private LayoutRect? _content, _viewport;
    private float _elasticity = 0.1f, _decelerationRate = 0.135f, _wheelStep = 60f, _dragThreshold = 10f;
    private readonly PointerDragRouter _router;
    private Vector2 _pressPointer, _pressContent, _lastPointer, _velocity, _springSpeed;
    private double _lastTime;
    private bool _dragging;

    public ScrollView() => _router = new PointerDragRouter(this, this);

    /// <summary>The rectangle that moves; usually a child of the viewport, its size the size of all the items.</summary>
    public LayoutRect? Content
    {
        get => IsAlive(_content) ? _content : null;
        set => _content = value;
    }

    /// <summary>The window the content shows through; the scroll view's own rectangle when not set.</summary>
    public LayoutRect? Viewport
    {
        get => IsAlive(_viewport) ? _viewport : IsAlive(this) ? Node.Rect : null;
        set => _viewport = value;
    }

    /// <summary>Whether the content moves left and right (off by default).</summary>
    public bool Horizontal { get; set; }

    /// <summary>Whether the content moves up and down (on by default).</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Whether the content can be dragged past its ends and springs back (on by default); off, it stops at them.</summary>
    public bool Elastic { get; set; } = true;

    /// <summary>Whether the content keeps moving after a release, slowing down (on by default).</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>About how long, in seconds, the content takes to spring back within bounds (0.1 by default); above 0.</summary>
    public float Elasticity
    {
        get => _elasticity;
        set => _elasticity = float.IsFinite(value) && value > 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"ScrollView '{SafePath}': {nameof(Elasticity)} must be a finite number of seconds above 0.");
    }

    /// <summary>The fraction of its speed the content keeps after one second of inertia (0.135 by default); 0 stops at once, from 0 to below 1.</summary>
    public float DecelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = value is >= 0 and < 1 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"ScrollView '{SafePath}': {nameof(DecelerationRate)} must be from 0 to below 1.");
    }

    /// <summary>Design pixels the content moves per wheel step (60 by default); 0 or more.</summary>
    public float WheelStep
    {
        get => _wheelStep;
        set => _wheelStep = float.IsFinite(value) && value >= 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"ScrollView '{SafePath}': {nameof(WheelStep)} must be a finite number of pixels, 0 or more.");
    }

    /// <summary>Design pixels the pointer must move before a press is a drag and no longer a click (10 by default); 0 or more.</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = float.IsFinite(value) && value >= 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"ScrollView '{SafePath}': {nameof(DragThreshold)} must be a finite number of pixels, 0 or more.");
    }

    /// <summary>The content's speed, in design pixels per second (y up).</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>True while the pointer holds the content.</summary>
    public bool IsDragging => _dragging;

    /// <summary>
    /// Where the content is, per axis from 0 to 1: x 0 shows its left end, y 1 shows its top (a vertical list starts at
    /// 1). It reads past 0 or 1 while the content is stretched beyond an end; an axis whose content fits the viewport
    /// reads 0. Setting it moves the content at once (clamped to 0..1) and stops it.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!TryGetBounds(out RectF view, out RectF content))
                return Vector2.Zero;
            float hx = content.Width - view.Width, hy = content.Height - view.Height;
            float x = hx > 0 ? (view.X - content.X) / hx : 0;
            float y = hy > 0 ? (view.Y - content.Y) / hy : 0;
            return new Vector2(x, y);
        }
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentException($"ScrollView '{SafePath}': {nameof(NormalizedPosition)} must be finite, got {value}.", nameof(value));
            if (Content is not { } c || !TryGetBounds(out RectF view, out RectF content))
                return;
            float hx = MathF.Max(0, content.Width - view.Width), hy = MathF.Max(0, content.Height - view.Height);
            float wantX = view.X - Math.Clamp(value.X, 0, 1) * hx;
            float wantY = view.Y - Math.Clamp(value.Y, 0, 1) * hy;
            c.AnchoredPosition += new Vector2(Horizontal ? wantX - content.X : 0, Vertical ? wantY - content.Y : 0);
            _velocity = Vector2.Zero;
            Changed();
        }
    }

    /// <summary>Runs after the content moved (a drag, inertia, a spring, the wheel), with the new <see cref="NormalizedPosition"/>.</summary>
    public event Action<Vector2>? OnScrolled;

    private string SafePath => IsAlive(this) ? Node.Path : Name;

    protected override void OnAttached()
    {
        Node.EnsureLayoutRect();
        _router.Attach(Node.World);
    }

    protected override void OnDetached() => _router.Detach();

    bool IPointerDrag.TakesDrag => true;

    void IPointerDrag.PointerPressed(in InputEvent e, Vector3 world)
    {
        if (Content is not { } c)
            return;
        _pressPointer = _lastPointer = new Vector2(world.X, world.Y);
        _pressContent = c.AnchoredPosition;
        _lastTime = e.Time;
        _velocity = Vector2.Zero;
        _dragging = false;
    }

    void IPointerDrag.PointerDragged(in InputEvent e, Vector3 world)
    {
        if (Content is not { } c)
            return;
        var pointer = new Vector2(world.X, world.Y);
        Vector2 moved = Axes(pointer - _pressPointer);
        if (!_dragging)
        {
            if (moved.Length() < _dragThreshold)
                return;
            _dragging = true;
            Node.World.Ui.CancelPress();
            AnimatesEveryFrame = true;
        }
        Vector2 before = c.AnchoredPosition;
        c.AnchoredPosition = _pressContent + ToParent(c, moved);
        if (TryGetBounds(out RectF view, out RectF content))
        {
            Vector2 over = OutOfBounds(view, content);
            if (over != Vector2.Zero)
            {
                // Past an end the content follows the pointer less and less, never more than the viewport's size.
                Vector2 bent = Elastic
                    ? new Vector2(Rubber(-over.X, view.Width), Rubber(-over.Y, view.Height))
                    : Vector2.Zero;
                c.AnchoredPosition += ToParent(c, over + bent);
            }
        }
        double dt = e.Time - _lastTime;
        if (dt > 1e-4)
        {
            Vector2 now = Axes(pointer - _lastPointer) / (float)dt;
            // A short average, so the speed at the release is the speed of the last few moves.
            float keep = MathF.Exp(-(float)dt * 20f);
            _velocity = _velocity * keep + now * (1 - keep);
            _lastPointer = pointer;
            _lastTime = e.Time;
        }
        if (c.AnchoredPosition != before)
            Changed();
    }

    void IPointerDrag.PointerReleased(in InputEvent e, Vector3 world)
    {
        // A pointer that stood still before the release throws nothing.
        if (e.Time - _lastTime > 0.1)
            _velocity = Vector2.Zero;
        if (!Inertia)
            _velocity = Vector2.Zero;
        _dragging = false;
    }

    void IInputReceiver.OnInput(in InputEvent e)
    {
        if (e.Kind != InputEventKind.Wheel || Content is not { } c || !IsActiveAndEnabled)
            return;
        // Wheel y away from the player shows what is above; a list that only moves sideways takes the y steps too.
        Vector2 step = Vertical ? new Vector2(-e.Wheel.X, -e.Wheel.Y) : new Vector2(-e.Wheel.X - e.Wheel.Y, 0);
        c.AnchoredPosition += ToParent(c, Axes(step * _wheelStep));
        if (TryGetBounds(out RectF view, out RectF content))
            c.AnchoredPosition += ToParent(c, OutOfBounds(view, content));
        _velocity = Vector2.Zero;
        Changed();
    }

    protected override void OnFrame()
    {
        if (Content is not { } c || _router.Dragging)
            return;
        float dt = Node.World.DeltaTime;
        if (dt <= 0 || !TryGetBounds(out RectF view, out RectF content))
            return;
        Vector2 over = OutOfBounds(view, content);
        Vector2 move = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? over.X : over.Y;
            float v = axis == 0 ? _velocity.X : _velocity.Y;
            float spring = axis == 0 ? _springSpeed.X : _springSpeed.Y;
            float d = 0;
            if (o != 0 && Elastic)
            {
                // Spring back: a critically damped approach to the edge, started at the content's own speed.
                if (v != 0)
                {
                    spring = v;
                    v = 0;
                }
                d = o - SmoothApproach(o, ref spring, _elasticity, dt);
                if (MathF.Abs(o - d) < 0.5f)
                {
                    d = o;
                    spring = 0;
                }
            }
            else if (o != 0)
            {
                d = o;
                v = 0;
            }
            else if (v != 0)
            {
                v *= MathF.Pow(_decelerationRate, dt);
                if (MathF.Abs(v) < 1f)
                    v = 0;
                d = v * dt;
                spring = 0;
            }
            else
                spring = 0;
            if (axis == 0)
            {
                move.X = d;
                _velocity.X = v;
                _springSpeed.X = spring;
            }
            else
            {
                move.Y = d;
                _velocity.Y = v;
                _springSpeed.Y = spring;
            }
        }
        move = Axes(move);
        if (move != Vector2.Zero)
        {
            c.AnchoredPosition += ToParent(c, move);
            Changed();
        }
        AnimatesEveryFrame = _velocity != Vector2.Zero || _springSpeed != Vector2.Zero || move != Vector2.Zero;
    }

    /// <summary>Moves <paramref name="offset"/> toward 0 over about <paramref name="time"/> seconds; returns the new offset.</summary>
    private static float SmoothApproach(float offset, ref float speed, float time, float dt)
    {
        float omega = 2f / time;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float temp = (speed + omega * offset) * dt;
        speed = (speed - omega * temp) * exp;
        return (offset + temp) * exp;
    }

    private static float Rubber(float overStretch, float viewSize)
    {
        if (viewSize <= 0)
            return 0;
        return (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);
    }

    private Vector2 Axes(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    /// <summary>A move in world space as a move of the content's anchored position (the parent's scale and turn taken out).</summary>
    private static Vector2 ToParent(LayoutRect c, Vector2 worldMove)
    {
        if (c.Parent is not { } parent || !parent.TryGetWorldToLocal(out Matrix4x4 inv))
            return worldMove;
        Vector3 local = Vector3.TransformNormal(new Vector3(worldMove, 0), inv);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>How far, in world space, the content must move to be within bounds (a content smaller than the view sits at its top left).</summary>
    private Vector2 OutOfBounds(RectF view, RectF content)
    {
        float x = 0, y = 0;
        if (Horizontal)
        {
            if (content.Width <= view.Width || content.X > view.X)
                x = view.X - content.X;
            else if (content.XMax < view.XMax)
                x = view.XMax - content.XMax;
        }
        if (Vertical)
        {
            if (content.Height <= view.Height || content.YMax < view.YMax)
                y = view.YMax - content.YMax;
            else if (content.Y > view.Y)
                y = view.Y - content.Y;
        }
        return new Vector2(x, y);
    }

    /// <summary>The viewport's and the content's bounds in world space (y up).</summary>
    private bool TryGetBounds(out RectF view, out RectF content)
    {
        view = content = default;
        if (Viewport is not { } v || Content is not { } c)
            return false;
        view = WorldBounds(v);
        content = WorldBounds(c);
        return true;
    }

    private static RectF WorldBounds(LayoutRect rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (Vector3 p in corners)
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    private void Changed() => OnScrolled?.Invoke(NormalizedPosition);
}
