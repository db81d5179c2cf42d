using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Cuts everything drawn beneath its node (child graphics, labels and nodes, not the node's own graphics) to the
/// node's layout rectangle, as it lies on screen: rotated with the node, and intersected with any mask further up.
/// A press outside the rectangle never reaches what it cuts. Graphics whose <see cref="MaskableGraphic.Maskable"/>
/// is off are drawn uncut. Adding it to a plain node gives the node a <see cref="LayoutRect"/>.
/// </summary>
public sealed class RectMask : Component
{
    private bool _enabled = true;

    /// <summary>A disabled mask cuts nothing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            SetUiDirty();
        }
    }

    protected override void OnAttached() => Node.EnsureLayoutRect().WatchedByUi = true;
}
