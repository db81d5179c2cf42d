namespace Engine.Resources;

/// <summary>
/// Which scene each cached resource was last asked for, so that a scene change releases what only the old scene
/// used. Scenes are numbered as their loads are asked for; a cache records <see cref="Scene"/> on every entry it
/// hands out (a cache hit counts), and once per scene change every cache registered here is asked to release the
/// entries that were last asked for by an older scene and that nothing alive still holds
/// (<see cref="IResourceCache.ReleaseUnused"/>).
/// </summary>
/// <remarks>
/// Scene numbers and registrations belong to the current host's run (its <see cref="AssetStore"/>); a new host starts
/// with none but the engine's own. The engine's own caches (templates and images, see <see cref="Assets"/>) are
/// registered from the start and run first. A cache of another kind (sound clips, fonts) joins with <see cref="Register"/>:
/// <code>
/// sealed class ClipCache : IResourceCache
/// {
///     readonly Dictionary&lt;string, (AudioClip Clip, int Scene)&gt; _clips = new();
///     public AudioClip Get(string path)
///     {
///         AudioClip clip = _clips.TryGetValue(path, out var e) ? e.Clip : AudioClip.Load(path);
///         _clips[path] = (clip, ResourceUse.Scene);
///         return clip;
///     }
///     public void ReleaseUnused(ResourceRelease release)
///     {
///         foreach (var (path, e) in _clips.ToList())
///             if (release.CanRelease(e.Scene, e.Clip)) { _clips.Remove(path); e.Clip.Unload(); release.Released(path); }
///     }
/// }
/// ResourceUse.Register(new ClipCache());
/// </code>
/// </remarks>
public static class ResourceUse
{
    // Flows with the thread (and the tasks it starts) that prepares a scene, so it stays with that preparation.
    internal static readonly AsyncLocal<int?> Preparing = new();

    /// <summary>
    /// The number of the scene that resources asked for now belong to: the scene being prepared, on the threads that
    /// prepare it, else the running scene. 0 before any scene has loaded.
    /// </summary>
    public static int Scene => Assets.Current.Use.Scene;

    /// <summary>The number of the running scene; 0 before any scene has loaded.</summary>
    public static int RunningScene => Assets.Current.Use.RunningScene;

    /// <summary>
    /// Adds a cache to be asked at every scene change of the current run, after those added before it (the engine's
    /// own first). Adding one twice does nothing.
    /// </summary>
    public static void Register(IResourceCache cache) => Assets.Current.Use.Register(cache);

    /// <summary>Stops asking <paramref name="cache"/>; false when it was not registered. The engine's own cannot be removed.</summary>
    public static bool Unregister(IResourceCache cache) => Assets.Current.Use.Unregister(cache);

    /// <summary>Until disposed, resources asked for on this thread (and the tasks it starts) belong to scene <paramref name="scene"/>.</summary>
    internal static PreparingScope PrepareFor(int scene)
    {
        int? previous = Preparing.Value;
        Preparing.Value = scene;
        return new PreparingScope(previous);
    }

    internal readonly struct PreparingScope(int? previous) : IDisposable
    {
        public void Dispose() => Preparing.Value = previous;
    }
}
