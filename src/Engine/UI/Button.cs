using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Turns a press and a release of the pointer over it into one click (<see cref="OnClick"/>). The pointer is over
/// the button when the topmost graphic it hits is on the button's node or below it (the nearest button up the tree
/// takes the hit). The state's tint (<see cref="NormalColor"/> and the others) is multiplied into the
/// <see cref="TargetGraphic"/>'s colour when it is drawn; the graphic's own <see cref="Graphic.Color"/> is left alone.
/// A button with <see cref="OnLongPress"/> listeners that is held down for <see cref="LongPressSeconds"/> of game
/// time runs those instead, and the release that follows is no click.
/// </summary>
public sealed class Button : Component
{
    private Graphic? _target;
    private bool _interactable = true;
    private bool _tintWhenDisabled = true;
    private Color _normal = Color.White;
    private Color _highlighted = new(0.96f, 0.96f, 0.96f, 1f);
    private Color _pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    private Color _disabled = new(0.78f, 0.78f, 0.78f, 0.5f);

    public ClickEvent OnClick { get; } = new();

    /// <summary>Runs when the button has been held down for <see cref="LongPressSeconds"/>, with the pointer still over it.</summary>
    public ClickEvent OnLongPress { get; } = new();

    private float _longPressSeconds = 0.5f;

    /// <summary>How long a press lasts before it is a long press, in game seconds (0.5 by default); a finite number above 0.</summary>
    public float LongPressSeconds
    {
        get => _longPressSeconds;
        set => _longPressSeconds = float.IsFinite(value) && value > 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(LongPressSeconds)} must be a finite number of seconds above 0.");
    }

    /// <summary>
    /// A button that is not interactable ignores presses and clicks; it still blocks hits. It shows
    /// <see cref="DisabledColor"/> when <see cref="TintWhenDisabled"/> is on, otherwise its normal look.
    /// </summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            TintsChanged();
        }
    }

    /// <summary>Whether a button that is not interactable shows <see cref="DisabledColor"/> (the default) or looks as usual.</summary>
    public bool TintWhenDisabled
    {
        get => _tintWhenDisabled;
        set
        {
            _tintWhenDisabled = value;
            TintsChanged();
        }
    }

    /// <summary>The graphic that shows the state; by default the first graphic on the button's node.</summary>
    public Graphic? TargetGraphic
    {
        get => IsAlive(_target) ? _target : IsAlive(this) ? Node.GetComponent<Graphic>() : null;
        set
        {
            _target = value;
            TintsChanged();
        }
    }

    public Color NormalColor
    {
        get => _normal;
        set
        {
            _normal = value;
            TintsChanged();
        }
    }

    public Color HighlightedColor
    {
        get => _highlighted;
        set
        {
            _highlighted = value;
            TintsChanged();
        }
    }

    public Color PressedColor
    {
        get => _pressedColor;
        set
        {
            _pressedColor = value;
            TintsChanged();
        }
    }

    public Color DisabledColor
    {
        get => _disabled;
        set
        {
            _disabled = value;
            TintsChanged();
        }
    }

    /// <summary>The render pass stamps button tints only after something they follow changed.</summary>
    private void TintsChanged()
    {
        if (IsAttached && !IsDestroyed)
            Node.World.Ui.SetTintsDirty();
    }

    public ButtonState State
    {
        get
        {
            if (!Interactable)
                return ButtonState.Disabled;
            if (!IsAlive(this))
                return ButtonState.Normal;
            UiSystem ui = Node.World.Ui;
            if (ReferenceEquals(ui.Pressed, this))
                return ReferenceEquals(ui.Hovered, this) ? ButtonState.Pressed : ButtonState.Normal;
            return ReferenceEquals(ui.Hovered, this) && ui.Pressed is null ? ButtonState.Highlighted : ButtonState.Normal;
        }
    }

    /// <summary>The tint of the current <see cref="State"/>.</summary>
    public Color CurrentTint => State switch
    {
        ButtonState.Highlighted => HighlightedColor,
        ButtonState.Pressed => PressedColor,
        ButtonState.Disabled => TintWhenDisabled ? DisabledColor : NormalColor,
        _ => NormalColor,
    };

    /// <summary>A click from the pointer: runs the listeners, each one's exception logged with this node's path.</summary>
    private string? _clickMessage;

    internal void Click()
    {
        // Built once per button, so a click costs no allocation when nothing prints the log.
        GameLog.Info(_clickMessage ??= $"Click on '{Node.Path}'.");
        Trace.Hook(this, "Click");
        OnClick.InvokeContained(this);
    }

    private string? _longPressMessage;

    internal void LongPress()
    {
        GameLog.Info(_longPressMessage ??= $"Long press on '{Node.Path}'.");
        Trace.Hook(this, "LongPress");
        OnLongPress.InvokeContained(this, nameof(OnLongPress));
    }

    protected override void OnAttached()
    {
        Node.EnsureLayoutRect();
        Node.World.Ui.Buttons.Add(this);
    }

    protected override void OnDetached() => Node.World.Ui.Buttons.Remove(this);
}
