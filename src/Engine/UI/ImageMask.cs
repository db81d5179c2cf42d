using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Cuts everything drawn beneath its node to the opaque pixels of the <see cref="Image"/> on the same node: a rounded
/// reel window, a circular avatar. A pixel counts as opaque when the sprite's alpha there is above
/// <see cref="AlphaThreshold"/>. Nested masks intersect; rotated nodes cut along their rotated shape. Without an
/// image, or with an image without a sprite, it cuts to the node's layout rectangle like a <see cref="RectMask"/>.
/// The image itself draws only when <see cref="ShowGraphic"/> is on. A press outside the shape never reaches what it cuts.
/// </summary>
public sealed class ImageMask : Component
{
    private float _alphaThreshold = 0.5f;
    private bool _enabled = true;
    private bool _showGraphic = true;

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

    /// <summary>Whether the mask's own image is drawn (as a frame or backdrop) or only cuts. On by default.</summary>
    public bool ShowGraphic
    {
        get => _showGraphic;
        set
        {
            if (_showGraphic == value)
                return;
            _showGraphic = value;
            SetUiDirty();
        }
    }

    /// <summary>Sprite alpha (0 to 1) above which a pixel is inside; 0.5 by default.</summary>
    public float AlphaThreshold
    {
        get => _alphaThreshold;
        set
        {
            if (!(value >= 0f && value < 1f))
                throw new ArgumentOutOfRangeException(nameof(value), $"ImageMask.AlphaThreshold must be at least 0 and below 1, got {value}.");
            _alphaThreshold = value;
            SetUiDirty();
        }
    }

    protected override void OnAttached() => Node.EnsureLayoutRect().WatchedByUi = true;
}
