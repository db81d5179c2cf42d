using Engine.Core;
using Engine.Scene;

namespace Engine.UI.Widgets;

/// <summary>
/// An on/off switch clicked through the <see cref="Button"/> on its node (one is added when the toggle comes to life on
/// a node without one), so it has the button's tints and a drag in a scroll view does not flip it. The
/// <see cref="Checkmark"/> node is active exactly while the toggle is on. In a <see cref="ToggleGroup"/>, turning one on
/// turns the others off.
/// </summary>
public sealed class Toggle : Behaviour
{
    private bool _isOn;
    private Node? _checkmark;
    private ToggleGroup? _group;
    private Button? _button;

    /// <summary>Whether the toggle is on. Setting it runs <see cref="OnValueChanged"/> when it changes, and tells the group.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>A node shown while the toggle is on and hidden while it is off (a tick, a filled dot).</summary>
    public Node? Checkmark
    {
        get => IsAlive(_checkmark) ? _checkmark : null;
        set
        {
            _checkmark = value;
            ShowState();
        }
    }

    /// <summary>The group this toggle belongs to, or null.</summary>
    public ToggleGroup? Group
    {
        get => IsAlive(_group) ? _group : null;
        set
        {
            if (ReferenceEquals(_group, value))
                return;
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
        }
    }

    /// <summary>Whether clicks flip the toggle; follows the button's <see cref="Button.Interactable"/>.</summary>
    public bool Interactable
    {
        get => _button?.Interactable ?? true;
        set
        {
            if (EnsureButton() is { } b)
                b.Interactable = value;
        }
    }

    /// <summary>Runs after <see cref="IsOn"/> changed, with the new value; an exception in a handler is logged with the node's path.</summary>
    public event Action<bool>? OnValueChanged;

    /// <summary>Sets <see cref="IsOn"/> without running <see cref="OnValueChanged"/> (the group still hears of it).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void OnCreated() => EnsureButton();

    protected override void OnDestroyed() => Group = null;

    private Button? EnsureButton()
    {
        if (_button is not null || !IsAlive(this))
            return _button;
        _button = Node.GetComponent<Button>() ?? Node.AddComponent<Button>();
        _button.OnClick.AddListener(Clicked);
        return _button;
    }

    private void Clicked()
    {
        // In a group that must keep one toggle on, clicking the one that is on leaves it on.
        if (_isOn && Group is { AllowSwitchOff: false })
            return;
        IsOn = !_isOn;
    }

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        ShowState();
        if (value)
            Group?.TurnedOn(this);
        if (!notify || OnValueChanged is null)
            return;
        try
        {
            OnValueChanged(value);
        }
        catch (Exception ex)
        {
            GameLog.Exception(ex, $"{(IsAlive(this) ? Node.Path : Name)} (Toggle) {nameof(OnValueChanged)}");
        }
    }

    private void ShowState()
    {
        if (Checkmark is { } mark && mark.ActiveSelf != _isOn)
            mark.SetActive(_isOn);
    }

    protected override void OnAttached()
    {
        Node.EnsureLayoutRect();
        ShowState();
    }
}
