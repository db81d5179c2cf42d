using Engine.Core;
using Engine.Scene;

namespace Engine.Resources;

/// <summary>One store's scene numbers and the caches asked at a scene change; <see cref="ResourceUse"/> reaches the current run's.</summary>
internal sealed class ResourceUseState
{
    private readonly List<IResourceCache> _caches;
    private readonly IResourceCache _own;
    private readonly object _gate = new();
    private int _running;
    private int _lastNumber;

    public ResourceUseState(IResourceCache own)
    {
        _own = own;
        _caches = [own];
    }

    /// <inheritdoc cref="ResourceUse.Scene"/>
    public int Scene => ResourceUse.Preparing.Value ?? Volatile.Read(ref _running);

    /// <inheritdoc cref="ResourceUse.RunningScene"/>
    public int RunningScene => Volatile.Read(ref _running);

    /// <inheritdoc cref="ResourceUse.Register"/>
    public void Register(IResourceCache cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        lock (_gate)
        {
            if (!_caches.Contains(cache))
                _caches.Add(cache);
        }
    }

    /// <inheritdoc cref="ResourceUse.Unregister"/>
    public bool Unregister(IResourceCache cache)
    {
        if (ReferenceEquals(cache, _own))
            return false;
        lock (_gate)
            return _caches.Remove(cache);
    }

    /// <summary>A new scene number, for a load that has just been asked for.</summary>
    public int NextNumber() => Interlocked.Increment(ref _lastNumber);

    /// <summary>
    /// Makes <paramref name="scene"/> the running scene and, when <paramref name="release"/> is set, asks every cache to
    /// release what is left of older scenes. Runs on the main thread, after the new scene's nodes came to life.
    /// Returns what was released (resource names, cache by cache).
    /// </summary>
    public IReadOnlyList<string> SceneChanged(World world, int scene, bool release)
    {
        Volatile.Write(ref _running, scene);
        if (!release)
            return [];
        var r = new ResourceRelease(scene);
        world.VisitNodes(node =>
        {
            if (!node.IsDestroyed)
                r.HoldComponents(node);
        });
        IResourceCache[] caches;
        lock (_gate)
            caches = _caches.ToArray();
        foreach (IResourceCache cache in caches)
        {
            try
            {
                cache.ReleaseUnused(r);
            }
            catch (Exception e)
            {
                GameLog.Exception(e, $"Releasing the old scene's resources from {cache.GetType().Name}");
            }
        }
        return r.ReleasedNames;
    }
}
