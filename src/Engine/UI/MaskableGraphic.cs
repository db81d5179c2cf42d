namespace Engine.UI;

/// <summary>A graphic that masks may clip. <see cref="Maskable"/> says whether it takes part; clipping itself is not drawn yet.</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool Maskable { get; set; } = true;
}
