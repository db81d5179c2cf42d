using Engine.Scene;

namespace Engine.Tests.Scene;

/// <summary>
/// A script that writes each hook it runs to <see cref="Log"/> as "tag:hook@frame", and can run an action in its
/// per-frame entry and its destruction hook. Tests clear the log in their constructor.
/// </summary>
internal sealed class Recorder : Behaviour
{
    public static readonly List<string> Log = new();

    public Action<Recorder>? EachFrame;

    public Action<Recorder>? WhenDestroyed;

    public string Tag { get; set; } = "";

    protected override void OnCreated() => Write("create");

    protected override void OnFirstFrame() => Write("first");

    protected override void OnFrame()
    {
        Write("frame");
        EachFrame?.Invoke(this);
    }

    protected override void OnQuit() => Write("quit");

    protected override void OnDestroyed()
    {
        Write("destroy");
        WhenDestroyed?.Invoke(this);
    }

    private void Write(string hook) => Log.Add($"{Tag}:{hook}@{World.Require().Frame}");
}
