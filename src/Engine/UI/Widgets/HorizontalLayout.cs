namespace Engine.UI.Widgets;

/// <summary>Lines the children up from left to right (see <see cref="LinearLayout"/>).</summary>
public sealed class HorizontalLayout : LinearLayout
{
    private protected override bool IsVertical => false;
}
