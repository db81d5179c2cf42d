using Engine.Scene;

namespace Engine.UI.Widgets;

/// <summary>
/// Keeps at most one of its toggles on (each <see cref="Toggle"/> names its group in <see cref="Toggle.Group"/>):
/// turning one on turns the one that was on off. Unless <see cref="AllowSwitchOff"/> is on, a click on the toggle that
/// is on leaves it on, so one stays chosen once one has been.
/// </summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            foreach (Toggle t in _toggles)
            {
                if (t.IsOn && IsAlive(t))
                    return t;
            }
            return null;
        }
    }

    /// <summary>Turns every toggle of the group off (each runs its change event).</summary>
    public void TurnAllOff()
    {
        foreach (Toggle t in _toggles.ToArray())
            t.IsOn = false;
    }

    internal void Add(Toggle toggle)
    {
        if (_toggles.Contains(toggle))
            return;
        _toggles.Add(toggle);
        if (toggle.IsOn)
            TurnedOn(toggle);
    }

    internal void Remove(Toggle toggle) => _toggles.Remove(toggle);

    internal void TurnedOn(Toggle on)
    {
        foreach (Toggle t in _toggles.ToArray())
        {
            if (!ReferenceEquals(t, on) && t.IsOn)
                t.IsOn = false;
        }
    }
}
