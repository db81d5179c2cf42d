using Engine.Rendering;

namespace Engine.Scene;

public sealed partial class World
{
    private readonly DrawList _frame = new();

    /// <summary>The frame built by the last <see cref="Render"/> or <see cref="BuildFrame"/>.</summary>
    public DrawList LastFrame => _frame;

    /// <summary>Builds this frame's drawing (cameras by depth, their canvases and graphics) and presents it.</summary>
    public void Render(IGraphics graphics)
    {
        BuildFrame(graphics.Text);
        graphics.Present(_frame);
    }

    /// <summary>
    /// Builds this frame's drawing into <see cref="LastFrame"/> without presenting it. The list is kept between frames
    /// and only what changed since is redone, so a frame where nothing moved costs next to nothing; a list changed
    /// from outside is built whole again.
    /// </summary>
    public DrawList BuildFrame(ITextMetrics text)
    {
        BuildDrawList(_frame, text);
        _inspector?.FrameBuilt(_frame, text);
        return _frame;
    }

    partial void BuildDrawList(DrawList frame, ITextMetrics text);
}
