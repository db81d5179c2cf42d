using Engine.Core;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The click listeners of a button. Listeners run in the order they were added. Adding or removing listeners while
/// they run takes effect from the next click.
/// </summary>
public sealed class ClickEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var grown = new Action[_listeners.Length + 1];
        _listeners.CopyTo(grown, 0);
        grown[^1] = listener;
        _listeners = grown;
    }

    /// <summary>Removes the most recently added listener equal to <paramref name="listener"/>; nothing if there is none.</summary>
    public void RemoveListener(Action listener)
    {
        int i = Array.LastIndexOf(_listeners, listener);
        if (i < 0)
            return;
        var shrunk = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, shrunk, 0, i);
        Array.Copy(_listeners, i + 1, shrunk, i, _listeners.Length - i - 1);
        _listeners = shrunk;
    }

    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Runs every listener now. An exception from a listener stops the rest and reaches the caller.</summary>
    public void Invoke()
    {
        foreach (Action listener in _listeners)
            listener();
    }

    /// <summary>Runs every listener; one that throws is logged with <paramref name="owner"/>'s node path and the others still run.</summary>
    internal void InvokeContained(Component owner, string hook = "OnClick")
    {
        foreach (Action listener in _listeners)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                GameLog.Exception(e, $"{owner.Node.Path} ({owner.GetType().Name}) {hook}");
            }
        }
    }
}
