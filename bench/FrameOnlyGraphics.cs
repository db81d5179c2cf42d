using Engine.Platform;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// Graphics without a window: each frame's draw list is built (layout, meshes, text layout) as for the window, and
/// presenting it does nothing.
/// </summary>
public sealed class FrameOnlyGraphics : IGraphics
{
    public int ScreenWidth => Display.DesignWidth;

    public int ScreenHeight => Display.DesignHeight;

    public ITextMetrics Text => ApproximateTextMetrics.Instance;

    public int Presented { get; private set; }

    public void Present(DrawList frame) => Presented++;

    public Texture RenderToTexture(DrawList frame, int width, int height, PixelFormat format) =>
        throw new NotSupportedException("The benchmarks' graphics build frames only; they cannot render into a texture.");
}
