using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Scene;

namespace Engine.UI.Widgets;

/// <summary>
/// A widget that follows the pointer while it is held down after a press on the widget's node or below it. The
/// nearest such widget up the tree from the topmost graphic under the press takes the press (a slider inside a scroll
/// view drags the slider, not the list).
/// </summary>
internal interface IPointerDrag
{
    /// <summary>False while the widget takes no drags: presses then go to the next draggable widget up the tree.</summary>
    bool TakesDrag { get; }

    /// <summary>The primary button went down over the widget; <paramref name="world"/> is the press point in UI world space.</summary>
    void PointerPressed(in InputEvent e, Vector3 world);

    /// <summary>The pointer moved while the press lasts.</summary>
    void PointerDragged(in InputEvent e, Vector3 world);

    /// <summary>The primary button came up, wherever the pointer is.</summary>
    void PointerReleased(in InputEvent e, Vector3 world);
}

/// <summary>
/// Routes one widget's pointer events from the world's input (<see cref="InputQueue.Received"/>, after the UI has had
/// them): a primary press that lands on the widget starts a drag that lasts until the release.
/// </summary>
internal sealed class PointerDragRouter
{
    private readonly Component _owner;
    private readonly IPointerDrag _target;
    private readonly InputHandler _handler;
    private World? _world;

    public PointerDragRouter(Component owner, IPointerDrag target)
    {
        _owner = owner;
        _target = target;
        _handler = OnEvent;
    }

    /// <summary>True between a press that landed on the widget and its release.</summary>
    public bool Dragging { get; private set; }

    public void Attach(World world)
    {
        _world = world;
        world.Input.Received += _handler;
    }

    public void Detach()
    {
        if (_world is not null)
            _world.Input.Received -= _handler;
        _world = null;
        Dragging = false;
    }

    private void OnEvent(in InputEvent e)
    {
        if (_world is null || !EngineObject.IsAlive(_owner) || !_owner.Node.ActiveInHierarchy
            || _owner is Behaviour { Enabled: false })
        {
            Dragging = false;
            return;
        }
        Vector3 world = UiLayout.ScreenToWorld(e.Position);
        switch (e.Kind)
        {
            case InputEventKind.PointerDown when e.Button == PointerButton.Primary:
                if (e.OverCanvas && _world.Ui.HitTest(e.Position) is { } hit && ReferenceEquals(NearestDrag(hit.Node), _target))
                {
                    Dragging = true;
                    _target.PointerPressed(e, world);
                }
                break;
            case InputEventKind.PointerMove when Dragging:
                _target.PointerDragged(e, world);
                break;
            case InputEventKind.PointerUp when Dragging && e.Button == PointerButton.Primary:
                Dragging = false;
                _target.PointerReleased(e, world);
                break;
        }
    }

    private static IPointerDrag? NearestDrag(Node node)
    {
        for (Placement? p = node.Placement; p is not null; p = p.Parent)
        {
            IReadOnlyList<Component> components = p.Node.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IPointerDrag { TakesDrag: true } d && !components[i].IsDestroyed)
                    return d;
            }
        }
        return null;
    }
}
