using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// Advances the frame animations and particle emitters on its node by the frame's game time, once per frame, in
/// the per-frame phase. Added with the node's first such graphic; not for templates. Like any per-frame entry it
/// runs only while the node is active in the hierarchy; disabled graphics are skipped.
/// </summary>
internal sealed class GraphicClock : Behaviour
{
    private readonly List<IClockDriven> _driven = new();

    /// <summary>Adds a clock to <paramref name="node"/> unless it has one.</summary>
    internal static void EnsureOn(Node node)
    {
        if (node.GetComponent<GraphicClock>() is null)
            node.AddComponent<GraphicClock>();
    }

    protected override void OnFrame()
    {
        float delta = Node.World.DeltaTime;
        _driven.Clear();
        Node.GetComponents(_driven);
        try
        {
            foreach (IClockDriven d in _driven)
            {
                if (d.Enabled)
                    d.Advance(delta);
            }
        }
        finally
        {
            _driven.Clear();
        }
    }
}
