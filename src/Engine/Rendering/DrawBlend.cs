namespace Engine.Rendering;

/// <summary>How a draw item's colour combines with what is already drawn.</summary>
public enum DrawBlend
{
    /// <summary>Straight-alpha "over": <c>src * a + dst * (1 - a)</c>.</summary>
    Normal,

    /// <summary>Light adds up: <c>dst + src * a</c>, clamped to white; for glows, sparkles and fire.</summary>
    Additive,
}
