using System.Diagnostics.CodeAnalysis;
using Engine.Core;

namespace Engine.Scene;

/// <summary>
/// A part of a node: its placement, a camera, a graphic, a script. A component belongs to exactly one node for its
/// whole life; it is destroyed with its node or on its own through <see cref="World.Destroy"/>.
/// </summary>
/// <remarks>
/// Every component type keeps its public properties in a trimmed build: templates set them, and the engine reads
/// them to see which resources a scene still holds.
/// </remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)]
public abstract class Component : EngineObject
{
    private Node? _node;

    /// <summary>The node this component is on.</summary>
    public Node Node => _node ?? throw new InvalidOperationException($"Component {GetType().Name} is not attached to a node.");

    /// <summary>The node's placement in the hierarchy.</summary>
    public Placement Placement => Node.Placement;

    /// <summary>True once the component is on a node (components made by a template factory are not, at first).</summary>
    internal bool IsAttached => _node is not null;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>Tells the render pass that what draws, in which order or how, may have changed (see the UI's render pass).</summary>
    private protected void SetUiDirty()
    {
        if (_node is not null && !IsDestroyed)
            _node.World.UiStructureChanged();
    }

    internal void AttachTo(Node node)
    {
        _node = node;
        Name = node.Name;
    }

    /// <summary>Runs when the component has been added to its node, before any script hook; for engine components' set-up.</summary>
    protected virtual void OnAttached()
    {
    }

    internal void CallAttached() => OnAttached();

    /// <summary>Runs when the engine destroys the component, after script destruction hooks; for engine components' clean-up.</summary>
    protected virtual void OnDetached()
    {
    }

    internal void CallDetached() => OnDetached();
}
