using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Scene;

public sealed partial class World
{
    private UiSystem? _ui;

    internal UiSystem Ui => _ui ??= new UiSystem(this);

    /// <summary>What the host draws through; null for a host without graphics. Cameras render into targets through it.</summary>
    public IGraphics? Graphics { get; internal set; }

    /// <summary>The topmost graphic that takes pointer hits at a screen point (design pixels, y down), as of the last input or render pass.</summary>
    public Graphic? HitTestUI(Vector2 screenPoint) => Ui.HitTest(screenPoint);

    /// <summary>The hierarchy, activation, order or a drawing setting changed: the render pass collects what draws again.</summary>
    internal void UiStructureChanged() => _ui?.SetStructureDirty();

    /// <summary>A watched node's layout went stale (see <see cref="Placement.WatchedByUi"/>).</summary>
    internal void UiLayoutChanged(Node node) => _ui?.LayoutChanged(node);

    partial void DispatchInput()
    {
        _inspector?.FilterInput(Input.Pending);
        Ui.DispatchInput();
    }

    partial void BuildDrawList(DrawList frame, ITextMetrics text) => Ui.Build(frame, text);
}
