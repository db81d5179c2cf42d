using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// One step of the UI pass, in draw order: a camera's clear (<see cref="Graphic"/> null) or a graphic with the
/// opacity of its groups, whether it takes pointer hits, and the masks that cut it.
/// </summary>
internal struct UiDrawEntry
{
    public Graphic? Graphic;
    public Camera? Camera;
    public float Alpha;
    public bool TakesHits;

    /// <summary>The region of the pass's <see cref="ClipSet"/> the graphic is cut to; 0 is uncut.</summary>
    public int Clip;
}
