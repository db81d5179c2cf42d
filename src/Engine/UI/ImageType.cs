namespace Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the whole rectangle.</summary>
    Simple,

    /// <summary>Nine pieces: corners kept at their size, edges stretched along one axis, the centre along both (see <see cref="Image.Border"/>).</summary>
    Sliced,
}
