namespace Engine.Input;

/// <summary>Which pointer button an event is about. A touch counts as <see cref="Primary"/>.</summary>
public enum PointerButton
{
    /// <summary>The left mouse button, or a finger on a touch screen; the one that clicks buttons.</summary>
    Primary,

    Secondary,

    Middle,
}
