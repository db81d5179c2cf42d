using System.Collections;
using Engine.Scene;

namespace Engine.Tests.Scene;

/// <summary>
/// Asks for a scene change from its first-frame entry (<see cref="Target"/>, through <see cref="Scenes.LoadAsync"/>
/// unless <see cref="Now"/>), and records the handle's progress once per frame from a routine until it is done.
/// </summary>
internal sealed class SceneLoader : Behaviour
{
    public static SceneLoad? LastLoad;
    public static readonly List<(long Frame, float Progress)> Samples = new();

    public string Target { get; set; } = "";

    public bool Now { get; set; }

    public static void Reset()
    {
        LastLoad = null;
        Samples.Clear();
    }

    protected override void OnFirstFrame()
    {
        LastLoad = Now ? Scenes.Load(Target) : Scenes.LoadAsync(Target);
        StartRoutine(Watch(LastLoad));
    }

    private static IEnumerator Watch(SceneLoad load)
    {
        while (!load.IsDone)
        {
            Samples.Add((World.Require().Frame, load.Progress));
            yield return null;
        }
    }
}
