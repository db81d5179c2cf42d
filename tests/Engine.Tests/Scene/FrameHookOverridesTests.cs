/*
 * Checks that FrameHookOverrides tells from a behaviour's type whether it has per-frame work,
 * asking twice so that the remembered answer is tested too.
 */
using Engine.Scene;

namespace Engine.Tests.Scene;

public class FrameHookOverridesTests
{
    private class NoFrame : Behaviour
    {
        protected override void OnCreated()
        {
        }
    }

    private class Frames : Behaviour
    {
        public int Count;

        protected override void OnFrame() => Count++;
    }

    /// <summary>
    /// Overrides nothing itself; the override in its base class must count.
    /// </summary>
    private sealed class InheritsFrames : Frames;

    private sealed class CallsBase : Behaviour
    {
        public int Count;

        protected override void OnFrame()
        {
            base.OnFrame();
            Count++;
        }
    }

    /// <summary>
    /// "new virtual" starts a separate method, so this is not an override of the engine's hook, yet
    /// the expected answer is true.
    /// </summary>
    private class Hides : Behaviour
    {
        protected new virtual void OnFrame()
        {
        }
    }

    /// <summary>
    /// Its base overrides a different hook, which must not count.
    /// </summary>
    private sealed class NoFrameEither : NoFrame;

    public static TheoryData<Type, bool> Types() => new()
    {
        { typeof(NoFrame), false },
        { typeof(NoFrameEither), false },
        { typeof(Frames), true },
        { typeof(InheritsFrames), true },
        { typeof(CallsBase), true },
        // Hiding the hook is odd enough to keep the old way: the loop visits it.
        { typeof(Hides), true },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void ATypeHasFrameWorkWhenItOrABaseOverridesTheHook(Type type, bool expected)
    {
        Assert.Equal(expected, FrameHookOverrides.Overrides(type));
        // The answer is kept per type.
        Assert.Equal(expected, FrameHookOverrides.Overrides(type));
    }
}
