namespace Engine.UI;

/// <summary>
/// One step of the UI pass, in draw order: a camera's clear (<see cref="Graphic"/> null) or a graphic with the
/// opacity of its groups and whether it takes pointer hits.
/// </summary>
internal struct UiDrawEntry
{
    public Graphic? Graphic;
    public Camera? Camera;
    public float Alpha;
    public bool TakesHits;
}
