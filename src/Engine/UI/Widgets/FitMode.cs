namespace Engine.UI.Widgets;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes one axis of its rectangle.</summary>
public enum FitMode
{
    /// <summary>The axis keeps the size it was given.</summary>
    Unconstrained,

    /// <summary>The axis takes the layout group's preferred size: what its children need, with padding and spacing.</summary>
    PreferredSize,
}
