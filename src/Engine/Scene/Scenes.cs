using Engine.Resources;

namespace Engine.Scene;

/// <summary>
/// Scene changes asked for by game code: a loading screen moving on to a machine, a machine back to the lobby.
/// </summary>
/// <remarks>
/// <para>
/// The switch happens at one point of the frame: last, after deferred destructions (see <see cref="World.Step"/>),
/// never inside a hook. There the new scene's nodes are built, every root node not marked
/// <see cref="Node.KeepAcrossLoads"/> is destroyed (destruction hooks run), the new roots enter the scene and come to
/// life (creation hooks, root by root), and the resource caches release what the old scene used and nothing else
/// holds (see <see cref="ResourceUse"/>). First-frame entries of the new scene run in the next frame.
/// </para>
/// <para>
/// A scene that cannot be loaded (a missing file, bad JSON, a component that cannot be made) never switches: the
/// running scene goes on, and the handle's <see cref="SceneLoad.Error"/> and one error line in the log name the file
/// and what is wrong.
/// </para>
/// </remarks>
public static class Scenes
{
    /// <summary>The resource path of the running scene; null before the first one has loaded.</summary>
    public static string? Current => World.Require().ScenePath;

    /// <summary>
    /// Loads the scene at <paramref name="resourcePath"/> ("scenes/machine"): its file is read and parsed, and its
    /// images decoded, now, on this thread; the switch happens at the end of this frame (of the next one when called
    /// between frames). A load asked for before it and not switched yet is replaced. A scene that cannot be read
    /// gives a handle that has already failed.
    /// </summary>
    public static SceneLoad Load(string resourcePath)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        return World.Require().RequestLoad(resourcePath, async: false);
    }

    /// <summary>
    /// Starts loading the scene at <paramref name="resourcePath"/> off the main thread: the file is read and parsed
    /// and its images decoded on a worker, while the running scene goes on and can show
    /// <see cref="SceneLoad.Progress"/>; only building the nodes is left to the main thread, at the switch point of
    /// the first frame that ends after the work is done.
    /// <para>
    /// On the headless host, where frames are fixed steps, the work moves one step per frame, so the switch lands on
    /// a frame that can be known: the file is read in the frame of the call, each image it names is decoded in one
    /// frame after that, then the file is parsed in one more; the switch happens at the end of that last frame. A
    /// scene naming two images, asked for in frame F, switches at the end of frame F + 3.
    /// </para>
    /// </summary>
    /// <example>
    /// <code>
    /// IEnumerator LoadMachine()
    /// {
    ///     SceneLoad load = Scenes.LoadAsync("scenes/machine");
    ///     while (!load.IsDone)
    ///     {
    ///         bar.Value = load.Progress;
    ///         yield return null;
    ///     }
    ///     if (load.State == SceneLoadState.Failed)
    ///         ShowError(load.Error);
    /// }
    /// </code>
    /// </example>
    public static SceneLoad LoadAsync(string resourcePath)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        return World.Require().RequestLoad(resourcePath, async: true);
    }
}
