/*
 * Specifies how repeated tweens move, count their loops and end. Restart jumps back to the start,
 * Yoyo runs the eased path backwards in alternate loops, and Incremental begins each loop where
 * the last one ended. OnLoop reports a finished loop that has another after it, whereas the end of
 * the last loop is reported by OnComplete. The tests mostly use steps of 0.25 s, which add up
 * without rounding, so values at loop boundaries can be compared exactly.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenLoopTests
{
    private readonly TweenRunner _runner = new();

    /// <summary>
    /// The fourth value shows the boundary at 1 s: Restart already writes the 0 of the second loop,
    /// while the other two write 1. The last step lands on the end of the final loop, so Restart
    /// writes 1 there, not 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f })]
    public void TestTwoLoopsOfEachType(LoopType type, float[] expected)
    {
        var values = new List<float>();
        var loopsSeen = new List<int>();
        int completions = 0;
        var tween = _runner.To(() => 0f, values.Add, 1f, 1f).SetEase(Ease.Linear)
            .SetLoops(2, type).OnLoop(loopsSeen.Add).OnComplete(() => completions++);

        // Two steps more than the 8 needed, to show that nothing is written after completion.
        for (int i = 0; i < 10; i++)
            _runner.Advance(0.25f);

        Assert.Equal(expected, values);
        Assert.Equal([1], loopsSeen);
        Assert.Equal(1, completions);
        Assert.Equal(TweenState.Completed, tween.State);
    }

    [Fact]
    public void TestYoyoRetracesTheEasedPath()
    {
        var values = new List<float>();
        _runner.To(() => 0f, values.Add, 1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);

        for (int i = 0; i < 8; i++)
            _runner.Advance(0.25f);

        // On the way back the ease is applied to the mirrored time: 0.25 s into the second loop
        // gives 0.75² = 0.5625, not 1 - 0.25² = 0.9375.
        Assert.Equal([0.0625f, 0.25f, 0.5625f, 1f, 0.5625f, 0.25f, 0.0625f, 0f], values);
    }

    [Fact]
    public void TestEndlessLoopsGoOnUntilKilledAndCountEveryLoop()
    {
        int value = 0, lastLoop = 0;
        var tween = _runner.To(() => 0, v => value = v, 4, 1f).SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Incremental).OnLoop(n => lastLoop = n);

        for (int i = 0; i < 1000; i++)
            _runner.Advance(0.25f);

        Assert.Equal(TweenState.Running, tween.State);
        Assert.Equal(250, lastLoop);
        Assert.Equal(250, tween.CompletedLoops);
        Assert.Equal(1000, value); // 250 loops of 4

        // An endless tween has no last loop to jump to, so Complete adds just the loop in
        // progress: 1000 + 4.
        tween.Complete(); // ends the current loop
        Assert.Equal(1004, value);
        Assert.Equal(TweenState.Completed, tween.State);
    }

    [Fact]
    public void TestOneFrameSpanningSeveralLoopsReportsEach()
    {
        var loopsSeen = new List<int>();
        float value = -1;
        _runner.To(() => 0f, v => value = v, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(5).OnLoop(loopsSeen.Add);

        _runner.Advance(0.35f);

        // 0.35 s is three and a half loops of 0.1 s, so three calls come in order within one
        // Advance, and the value is halfway through the fourth.
        Assert.Equal([1, 2, 3], loopsSeen);
        Assert.Equal(0.5f, value, 4);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)] // ends after the way back
    [InlineData(LoopType.Yoyo, 3, 1f)]
    [InlineData(LoopType.Incremental, 3, 3f)]
    public void TestCompleteJumpsToTheEndOfTheLastLoop(LoopType type, int loops, float expected)
    {
        float value = -1;
        var tween = _runner.To(() => 0f, v => value = v, 1f, 1f).SetLoops(loops, type);
        _runner.Advance(0.3f);

        tween.Complete();

        Assert.Equal(expected, value);
        // The final loop isn't added to CompletedLoops, even after Complete.
        Assert.Equal(loops - 1, tween.CompletedLoops);
    }

    [Fact]
    public void TestBadLoopSettingsAreRefused()
    {
        var tween = _runner.To(() => 0f, _ => { }, 1f, 1f);
        Assert.Contains("1 or more, or -1", Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetLoops(0)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetLoops(-2));
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetLoops(2, (LoopType)7));
        // One step starts the tween, and from then on its loop settings are locked.
        _runner.Advance(0.1f);
        Assert.Contains("already started", Assert.Throws<InvalidOperationException>(() => tween.SetLoops(2)).Message);
    }
}
