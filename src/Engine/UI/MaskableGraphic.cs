namespace Engine.UI;

/// <summary>
/// A graphic that masks (<see cref="RectMask"/>, <see cref="ImageMask"/>) above it cut, in drawing and in pointer hits.
/// With <see cref="Maskable"/> off it draws whole and takes hits everywhere on its rectangle; its children are still cut.
/// </summary>
public abstract class MaskableGraphic : Graphic
{
    private bool _maskable = true;

    public bool Maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value)
                return;
            _maskable = value;
            SetDrawOrderDirty();
        }
    }
}
