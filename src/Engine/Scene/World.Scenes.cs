using Engine.Core;
using Engine.Resources;

namespace Engine.Scene;

public sealed partial class World
{
    private SceneLoad? _pendingLoad;

    /// <summary>The resource path of the running scene (the last one loaded); null before any.</summary>
    public string? ScenePath { get; private set; }

    /// <summary>The load that has been asked for and has not switched yet; null when none.</summary>
    public SceneLoad? PendingLoad => _pendingLoad;

    /// <summary>Asks for a scene change (see <see cref="Scenes"/>); a load asked for earlier and not yet switched is replaced.</summary>
    internal SceneLoad RequestLoad(string path, bool async)
    {
        var load = new SceneLoad(Services.Assets, path, Services.Assets.Use.NextNumber());
        _pendingLoad?.Replace(load);
        _pendingLoad = load;
        if (!async)
            load.Preparation.RunAll();
        else
            load.StartWork(allSteps: FollowsWallClock);
        if (!async && load.Preparation.Error is { } error)
        {
            _pendingLoad = null;
            load.Fail(DescribeFailure(path, error));
        }
        return load;
    }

    /// <summary>
    /// The switch point, last in the frame after deferred destructions: a pending load whose preparation has finished
    /// switches now (see <see cref="SwitchScene"/>), or fails, leaving the running scene as it was.
    /// </summary>
    private void ApplySceneChange()
    {
        SceneLoad? load = _pendingLoad;
        if (load is null || !load.ReadyAtFrameEnd(waitForStep: !FollowsWallClock))
            return;
        _pendingLoad = null;
        if (load.Preparation.Error is { } error)
        {
            load.Fail(DescribeFailure(load.Path, error));
            return;
        }
        try
        {
            SwitchScene(load.Path, load.Preparation.Roots!, load.SceneNumber);
        }
        catch (TemplateException e)
        {
            load.Fail(DescribeFailure(load.Path, e));
            return;
        }
        load.Switched(Frame);
        Trace.Event("-", "Scenes", "Loaded", load.Path);
    }

    private static string DescribeFailure(string path, Exception error) =>
        error is TemplateException or ArgumentException
            ? $"Scene '{path}' cannot be loaded, so the running scene stays: {error.Message}"
            : $"Scene '{path}' cannot be loaded, so the running scene stays: {error.GetType().Name}: {error.Message}";

    /// <summary>
    /// Replaces the scene with one parsed from <paramref name="path"/>: its nodes are built off-scene first (a failure
    /// throws and leaves everything as it was), then the nodes not marked to stay are destroyed with their
    /// destruction hooks, then the new roots enter the scene and come to life, root by root, and last the caches
    /// release what only older scenes used (not on the world's first scene).
    /// </summary>
    /// <exception cref="TemplateException">A node cannot be built; the running scene is untouched.</exception>
    internal void SwitchScene(string path, IReadOnlyList<NodeRecipe> roots, int sceneNumber)
    {
        List<Node> built = TemplateBuilder.BuildDetached(this, path, roots);
        bool hadScene = ScenePath is not null;
        UnloadScene();
        ScenePath = path;
        TemplateBuilder.Attach(this, built, null);
        IReadOnlyList<string> released = Services.Assets.Use.SceneChanged(this, sceneNumber, release: hadScene);
        if (released.Count > 0)
            Trace.Event("-", "Scenes", "Released", string.Join(" ", released));
    }
}
