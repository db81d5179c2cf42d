namespace Engine.UI.Widgets;

/// <summary>Lines the children up from top to bottom (see <see cref="LinearLayout"/>).</summary>
public sealed class VerticalLayout : LinearLayout
{
    private protected override bool IsVertical => true;
}
