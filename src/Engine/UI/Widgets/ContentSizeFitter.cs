using Engine.Scene;

namespace Engine.UI.Widgets;

/// <summary>
/// Sizes its rectangle to the <see cref="LayoutGroup.PreferredSize"/> of the layout group on the same node, on the
/// axes it fits; the layout group applies it each time it lays out, before it places the children. The size changes
/// around the rectangle's pivot, so a scroll view's content with its pivot at the top grows downward.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    protected override void OnAttached() => Node.EnsureLayoutRect();
}
