namespace Engine.UI;

/// <summary>What a button shows; each state has its tint.</summary>
public enum ButtonState
{
    Normal,

    /// <summary>The pointer is over the button.</summary>
    Highlighted,

    /// <summary>Pressed on the button and still over it.</summary>
    Pressed,

    /// <summary>Not interactable.</summary>
    Disabled,
}
