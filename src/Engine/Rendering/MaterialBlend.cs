namespace Engine.Rendering;

/// <summary>How a material's colour lands on what is already drawn. Colours are straight alpha unless said otherwise.</summary>
public enum MaterialBlend
{
    /// <summary>Alpha blending: <c>src * a + dst * (1 - a)</c>.</summary>
    Normal,

    /// <summary>Light added: <c>dst + src * a</c> (glows, sparkles, win lines).</summary>
    Additive,

    /// <summary>Darkening: <c>dst * (src * a + (1 - a))</c> (shadows, tinted glass).</summary>
    Multiply,

    /// <summary>The texture and colour already carry their alpha in their colour: <c>src + dst * (1 - a)</c>.</summary>
    Premultiplied,
}
