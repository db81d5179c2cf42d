/*
 * Checks which values a tween writes and when: easing, the moment its start is read, the exact
 * end, rounding of ints, vectors and colours, and the order of stepping. Each test creates tweens
 * on a runner, moves it on with Advance and looks at what the setters received. A tween reads its
 * start on its first step, writes on that step and the later ones, and leaves the runner when it
 * completes or is killed.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenStepTests
{
    private readonly TweenRunner _runner = new();

    /// <summary>
    /// Expected values are 2 + 8 * eased time. Out-quadratic at 0.5 gives 1 - 0.5 * 0.5 = 0.75, so
    /// 8; in-quadratic gives 0.25, so 4; in-out-sine at 0.25 gives (1 - cos(pi/4)) / 2 = 0.1464, so
    /// 3.1716.
    /// </summary>
    [Theory]
    [InlineData(null, 0.5f, 8f)] // no ease set: out-quadratic
    [InlineData(null, 0.25f, 5.5f)]
    [InlineData(Ease.Linear, 0.5f, 6f)]
    [InlineData(Ease.Linear, 0.75f, 8f)]
    [InlineData(Ease.InOutSine, 0.25f, 3.171573f)]
    [InlineData(Ease.InOutSine, 0.5f, 6f)]
    [InlineData(Ease.InQuad, 0.5f, 4f)]
    public void TestValueAtElapsedTimeFollowsEase(Ease? ease, float elapsed, float expected)
    {
        float value = float.NaN;
        var tween = _runner.To(() => 2f, v => value = v, 10f, 1f);
        // A null row makes no SetEase call at all, which is how the default ease gets tested.
        if (ease is { } e)
            tween.SetEase(e);

        // Reach `elapsed` in two frames so the sum of deltas, not a single delta, decides the value.
        _runner.Advance(elapsed / 2);
        _runner.Advance(elapsed / 2);

        Assert.Equal(expected, value, 4);
        Assert.Equal(elapsed, tween.Elapsed, 6);
    }

    [Fact]
    public void TestStartValueIsReadOnFirstStepNotAtCreation()
    {
        float source = 1f;
        int reads = 0;
        var sets = new List<float>();
        var tween = _runner.To(() => { reads++; return source; }, sets.Add, 3f, 1f).SetEase(Ease.Linear);
        // Changed between creation and the first step: a start read too early would be 1 and the
        // first write 1.5.
        source = 2f;

        Assert.Equal(0, reads);
        Assert.False(tween.HasStarted);

        _runner.Advance(0.25f);
        // Must go unnoticed, as the start is already kept. The second write is 2 + (3 - 2) * 0.5 =
        // 2.5.
        source = 100f;
        _runner.Advance(0.25f);

        Assert.Equal(1, reads);
        Assert.Equal(2f, tween.StartValue);
        Assert.Equal([2.25f, 2.5f], sets);
    }

    [Fact]
    public void TestSetterIsFirstCalledOnFirstAdvanceWithThatFramesDelta()
    {
        var sets = new List<float>();
        _runner.To(() => 0f, sets.Add, 1f, 1f).SetEase(Ease.Linear);

        Assert.Empty(sets);
        // The whole delta of the first frame counts. A tween that spent this frame only on
        // starting would write 0.
        _runner.Advance(0.1f);
        Assert.Equal(0.1f, Assert.Single(sets), 6);
    }

    [Fact]
    public void TestZeroDeltaFirstStepWritesTheStartValue()
    {
        var sets = new List<float>();
        _runner.To(() => 4f, sets.Add, 8f, 1f);

        // A step of no time still starts the tween: the getter is read and its value written back
        // unchanged.
        _runner.Advance(0f);

        Assert.Equal([4f], sets);
    }

    /// <summary>
    /// 8 * 0.125 is exactly 1 s. With 0.3 the third frame reaches 0.9 s and the fourth 1.2 s, so
    /// the end falls inside a frame.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 8)] // lands exactly on the duration
    [InlineData(0.3f, 4)] // overshoots it
    public void TestCompletionWritesExactEndValueAndCallsBackOnce(float delta, int framesToEnd)
    {
        var sets = new List<float>();
        int completions = 0;
        // 0.1 and 0.7 have no exact float form, so interpolating up to the end could miss 0.7 by a
        // rounding error. The end value itself has to be written.
        var tween = _runner.To(() => 0.1f, sets.Add, 0.7f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);

        for (int i = 0; i < framesToEnd - 1; i++)
            _runner.Advance(delta);
        Assert.Equal(0, completions);
        Assert.Equal(TweenState.Running, tween.State);

        _runner.Advance(delta);
        // Five more frames after the end must add no write and no callback.
        for (int i = 0; i < 5; i++)
            _runner.Advance(delta);

        // One write for each frame up to and including the last one.
        Assert.Equal(framesToEnd, sets.Count);
        Assert.Equal(0.7f, sets[^1]);
        Assert.Equal(1, completions);
        Assert.Equal(TweenState.Completed, tween.State);
        Assert.Equal(0, _runner.RunningCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void TestNonPositiveDurationCompletesOnFirstAdvance(float duration)
    {
        var sets = new List<float>();
        int reads = 0, completions = 0;
        // With no time to divide by, the first step goes straight to the end. The start is still
        // read once, but 5 is not written.
        _runner.To(() => { reads++; return 5f; }, sets.Add, 9f, duration).OnComplete(() => completions++);

        _runner.Advance(1f / 60);
        _runner.Advance(1f / 60);

        Assert.Equal(1, reads);
        Assert.Equal([9f], sets);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// Halves go away from zero on both sides: 1.5 gives 2 and -1.5 gives -2. In the last row the
    /// distance between the ends is 4294967295, which does not fit an int, so subtracting in int
    /// would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0.5f, 2)] // 1.5 rounds away from zero
    [InlineData(0, -3, 0.5f, -2)]
    [InlineData(0, 5, 0.5f, 3)] // 2.5 too, not to even
    [InlineData(0, 4, 0.125f, 1)]
    [InlineData(10, 0, 0.34f, 7)] // 6.6
    [InlineData(int.MinValue, int.MaxValue, 0.5f, -1)] // -0.5, without overflowing on the way
    public void TestIntTweenRoundsHalfAwayFromZero(int from, int to, float elapsed, int expected)
    {
        // A value no row expects, so a setter that is never called fails the test.
        int value = 12345;
        _runner.To(() => from, v => value = v, to, 1f).SetEase(Ease.Linear);

        _runner.Advance(elapsed);

        Assert.Equal(expected, value);
    }

    [Fact]
    public void TestColourAndVectorTweensInterpolateEveryComponent()
    {
        Color color = default;
        Vector2 v2 = default;
        Vector3 v3 = default;
        Vector4 v4 = default;
        // Components rise, fall or stay at different rates, so mixing up two of them gives a wrong
        // result. Green goes from 0.2 to 0.4, so half way is 0.3.
        _runner.To(() => new Color(0, 0.2f, 1, 0), c => color = c, new Color(1, 0.4f, 0, 1), 1f).SetEase(Ease.Linear);
        _runner.To(() => new Vector2(0, 10), v => v2 = v, new Vector2(2, 0), 1f).SetEase(Ease.Linear);
        _runner.To(() => Vector3.Zero, v => v3 = v, new Vector3(1, -2, 4), 1f).SetEase(Ease.Linear);
        _runner.To(() => Vector4.One, v => v4 = v, new Vector4(3, 3, -1, 1), 1f).SetEase(Ease.Linear);

        _runner.Advance(0.5f);

        Assert.Equal(new Color(0.5f, 0.3f, 0.5f, 0.5f), color);
        Assert.Equal(new Vector2(1, 5), v2);
        Assert.Equal(new Vector3(0.5f, -1, 2), v3);
        Assert.Equal(new Vector4(2, 2, 0, 1), v4);

        // The two halves add up to exactly 1 s, so the end values can be compared without a
        // tolerance.
        _runner.Advance(0.5f);

        Assert.Equal(new Color(1, 0.4f, 0, 1), color);
        Assert.Equal(new Vector4(3, 3, -1, 1), v4);
    }

    [Fact]
    public void TestAlphaTweenChangesOnlyAlphaOfTheLiveColour()
    {
        // A mask that was made transparent and fades in to 0.6 over 0.2 s with the default ease.
        Color mask = new(0.2f, 0.4f, 0.6f, 0f);
        var sets = new List<Color>();
        // The setter stores into mask and the getter reads it back, so each step starts from the
        // colour as it is now. Only the alpha comes from the tween.
        var tween = _runner.Alpha(() => mask, c => { mask = c; sets.Add(c); }, 0.6f, 0.2f);
        _runner.Advance(0.1f);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), tween.StartValue);
        Assert.Equal(0.2f, sets[0].R);
        Assert.Equal(0.4f, sets[0].G);
        Assert.Equal(0.6f, sets[0].B);
        Assert.Equal(0.45f, sets[0].A, 5); // 0.6 * out-quadratic(0.5)

        mask = new Color(1, 1, 1, 1); // changed by someone else during the fade: the change survives it
        _runner.Advance(0.1f);

        // The tween overwrites the alpha of 1 set from outside with its own 0.6, while red, green
        // and blue stay as set.
        Assert.Equal(new Color(1, 1, 1, 0.6f), sets[^1]);
        Assert.Equal(TweenState.Completed, tween.State);
    }

    [Fact]
    public void TestTweensStepInCreationOrder()
    {
        var order = new List<string>();
        // The three tweens have different value types (float, Color, int), so stepping them type
        // by type could break the order.
        _runner.To(() => 0f, _ => order.Add("a"), 1f, 1f);
        _runner.Alpha(() => Color.White, _ => order.Add("b"), 0f, 1f);
        _runner.To(() => 0, _ => order.Add("c"), 1, 1f);

        _runner.Advance(0.1f);

        Assert.Equal(["a", "b", "c"], order);
    }

    [Fact]
    public void TestTweensLeftAfterOthersEndedKeepCreationOrder()
    {
        var order = new List<string>();
        _runner.To(() => 0f, _ => order.Add("a"), 1f, 1f);
        // Lives through the first frame (0.1 s) and ends in the second (0.2 s), so it is removed
        // while the runner is stepping. The killed tween goes between two frames.
        _runner.To(() => 0f, _ => order.Add("short"), 1f, 0.15f);
        Tween<float> killed = _runner.To(() => 0f, _ => order.Add("killed"), 1f, 1f);
        _runner.To(() => 0f, _ => order.Add("b"), 1f, 1f);

        _runner.Advance(0.1f);
        killed.Kill();
        _runner.Advance(0.1f); // "short" completes in this frame
        _runner.To(() => 0f, _ => order.Add("c"), 1f, 1f);
        // Drops what was logged before, so only the two frames after both removals count.
        order.Clear();
        _runner.Advance(0.1f);
        _runner.Advance(0.1f);

        Assert.Equal(["a", "b", "c", "a", "b", "c"], order);
        Assert.Equal(3, _runner.RunningCount);
    }
}
