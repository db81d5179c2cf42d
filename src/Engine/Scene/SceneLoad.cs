using Engine.Core;
using Engine.Resources;

namespace Engine.Scene;

/// <summary>
/// A handle on a scene load asked for with <see cref="Scenes.Load"/> or <see cref="Scenes.LoadAsync"/>. A routine may
/// yield it: it resumes once the load is done, whether the scene switched (<see cref="SceneLoadState.Loaded"/>) or
/// not (<see cref="SceneLoadState.Failed"/>, <see cref="SceneLoadState.Replaced"/>). Read it on the main thread.
/// </summary>
public sealed class SceneLoad : IPendingOperation
{
    private Task? _work;

    internal SceneLoad(AssetStore assets, string path, int sceneNumber)
    {
        Path = path;
        SceneNumber = sceneNumber;
        Preparation = new ScenePreparation(assets, path, sceneNumber);
    }

    /// <summary>The scene's resource path, as asked for ("scenes/machine").</summary>
    public string Path { get; }

    public SceneLoadState State { get; private set; }

    /// <summary>True once the load has switched, failed or been replaced.</summary>
    public bool IsDone => State != SceneLoadState.Preparing;

    /// <summary>
    /// How much of the work is done, from 0 to 1, never going back: reading the file, decoding each image it names
    /// (weighed by file size) and building its nodes. It reaches 1 when the scene has switched, and keeps its last
    /// value when the load failed or was replaced.
    /// </summary>
    /// <remarks>On the headless host it moves only at the switch point, by the step waited for there, so each frame reads the same value in every run.</remarks>
    public float Progress => State == SceneLoadState.Loaded ? 1f : _frozenProgress ?? _stepped ?? Preparation.Fraction;

    private float? _frozenProgress;

    // The fraction as of the last switch point, for frames that game time decides.
    private float? _stepped;

    /// <summary>Why the load did not switch, naming the file; null while preparing and after a switch.</summary>
    public string? Error { get; private set; }

    /// <summary>The frame at whose end the new scene's nodes came to life; -1 until then.</summary>
    public long LoadedFrame { get; private set; } = -1;

    internal int SceneNumber { get; }

    internal ScenePreparation Preparation { get; }

    /// <summary>Starts the preparation on a worker: every step, or (for frames that game time decides) just the next one.</summary>
    internal void StartWork(bool allSteps)
    {
        if (!allSteps)
            _stepped ??= 0f;
        _work = allSteps
            ? Task.Run(Preparation.RunAll)
            : Task.Run(() => Preparation.Step());
    }

    /// <summary>
    /// At the switch point: true when the preparation has finished and the switch may happen now. With
    /// <paramref name="waitForStep"/> (the headless host) the step started last frame is waited for and the next
    /// one started, so every frame moves the work by exactly one step.
    /// </summary>
    internal bool ReadyAtFrameEnd(bool waitForStep)
    {
        if (_work is null)
            return Preparation.IsFinished;
        if (!waitForStep)
            return _work.IsCompleted;
        _work.Wait();
        _stepped = Preparation.Fraction;
        if (Preparation.IsFinished)
            return true;
        StartWork(allSteps: false);
        return false;
    }

    internal void Switched(long frame)
    {
        State = SceneLoadState.Loaded;
        LoadedFrame = frame;
    }

    internal void Fail(string error)
    {
        _frozenProgress = Preparation.Fraction;
        Error = error;
        State = SceneLoadState.Failed;
        GameLog.Error(error);
    }

    internal void Replace(SceneLoad newer)
    {
        _frozenProgress = Preparation.Fraction;
        Preparation.Cancelled = true;
        Error = $"Scene '{Path}' was not loaded: a load of '{newer.Path}' was asked for before it switched.";
        State = SceneLoadState.Replaced;
    }

    public override string ToString() => $"{Path} ({State}, {Progress:P0})";
}
