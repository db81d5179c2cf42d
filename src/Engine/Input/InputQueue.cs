using Engine.Core;
using Engine.Scene;

namespace Engine.Input;

/// <summary>
/// The input of one world (<see cref="World.Input"/>): events the host hands over between frames, consumed in the
/// order they happened in the input phase at the start of the next frame. For each event, in turn:
/// <list type="number">
/// <item>the UI: what the pointer is over, presses, releases and clicks of buttons, long presses, the focus;</item>
/// <item>the focused <see cref="IInputReceiver"/> (keys and characters) or the one under the pointer (wheel);</item>
/// <item>every <see cref="Received"/> handler, in the order they were added.</item>
/// </list>
/// A press and a release of the same button that arrive in the same frame are still a click; two quick clicks are two
/// clicks. Handlers that throw are logged and the other handlers still run.
/// </summary>
public sealed class InputQueue
{
    private readonly List<InputEvent> _pending = new();
    private readonly List<InputEvent> _taken = new();
    private InputHandler[] _handlers = [];
    private Component? _focused;

    internal InputQueue()
    {
    }

    /// <summary>Where text inputs copy to and paste from: a clipboard of this world alone unless a host puts the system's in its place.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Events waiting for the next frame.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Every event of every frame, after the UI and the receivers have had it. Handlers run in the order added.</summary>
    public event InputHandler? Received
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            _handlers = [.. _handlers, value];
        }
        remove
        {
            int i = Array.LastIndexOf(_handlers, value);
            if (i >= 0)
                _handlers = [.. _handlers[..i], .. _handlers[(i + 1)..]];
        }
    }

    /// <summary>The component that gets key events, or null. Reads null once that component has been destroyed.</summary>
    public Component? Focused => EngineObject.IsAlive(_focused) ? _focused : null;

    /// <summary>Gives <paramref name="receiver"/> the focus (null: nobody has it).</summary>
    /// <exception cref="ArgumentException">The component does not implement <see cref="IInputReceiver"/>.</exception>
    public void Focus(Component? receiver)
    {
        if (receiver is not null and not IInputReceiver)
            throw new ArgumentException($"{receiver.GetType().Name} cannot take the focus: it does not implement {nameof(IInputReceiver)}.", nameof(receiver));
        _focused = receiver;
    }

    /// <summary>Adds an event for the next frame. Hosts call this; events must come in the order they happened.</summary>
    public void Enqueue(in InputEvent e) => _pending.Add(e);

    /// <summary>The events waiting for the next frame, for a filter that runs before the UI takes them.</summary>
    internal List<InputEvent> Pending => _pending;

    /// <summary>The events of this frame, in order; the list is reused.</summary>
    internal List<InputEvent> TakePending()
    {
        _taken.Clear();
        _taken.AddRange(_pending);
        _pending.Clear();
        return _taken;
    }

    internal void Deliver(in InputEvent e, IInputReceiver? underPointer)
    {
        IInputReceiver? target = e.IsKey ? Focused as IInputReceiver : e.Kind == InputEventKind.Wheel ? underPointer : null;
        if (target is not null)
        {
            try
            {
                target.OnInput(e);
            }
            catch (Exception ex)
            {
                var c = (Component)target;
                GameLog.Exception(ex, $"{(EngineObject.IsAlive(c) ? c.Node.Path : "(destroyed)")} ({c.GetType().Name}) OnInput");
            }
        }
        foreach (InputHandler handler in _handlers)
        {
            try
            {
                handler(e);
            }
            catch (Exception ex)
            {
                GameLog.Exception(ex, $"input handler {handler.Method.DeclaringType?.Name}.{handler.Method.Name}");
            }
        }
    }
}
