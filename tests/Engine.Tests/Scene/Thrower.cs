/*
 * Lets a test make one chosen lifecycle hook fail: each override passes its own name to Maybe,
 * which throws when that equals ThrowIn.
 */
using Engine.Scene;

namespace Engine.Tests.Scene;

/// <summary>A script whose hook named by <see cref="ThrowIn"/> throws; the others do nothing.</summary>
internal sealed class Thrower : Behaviour
{
    /// <summary>
    /// Static, so it applies to all instances and keeps its value until reassigned.
    /// </summary>
    public static string ThrowIn = "";

    protected override void OnCreated() => Maybe(nameof(OnCreated));

    protected override void OnFirstFrame() => Maybe(nameof(OnFirstFrame));

    protected override void OnFrame() => Maybe(nameof(OnFrame));

    protected override void OnQuit() => Maybe(nameof(OnQuit));

    protected override void OnDestroyed() => Maybe(nameof(OnDestroyed));

    private static void Maybe(string hook)
    {
        if (hook == ThrowIn)
            throw new InvalidOperationException($"boom in {hook}");
    }
}
