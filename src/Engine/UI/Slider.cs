namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill: the <see cref="FillRect"/>'s
/// right anchor (AnchorMax.x) follows <see cref="NormalizedValue"/>, and an optional <see cref="HandleRect"/> sits
/// at that fraction of the width. <see cref="Value"/> reads clamped into the range, so the order in which a
/// template sets the three does not matter.
/// </summary>
public sealed class Slider : Component
{
    private float _min, _max = 1f, _value;
    private LayoutRect? _fill, _handle;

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
            _value = value;
            Refresh();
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

    protected override void OnAttached() => Node.EnsureLayoutRect();
}
