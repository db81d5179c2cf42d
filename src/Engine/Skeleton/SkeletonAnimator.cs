using Engine.Scene;

namespace Engine.Skeleton;

/// <summary>
/// Moves the animation states of the skeleton graphics on its node on by the frame's game time, once per frame.
/// Added with the node's first <see cref="SkeletonGraphic"/>; not for templates.
/// </summary>
internal sealed class SkeletonAnimator : Behaviour
{
    private readonly List<SkeletonGraphic> _graphics = new();

    // Skeletons move every frame, so a window must not sleep while one is on screen.
    public SkeletonAnimator() => AnimatesEveryFrame = true;

    protected override void OnFrame()
    {
        float delta = Node.World.DeltaTime;
        _graphics.Clear();
        Node.GetComponents(_graphics);
        try
        {
            foreach (SkeletonGraphic g in _graphics)
            {
                if (g.Enabled && IsAlive(g))
                    g.AnimationState?.Update(delta);
            }
        }
        finally
        {
            _graphics.Clear();
        }
    }
}
