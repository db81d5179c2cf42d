using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Engine.Scene;

/// <summary>
/// Base of script components. The engine calls the hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the component comes to life on a node that is active in the hierarchy
/// (scene load, added to an active node, copy of an active template, or the first activation of its node).</item>
/// <item><see cref="OnFirstFrame"/> once, at the start of the component's first frame, before its first <see cref="OnFrame"/>.</item>
/// <item><see cref="OnFrame"/> every frame while the component is enabled and its node active in the hierarchy.</item>
/// <item><see cref="OnQuit"/> when the application quits, before destruction.</item>
/// <item><see cref="OnDestroyed"/> once, when the component or its node is destroyed (only if <see cref="OnCreated"/> ran).</item>
/// </list>
/// An exception thrown by a hook is logged with the node path and the hook name and ends that hook only.
/// A type that does not override <see cref="OnFrame"/> is left out of the per-frame loop altogether (it has nothing
/// to do there); the other hooks run for every behaviour.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : Component
{
    public bool Enabled { get; set; } = true;

    public bool IsActiveAndEnabled => Enabled && IsAlive(this) && Node.ActiveInHierarchy;

    /// <summary>
    /// Set by a component that changes what is drawn every frame (a running animation, a clock): while it is active
    /// and enabled, a window draws frames continuously. Without it, a window that has nothing due (no tween, routine
    /// wait, delayed destruction or input) waits and steps no frames, so <see cref="OnFrame"/> does not run then.
    /// </summary>
    public bool AnimatesEveryFrame { get; set; }

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    /// <summary>Set once the world has added the component to its per-frame list.</summary>
    internal bool Registered { get; set; }

    /// <summary>Whether this behaviour's type overrides <see cref="OnFrame"/> (decided once per type).</summary>
    internal bool HasFrameWork => FrameHookOverrides.Overrides(GetType());

    protected virtual void OnCreated()
    {
    }

    internal void CallCreated() => OnCreated();

    internal const string CreatedHook = nameof(OnCreated);

    protected virtual void OnFirstFrame()
    {
    }

    internal void CallFirstFrame() => OnFirstFrame();

    internal const string FirstFrameHook = nameof(OnFirstFrame);

    protected virtual void OnFrame()
    {
    }

    internal void CallFrame() => OnFrame();

    internal const string FrameHook = nameof(OnFrame);

    protected virtual void OnQuit()
    {
    }

    internal void CallQuit() => OnQuit();

    internal const string QuitHook = nameof(OnQuit);

    protected virtual void OnDestroyed()
    {
    }

    internal void CallDestroyed() => OnDestroyed();

    internal const string DestroyedHook = nameof(OnDestroyed);

    /// <summary>
    /// Starts a routine on this component: its first step runs now, inside this call; later steps run in the
    /// routine phase of later frames, when the wait it yielded is over. The routine ends when this component goes away.
    /// <paramref name="name"/> defaults to the name of the iterator method that made <paramref name="routine"/>.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive(this))
            throw new InvalidOperationException($"StartRoutine on a destroyed {GetType().Name}; start routines on live components only.");
        return Node.World.Routines.Start(this, routine, name ?? Routine.NameOf(routine));
    }

    /// <summary>Stops every routine with that name running on this component.</summary>
    public void StopRoutine(string name) => Node.World.Routines.Stop(this, name);

    public void StopAllRoutines() => Node.World.Routines.StopAll(this);
}
