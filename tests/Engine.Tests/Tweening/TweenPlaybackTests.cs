/*
 * Drives a TweenRunner by hand through Advance and checks how playback is controlled: pausing,
 * rewinding, restarting, delays, time scales, sequences, callbacks, and punch and shake motion.
 * xUnit makes a new instance of the class for each test, so the runner and the list of written
 * values start empty every time. Most deltas are binary fractions such as 0.25, whose sums are
 * exact in a float, which lets the checks compare values without a tolerance.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenPlaybackTests
{
    private readonly TweenRunner _runner = new();
    /// <summary>
    /// Holds every value the setter got, in order, so a test sees missing or extra writes and not
    /// only the last value.
    /// </summary>
    private readonly List<float> _sets = [];

    /// <summary>
    /// The getter returns 0 and the ease is linear, so with the default arguments the value written
    /// equals the seconds played: 0.25 s writes 0.25.
    /// </summary>
    private Tween<float> Start(float end = 1f, float duration = 1f) =>
        _runner.To(() => 0f, _sets.Add, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void TestPauseHoldsAndResumeGoesOnFromThere()
    {
        var tween = Start();
        _runner.Advance(0.25f);

        tween.Pause();
        // Neither writes nor counts: if the paused 0.5 s were added, the step after Resume would
        // write 1 instead of 0.5.
        _runner.Advance(0.5f);
        Assert.True(tween.IsPaused);
        Assert.Equal([0.25f], _sets);

        tween.Resume();
        _runner.Advance(0.25f);
        Assert.Equal([0.25f, 0.5f], _sets);
        Assert.Equal(1, _runner.RunningCount);
    }

    [Fact]
    public void TestRewindWritesTheStartAndHoldsUntilResumed()
    {
        float x = 5f;
        int reads = 0;
        // The getter reads the same x that the setter moves, so a second read after the start
        // would return a moved value. The counter shows that it happens once.
        var tween = _runner.To(() => { reads++; return x; }, v => x = v, 9f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _runner.Advance(0.75f);
        // 0.75 s less the 0.5 s delay leaves 0.25 s of play: 5 + (9 - 5) * 0.25 = 6.
        Assert.Equal(6f, x);

        tween.Rewind();
        // Rewind writes the start value itself, before any further Advance.
        Assert.Equal(5f, x);
        _runner.Advance(0.75f);
        Assert.Equal(5f, x); // paused

        tween.Resume();
        _runner.Advance(0.25f); // the delay again
        Assert.Equal(5f, x);
        // With the delay counted again, 0.25 + 0.5 s gives the same 0.25 s of play as before,
        // hence 6 once more.
        _runner.Advance(0.5f);
        Assert.Equal(6f, x);
        Assert.Equal(1, reads); // the start value read once is kept
    }

    [Fact]
    public void TestRestartPlaysAgainFromTheStartAndEndedTweensIgnoreControl()
    {
        var tween = Start();
        int completions = 0;
        tween.OnComplete(() => completions++);
        _runner.Advance(0.75f);

        tween.Restart();
        _runner.Advance(0.25f);
        // The 0 in the middle is written by Restart itself. Play then goes on without a call to
        // Resume.
        Assert.Equal([0.75f, 0f, 0.25f], _sets);

        // Takes the tween from 0.25 s past its 1 s end. The control calls below then act on a
        // completed tween and must change neither its state, its value nor its paused flag.
        _runner.Advance(1f);
        tween.Restart();
        tween.Rewind();
        tween.Pause();
        _runner.Advance(1f);
        Assert.Equal(1, completions);
        Assert.Equal(1f, _sets[^1]);
        Assert.Equal(TweenState.Completed, tween.State);
        Assert.False(tween.IsPaused);
    }

    [Fact]
    public void TestSequenceRewindsItemsLastFirstSoTheFirstStartWins()
    {
        float x = 0;
        // Both items work on x. The second reads its start only when its turn comes, so it starts
        // from the 1 the first one left.
        Sequence seq = _runner.Sequence()
            .Append(_runner.To(() => x, v => x = v, 1f, 0.25f))
            .Append(_runner.To(() => x, v => x = v, 5f, 0.25f));
        // 0.25 s for the first item and 0.125 s into the second, so both have a start value to put
        // back.
        _runner.Advance(0.375f);

        // Undoing the second item writes 1, then the first writes 0. In the opposite order x would
        // be left at 1.
        seq.Rewind();

        Assert.Equal(0f, x);
        // Works on the rewound sequence without a Resume and leaves x at the end value of the last
        // item.
        seq.Complete();
        Assert.Equal(5f, x);
        Assert.Equal(TweenState.Completed, seq.State);
    }

    [Theory]
    [InlineData(0f, 0.5f, 0.5f)] // no delay
    [InlineData(0.25f, 0.5f, 0.25f)] // the rest of the frame after the delay counts
    [InlineData(0.5f, 0.5f, 0f)] // ends on the frame: the start value
    [InlineData(0.75f, 0.5f, float.NaN)] // not started yet
    public void TestDelayWaitsBeforeReadingTheStart(float delay, float advance, float expected)
    {
        int reads = 0;
        // NaN marks a setter that was never called, which a 0 could not, as 0 is also the start
        // value. Assert.Equal treats two NaNs as equal, so the last row can expect it.
        float value = float.NaN;
        var tween = _runner.To(() => { reads++; return 0f; }, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(delay);

        _runner.Advance(advance);

        Assert.Equal(expected, value);
        Assert.Equal(float.IsNaN(expected) ? 0 : 1, reads);
        // Elapsed leaves the delay out: a delay of 0.25 and an advance of 0.5 give 0.25, and
        // during the wait it stays 0.
        Assert.Equal(float.IsNaN(expected) ? 0f : expected, tween.Elapsed);
    }

    [Fact]
    public void TestTimeScaleAndUnscaledTime()
    {
        float fast = 0, slow = 0, unscaled = 0;
        _runner.To(() => 0f, v => fast = v, 1f, 1f).SetEase(Ease.Linear).SetTimeScale(2f);
        _runner.To(() => 0f, v => slow = v, 1f, 1f).SetEase(Ease.Linear).SetTimeScale(0.5f);
        _runner.To(() => 0f, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaledTime();

        // The first delta is game time, the second real time. A tween's own scale multiplies its
        // delta: 0.25 * 2 = 0.5 and 0.25 * 0.5 = 0.125.
        _runner.Advance(0.25f, 0.25f);
        Assert.Equal((0.5f, 0.125f, 0.25f), (fast, slow, unscaled));

        // Game time paused (scaled delta 0) while real time goes on.
        _runner.Advance(0f, 0.25f);
        Assert.Equal((0.5f, 0.125f, 0.5f), (fast, slow, unscaled));

        Assert.Throws<ArgumentOutOfRangeException>(() => Start().SetTimeScale(-1f));
        // A NaN added to an elapsed time would make it NaN for good, so the runner refuses it
        // before stepping.
        Assert.Throws<ArgumentOutOfRangeException>(() => _runner.Advance(0f, float.NaN));
    }

    [Fact]
    public void TestWorldTimeScaleLeavesUnscaledTweensAlone()
    {
        using var host = new Host();
        float scaled = 0, unscaled = 0;
        host.World.Tweens.To(() => 0f, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        host.World.Tweens.To(() => 0f, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaledTime();
        host.World.TimeScale = 0f;

        // 30 frames of 1/60 s make 0.5 s. As 1/60 is not exact in a float, the check below allows
        // for four decimals.
        host.StepFrames(30);

        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 4);
    }

    [Fact]
    public void TestRelativeFromAndSpeedBased()
    {
        Vector2 position = new(10, 10);
        // A relative end is added to the start: (10, 10) + (30, 40) = (40, 50), so half way is
        // (25, 30).
        var by = _runner.To(() => position, v => position = v, new Vector2(30, 40), 1f).SetEase(Ease.Linear).SetRelative();
        float alpha = 0.8f;
        _runner.Alpha(() => new Color(1, 1, 1, alpha), c => alpha = c.A, 0f, 1f).SetEase(Ease.Linear).From();
        float x = 0;
        // With SetSpeedBased the last argument is a speed, and the duration comes from the
        // distance: 300 / 100 = 3 s.
        var speed = _runner.To(() => x, v => x = v, 300f, 100f).SetEase(Ease.Linear).SetSpeedBased(); // 100 units a second

        _runner.Advance(0.5f);

        Assert.Equal(new Vector2(25, 30), position);
        Assert.Equal(new Vector2(40, 50), by.EndValue);
        Assert.Equal(0.4f, alpha, 5); // from 0 up to the 0.8 it had
        Assert.Equal(3f, speed.Duration);
        Assert.Equal(50f, x);

        // At speed 0 the distance would never be covered, so the call throws at once instead of
        // leaving an endless tween.
        Assert.Contains("above 0", Assert.Throws<ArgumentOutOfRangeException>(() => Start(1f, 0f).SetSpeedBased()).Message);
        var shake = _runner.Shake(() => Vector3.Zero, _ => { }, Vector3.One, 1f);
        Assert.Contains("no start and end value", Assert.Throws<InvalidOperationException>(() => shake.SetRelative()).Message);
    }

    [Fact]
    public void TestCallbacksRunInOrderOnceEach()
    {
        var log = new List<string>();
        // Two loops of 0.5 s after a 0.25 s delay end at 1.25 s in total, which the three advances
        // of 0.5 s pass.
        _runner.To(() => 0f, _ => log.Add("set"), 1f, 0.5f).SetDelay(0.25f).SetLoops(2)
            .OnStart(() => log.Add("start")).OnStep(() => log.Add("step")).OnLoop(n => log.Add("loop " + n))
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        var killed = _runner.To(() => 0f, _ => { }, 1f, 1f).OnKill(() => log.Add("other killed")).OnComplete(() => log.Add("never"));

        _runner.Advance(0.5f); // delay over, a quarter in
        killed.Kill();
        // The second Kill must do nothing, so "other killed" appears once in the log.
        killed.Kill();
        _runner.Advance(0.5f); // into the second loop
        _runner.Advance(0.5f);

        // The completing frame logs "set" and "complete" but no "step". Completion does not run
        // OnKill, and a killed tween does not run OnComplete.
        Assert.Equal(["start", "set", "step", "other killed", "loop 1", "set", "step", "set", "complete"], log);
    }

    [Fact]
    public void TestPunchAndShakeEndOnTheirOriginAndShakeRepeatsWithItsSeed()
    {
        Vector3 a = new(5, 5, 0), b = a, c = a;
        var punch = _runner.Punch(() => a, v => a = v, new Vector3(10, 0, 0), 1f, vibrato: 2);
        var offsets1 = new List<Vector3>();
        var offsets2 = new List<Vector3>();
        // Both shakes share seed and strength but move separate variables, so equal lists can only
        // come from the seed.
        _runner.Shake(() => b, v => { b = v; offsets1.Add(v); }, new Vector3(4, 4, 0), 1f, seed: 3);
        _runner.Shake(() => c, v => { c = v; offsets2.Add(v); }, new Vector3(4, 4, 0), 1f, seed: 3);

        _runner.Advance(0.25f);
        Assert.Equal(new Vector3(12.5f, 5, 0), a); // sin(pi/2) * (1 - 0.25) of 10
        // Brings the total to 1.25 s, past the 1 s duration, so the last write is the return to
        // the origin.
        for (int i = 0; i < 4; i++)
            _runner.Advance(0.25f);

        Assert.Equal(new Vector3(5, 5, 0), a);
        Assert.Equal(new Vector3(5, 5, 0), b);
        Assert.Equal(offsets1, offsets2);
        Assert.All(offsets1, v => Assert.InRange(Math.Abs(v.X - 5), 0, 4));
        // Guards against a shake that never moves, which would pass the other checks.
        Assert.Contains(offsets1, v => v != new Vector3(5, 5, 0));
        Assert.Equal(TweenState.Completed, punch.State);
    }
}
