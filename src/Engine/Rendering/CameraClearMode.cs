namespace Engine.Rendering;

/// <summary>What a camera does to the picture before it draws its canvases.</summary>
public enum CameraClearMode
{
    /// <summary>Fills the whole view with the camera's background colour.</summary>
    SolidColor,

    /// <summary>Keeps the colours drawn so far (by cameras of lower depth); only depth would be cleared.</summary>
    DepthOnly,

    /// <summary>Clears nothing.</summary>
    Nothing,
}
