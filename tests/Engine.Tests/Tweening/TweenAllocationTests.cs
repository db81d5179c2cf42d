using System.Numerics;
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
        Assert.Equal(1120, runner.RunningCount);
        Assert.True(floats[999] > 0f);
    }
}
