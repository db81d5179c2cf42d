namespace Engine.Input;

/// <summary>What an <see cref="InputEvent"/> reports.</summary>
public enum InputEventKind
{
    /// <summary>A pointer button went down (a mouse button, or a finger touching the screen).</summary>
    PointerDown,

    /// <summary>A pointer button came up.</summary>
    PointerUp,

    /// <summary>The pointer moved, or came back over the canvas.</summary>
    PointerMove,

    /// <summary>The pointer left the window or went onto the letterbox bars.</summary>
    PointerLeave,

    /// <summary>A wheel (or a touchpad's scroll) moved by <see cref="InputEvent.Wheel"/> steps.</summary>
    Wheel,

    /// <summary>A key went down; a held key repeats as further key downs.</summary>
    KeyDown,

    KeyUp,

    /// <summary>A character was typed (<see cref="InputEvent.Char"/>), after its key down.</summary>
    Char,
}
