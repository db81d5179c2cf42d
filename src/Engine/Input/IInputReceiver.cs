namespace Engine.Input;

/// <summary>
/// A component that takes keys and wheel steps. It gets key downs, key ups and typed characters while it has the
/// focus (<see cref="InputQueue.Focused"/>: a pointer press on its node or below it gives the focus, a press elsewhere
/// takes it away, and <see cref="InputQueue.Focus"/> sets it), and wheel steps while the pointer is over its node or
/// below it (the nearest receiver up the tree from the topmost graphic under the pointer).
/// </summary>
public interface IInputReceiver
{
    /// <summary>Runs in the input phase of a frame, before per-frame entries, once per event, in order.</summary>
    void OnInput(in InputEvent e);
}
