namespace Engine.Backend;

/// <summary>Where the window keeps the frame it shows, so the next one can draw only what changed.</summary>
internal enum FrameKeeping
{
    /// <summary>Nowhere: every frame is drawn whole and swapped in (partial redraw off, or multisampled edges).</summary>
    Redraw,

    /// <summary>The window's back buffer, shown a rectangle at a time without being swapped away.</summary>
    BackBuffer,

    /// <summary>An off-screen target the size of the window, copied to the back buffer for each shown frame.</summary>
    Texture,
}
