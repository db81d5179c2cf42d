using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Multiplies the opacity of its node's graphics and of the whole subtree by <see cref="Alpha"/> (nested groups
/// multiply). With <see cref="BlocksRaycasts"/> off, no graphic of the subtree takes pointer hits.
/// </summary>
public sealed class GroupOpacity : Component
{
    private float _alpha = 1f;

    /// <summary>0 (invisible) to 1; values outside are clamped.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            float alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_alpha == alpha)
                return;
            _alpha = alpha;
            SetUiDirty();
        }
    }

    private bool _blocksRaycasts = true;

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts == value)
                return;
            _blocksRaycasts = value;
            SetUiDirty();
        }
    }
}
