using Engine.Core;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// An off-screen picture a camera can render into (<see cref="Camera.Target"/>). After a render its pixels are in
/// <see cref="ColorTexture"/>; make it <see cref="Active"/> to read them with <see cref="Texture.ReadPixels"/>.
/// Destroy it with <see cref="World.Destroy"/> when done.
/// </summary>
public sealed class RenderTarget : EngineObject
{
    /// <param name="width">Width in pixels.</param>
    /// <param name="height">Height in pixels.</param>
    /// <param name="depthBits">Bits of the depth buffer; 0 for none. Kept for callers; the UI renderer draws no depth.</param>
    public RenderTarget(int width, int height, int depthBits = 0)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render target needs a positive size, got {width} x {height}.");
        if (depthBits is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depthBits), $"A render target's depth buffer has 0, 16, 24 or 32 bits, got {depthBits}.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        ColorTexture = new Texture(width, height) { Name = "Render target" };
        Name = $"Render target {width}x{height}";
    }

    public int Width { get; }

    public int Height { get; }

    public int DepthBits { get; }

    /// <summary>The colour buffer: what the last render into this target drew (RGBA).</summary>
    public Texture ColorTexture { get; }

    /// <summary>
    /// The render target pixels are read from, in the current host's run (<see cref="EngineServices.ActiveRenderTarget"/>);
    /// null when none is (a destroyed target reads as none). Each host starts with none.
    /// </summary>
    public static RenderTarget? Active
    {
        get => EngineServices.Current.ActiveRenderTarget;
        set => EngineServices.Current.ActiveRenderTarget = value;
    }
}
