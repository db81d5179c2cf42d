/*
 * Checks that stepping a TweenRunner takes no heap memory once its tweens are under way. Each test
 * fills a runner, advances it through warm-up frames so that first-step work is over, then reads
 * the thread's allocated byte count before and after a longer run of frames. Building tweens,
 * closures and assertions must stay outside those two readings, since a single allocation between
 * them fails the test. The closing checks on counts and values prove that the tweens were really
 * running while measured.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Scene;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenAllocationTests
{
    [Fact]
    public void TestAdvanceAllocatesNothingWithManyRunningTweens()
    {
        var runner = new TweenRunner();
        var floats = new float[1000];
        for (int i = 0; i < floats.Length; i++)
        {
            // The closures need their own copy, because a for loop shares one variable between
            // iterations and they would otherwise all index past the end of the array.
            int index = i;
            runner.To(() => floats[index], v => floats[index] = v, index, 1000f).SetEase((Ease)(index % 8));
        }
        // A few of every other kind, to show none of them boxes its values.
        int n = 0;
        Color color = Color.White;
        Vector2 v2 = default;
        Vector3 v3 = default;
        Vector4 v4 = default;
        for (int i = 0; i < 20; i++)
        {
            runner.To(() => n, v => n = v, 1000, 1000f);
            runner.To(() => color, c => color = c, Color.Black, 1000f);
            runner.Alpha(() => color, c => color = c, 0f, 1000f);
            runner.To(() => v2, v => v2 = v, Vector2.One, 1000f);
            runner.To(() => v3, v => v3 = v, Vector3.One, 1000f);
            runner.To(() => v4, v => v4 = v, Vector4.One, 1000f).SetTarget(new Probe());
        }
        for (int i = 0; i < 10; i++)
            runner.Advance(1f / 60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
            runner.Advance(1f / 60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 1000 float tweens plus 20 rounds of 6 others. None can finish, as 210 frames cover only
        // 3.5 of the 1000 seconds.
        Assert.Equal(1120, runner.RunningCount);
        Assert.True(floats[999] > 0f);
    }

    [Fact]
    public void TestSteadyFramesOfSequencesLoopsAndOwnedTweensAllocateNothing()
    {
        using var host = new Host();
        var runner = new TweenRunner();
        var owner = new Node("owner");
        var values = new double[400];
        long coins = 0;
        var curve = EaseCurve.Smooth(new(0, 0), new(0.6, 1.1), new(1, 1));
        int callbacks = 0;
        for (int i = 0; i < 100; i++)
        {
            int k = i;
            // A looping sequence of four kinds of item, owned by a node, with callbacks at every loop.
            runner.Sequence()
                .Append(runner.To(() => values[k], v => values[k] = v, 1.0, 0.5f).SetEase(Ease.OutElastic, 1.2, 0.4))
                .Join(runner.To(() => (float)values[k + 100], v => values[k + 100] = v, 2f, 0.25f).SetEase(curve))
                .AppendCallback(() => callbacks++)
                .AppendInterval(0.1f)
                .Append(runner.Punch(() => default, v => values[k + 200] = v.X, new(3, 0, 0), 0.3f))
                .SetLoops(-1, k % 2 == 0 ? LoopType.Yoyo : LoopType.Restart)
                .SetOwner(owner)
                .OnLoop(_ => callbacks++);
            runner.To(() => coins, v => coins = v, 1_000_000_000_000L, 1000f).SetDelay(0.2f).SetUnscaledTime();
            runner.To(() => (float)values[k + 300], v => values[k + 300] = v, 1f, 0.2f).SetLoops(-1, LoopType.Incremental).SetTimeScale(1.5f);
        }
        // One second of warm-up outlasts the 0.9 s sequence (0.5 + 0.1 + 0.3), so the first loop
        // change happens before measuring.
        for (int i = 0; i < 60; i++)
            runner.Advance(1f / 60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
            runner.Advance(1f / 60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Three a round: the sequence, the coin count and the incremental loop. Tweens placed
        // inside a sequence are not counted separately.
        Assert.Equal(300, runner.RunningCount);
        // Six seconds hold six full loops of 0.9 s, so OnLoop alone gives about 600 calls; passing
        // 1000 needs the appended callback to run too.
        Assert.True(callbacks > 1000, $"only {callbacks} callbacks ran");
        Assert.True(coins > 0);
    }
}
