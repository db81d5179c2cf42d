/*
 * Covers what happens when user code throws inside a tween and when the runner is given bad input.
 * An exception from a getter, setter or callback is caught during Advance, logged with the tween's
 * description, and must not disturb the tweens before or after it. Bad arguments, by contrast,
 * throw straight to the caller and leave the runner unchanged. The log capture lives as long as
 * one test, because xUnit creates and disposes the class around each.
 */
using Engine.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenErrorTests : IDisposable
{
    private readonly TweenRunner _runner = new();
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The delta picks the moment of failure for a tween lasting 1 s: 0.25 fails in mid-flight,
    /// while 2 reaches the end value on the first step. A throwing completion callback leaves the
    /// state Completed, since the end was already reached.
    /// </summary>
    [Theory]
    [InlineData("getter", 0.25f, TweenState.Killed)]
    [InlineData("setter", 0.25f, TweenState.Killed)]
    [InlineData("setter", 2f, TweenState.Killed)] // the setter of the end value
    [InlineData("completion callback", 2f, TweenState.Completed)]
    public void TestThrowingPartIsLoggedAndOtherTweensGoOn(string part, float delta, TweenState expectedState)
    {
        var before = new List<float>();
        var after = new List<float>();
        int setterCalls = 0;
        // The two healthy tweens surround the failing one in stepping order and last 10 s, so both
        // are still running after the longest case of 2 + 2 s.
        _runner.To(() => 0f, before.Add, 1f, 10f).SetEase(Ease.Linear);
        var failing = _runner.To(
                () => part == "getter" ? throw new InvalidOperationException("boom") : 0f,
                _ =>
                {
                    setterCalls++;
                    if (part == "setter")
                        throw new InvalidOperationException("boom");
                },
                1f,
                1f)
            .SetId("bad")
            .OnComplete(() => throw new InvalidOperationException("boom"));
        _runner.To(() => 0f, after.Add, 1f, 10f).SetEase(Ease.Linear);

        _runner.Advance(delta);
        // The second frame shows that a failed tween isn't tried again: setter calls and logged
        // errors stay at one.
        _runner.Advance(delta);

        Assert.Equal(expectedState, failing.State);
        Assert.Equal(part == "getter" ? 0 : 1, setterCalls);
        // A single error also proves that a failing setter skips OnComplete, which would throw and
        // be logged as well.
        string error = Assert.Single(_log.Errors);
        Assert.StartsWith("tween ", error);
        Assert.Contains("id bad", error);
        Assert.Contains(part + ": System.InvalidOperationException: boom", error);
        Assert.Equal(2, before.Count);
        Assert.Equal(2, after.Count);
    }

    /// <summary>
    /// The nested Advance throws inside the setter, so it is handled like any other setter failure:
    /// the tween is killed and the error logged, while the outer Advance returns normally.
    /// </summary>
    [Fact]
    public void TestAdvanceFromInsideASetterIsRefused()
    {
        var tween = _runner.To(() => 0f, _ => _runner.Advance(0.1f), 1f, 1f);

        _runner.Advance(0.1f);

        Assert.Equal(TweenState.Killed, tween.State);
        Assert.Contains("Advance was called from inside", Assert.Single(_log.Errors));
        _runner.Advance(0.1f); // the runner is usable again
    }

    [Fact]
    public void TestBadArgumentsNameWhatWasWrong()
    {
        Assert.Equal("getter", Assert.Throws<ArgumentNullException>(() => _runner.To(null!, _ => { }, 1f, 1f)).ParamName);
        Assert.Equal("setter", Assert.Throws<ArgumentNullException>(() => _runner.To(() => 0, null!, 1, 1f)).ParamName);
        Assert.Equal("setter", Assert.Throws<ArgumentNullException>(() => _runner.Alpha(() => Color.White, null!, 1f, 1f)).ParamName);
        Assert.Equal("duration", Assert.Throws<ArgumentOutOfRangeException>(() => _runner.To(() => 0f, _ => { }, 1f, float.NaN)).ParamName);
        Assert.Equal("endAlpha", Assert.Throws<ArgumentOutOfRangeException>(() => _runner.Alpha(() => Color.White, _ => { }, float.NaN, 1f)).ParamName);
        Assert.Equal("id", Assert.Throws<ArgumentNullException>(() => _runner.KillById(null!)).ParamName);
        Assert.Equal("target", Assert.Throws<ArgumentNullException>(() => _runner.KillByTarget(null!)).ParamName);
        Assert.Throws<ArgumentNullException>(() => TweenRunner.Current = null!);
        // The rejected calls must not leave a half-made tween behind in the runner.
        Assert.Equal(0, _runner.RunningCount);
    }

    /// <summary>
    /// NaN needs its own case, because comparisons such as delta &lt; 0 are false for it. The empty
    /// list shows that the refusal comes before any tween is stepped.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void TestBadFrameDeltaIsRejected(float delta)
    {
        var sets = new List<float>();
        _runner.To(() => 0f, sets.Add, 1f, 1f);

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => _runner.Advance(delta));

        Assert.Equal("deltaSeconds", e.ParamName);
        Assert.Empty(sets);
    }
}
