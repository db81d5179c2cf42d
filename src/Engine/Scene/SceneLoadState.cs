namespace Engine.Scene;

public enum SceneLoadState
{
    /// <summary>The file is being read and its images decoded; the old scene is still running.</summary>
    Preparing,

    /// <summary>The new scene is running: its nodes came to life at the switch point of <see cref="SceneLoad.LoadedFrame"/>.</summary>
    Loaded,

    /// <summary>The scene cannot be loaded (<see cref="SceneLoad.Error"/> says why); the old scene is still running.</summary>
    Failed,

    /// <summary>Another load was asked for before this one switched; this one never will.</summary>
    Replaced,
}
