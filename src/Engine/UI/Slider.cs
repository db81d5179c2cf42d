using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Scene;
using Engine.UI.Widgets;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill: the <see cref="FillRect"/>'s
/// right anchor (AnchorMax.x) follows <see cref="NormalizedValue"/>, and an optional <see cref="HandleRect"/> sits
/// at that fraction of the width. <see cref="Value"/> reads clamped into the range, so the order in which a
/// template sets the three does not matter.
/// An <see cref="Interactable"/> slider also takes the player's input: a press on it (the track or the handle) puts
/// the value under the pointer and a drag keeps it there; while it has the focus (after a press on it), the left and
/// down arrows lower the value by <see cref="KeyStep"/> of the range, right and up raise it, Home and End go to the
/// ends. The slider needs a graphic that takes hits on its node or below it for presses to land.
/// </summary>
public sealed class Slider : Component, IInputReceiver, IPointerDrag
{
    private float _min, _max = 1f, _value;
    private float _keyStep = 0.1f;
    private LayoutRect? _fill, _handle;
    private PointerDragRouter? _router;

    /// <summary>Whether presses, drags and arrow keys move the value (off by default: the slider only shows it).</summary>
    public bool Interactable { get; set; }

    /// <summary>The fraction of the range one arrow key moves the value (0.1 by default); above 0 and at most 1.</summary>
    public float KeyStep
    {
        get => _keyStep;
        set => _keyStep = value is > 0 and <= 1 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"Slider '{SafePath}': {nameof(KeyStep)} must be above 0 and at most 1.");
    }

    /// <summary>Whether the value snaps to whole numbers when the player moves it.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>
    /// Runs after <see cref="Value"/> changed, from code or from the player, with the old and the new value (both
    /// clamped into the range); an exception in a handler is logged with the node's path.
    /// </summary>
    public event Action<float, float>? OnValueChanged;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Refresh();
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Refresh();
        }
    }

    public float Value
    {
        get => Math.Clamp(_value, Math.Min(_min, _max), Math.Max(_min, _max));
        set
        {
            if (float.IsNaN(value))
                throw new ArgumentException($"Slider '{SafePath}': Value cannot be NaN.", nameof(value));
            float old = Value;
            _value = value;
            Refresh();
            float now = Value;
            if (old != now && OnValueChanged is { } changed)
            {
                try
                {
                    changed(old, now);
                }
                catch (Exception ex)
                {
                    GameLog.Exception(ex, $"{SafePath} (Slider) {nameof(OnValueChanged)}");
                }
            }
        }
    }

    /// <summary>The value as a fraction of the range, 0 at <see cref="MinValue"/> and 1 at <see cref="MaxValue"/>; 0 when the range is empty. Setting it clamps to 0..1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set
        {
            if (float.IsNaN(value))
                throw new ArgumentException($"Slider '{SafePath}': NormalizedValue cannot be NaN.", nameof(value));
            Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>The rectangle that fills from its left anchor up to the value.</summary>
    public LayoutRect? FillRect
    {
        get => _fill;
        set
        {
            _fill = value;
            Refresh();
        }
    }

    /// <summary>A rectangle kept at the value's place along the width (both its x anchors at the fraction).</summary>
    public LayoutRect? HandleRect
    {
        get => _handle;
        set
        {
            _handle = value;
            Refresh();
        }
    }

    private string SafePath => IsAlive(this) ? Node.Path : Name;

    private void Refresh()
    {
        float n = NormalizedValue;
        if (IsAlive(_fill))
            _fill.AnchorMax = new System.Numerics.Vector2(n, _fill.AnchorMax.Y);
        if (IsAlive(_handle))
        {
            _handle.AnchorMin = new System.Numerics.Vector2(n, _handle.AnchorMin.Y);
            _handle.AnchorMax = new System.Numerics.Vector2(n, _handle.AnchorMax.Y);
        }
    }

    bool IPointerDrag.TakesDrag => Interactable;

    void IPointerDrag.PointerPressed(in InputEvent e, Vector3 world) => FollowPointer(world);

    void IPointerDrag.PointerDragged(in InputEvent e, Vector3 world) => FollowPointer(world);

    void IPointerDrag.PointerReleased(in InputEvent e, Vector3 world)
    {
    }

    void IInputReceiver.OnInput(in InputEvent e)
    {
        if (e.Kind == InputEventKind.Wheel)
        {
            // The slider takes no wheel steps: a list it sits in still scrolls under the pointer.
            for (Placement? p = Node.Placement.Parent; p is not null; p = p.Parent)
            {
                foreach (Component c in p.Node.Components)
                {
                    if (c is IInputReceiver r && !c.IsDestroyed)
                    {
                        r.OnInput(e);
                        return;
                    }
                }
            }
            return;
        }
        if (!Interactable || e.Kind != InputEventKind.KeyDown || !Node.ActiveInHierarchy)
            return;
        float step = _keyStep;
        switch (e.Key)
        {
            case Key.Left or Key.Down:
                SetByPlayer(NormalizedValue - step);
                break;
            case Key.Right or Key.Up:
                SetByPlayer(NormalizedValue + step);
                break;
            case Key.Home:
                SetByPlayer(0);
                break;
            case Key.End:
                SetByPlayer(1);
                break;
        }
    }

    /// <summary>The value under the pointer: its place across the slider's rectangle, left end to right end.</summary>
    private void FollowPointer(Vector3 world)
    {
        if (!Interactable || Node.Rect is not { } rect || !rect.TryGetWorldToLocal(out Matrix4x4 inverse))
            return;
        Vector3 local = Vector3.Transform(world, inverse);
        RectF r = rect.Rect;
        if (r.Width <= 0)
            return;
        SetByPlayer((local.X - r.X) / r.Width);
    }

    private void SetByPlayer(float normalized)
    {
        float v = _min + (_max - _min) * Math.Clamp(normalized, 0f, 1f);
        if (WholeNumbers)
            v = MathF.Round(v);
        Value = v;
    }

    protected override void OnAttached()
    {
        Node.EnsureLayoutRect();
        _router ??= new PointerDragRouter(this, this);
        _router.Attach(Node.World);
    }

    protected override void OnDetached() => _router?.Detach();
}
