namespace Engine.Resources;

/// <summary>A cache of loaded resources that gives back what an old scene alone used; see <see cref="ResourceUse"/>.</summary>
public interface IResourceCache
{
    /// <summary>
    /// Runs on the main thread once per scene change, at the switch point at the end of the frame, after the new
    /// scene's nodes came to life and the old ones were destroyed. Remove and free every entry for which
    /// <see cref="ResourceRelease.CanRelease"/> is true; entries that refer to other resources and stay (a template
    /// and its images) go to <see cref="ResourceRelease.Hold"/>, so caches asked later keep those.
    /// </summary>
    void ReleaseUnused(ResourceRelease release);
}

/// <summary>
/// A component that keeps resources where the engine cannot see them: in a private field, a dictionary, a closure.
/// At a scene change the engine finds what live components use through their public properties (a sprite, a
/// texture, a sprite set, a frame sequence, a template, a sound clip, arrays of those); a component of a node that
/// stays across loads and keeps others must name them here, or they may be released under it.
/// </summary>
public interface IHoldsResources
{
    /// <summary>Called at a scene change, on the main thread; pass each resource kept to <see cref="ResourceRelease.Hold"/>.</summary>
    void HoldResources(ResourceRelease release);
}
