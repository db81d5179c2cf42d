namespace Engine.Input;

/// <summary>A handler of <see cref="InputQueue.Received"/>.</summary>
public delegate void InputHandler(in InputEvent e);
