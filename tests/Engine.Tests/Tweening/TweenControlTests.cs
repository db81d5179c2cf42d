/*
 * Pins down how tweens are stopped, finished and looked up from outside a frame and from inside
 * their own getters, setters and callbacks. Most tests start linear tweens from 0 through a shared
 * helper and record reads, writes and completions in a Track, so an expected value is simply
 * elapsed time over duration, times the end value. They then advance the runner by hand and
 * compare the recorded history, which also exposes a write that came too late or twice. Ending is
 * final: a killed or completed tween keeps its state, whatever is called on it or on the runner
 * afterwards.
 */
using Engine.Core;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenControlTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so running counts and ids never
    /// carry over.
    /// </summary>
    private readonly TweenRunner _runner = new();

    /// <summary>
    /// History of one tween. Reads shows whether and how often the start value was fetched, which
    /// the written values alone can't tell.
    /// </summary>
    private sealed class Track
    {
        public List<float> Sets { get; } = [];
        public int Reads;
        public int Completions;
    }

    /// <summary>
    /// The getter returns 0 and the ease is linear, so with the defaults an Advance of 0.25 writes
    /// exactly 0.25, a fraction that binary floats hold without rounding.
    /// </summary>
    private Tween<float> Start(Track track, float end = 1f, float duration = 1f) =>
        _runner.To(() => { track.Reads++; return 0f; }, track.Sets.Add, end, duration)
            .SetEase(Ease.Linear)
            .OnComplete(() => track.Completions++);

    [Fact]
    public void TestKillStopsWhereItIsWithoutCallback()
    {
        var track = new Track();
        var tween = Start(track);
        _runner.Advance(0.25f);

        tween.Kill();
        _runner.Advance(0.25f);
        _runner.Advance(1f);

        Assert.Equal([0.25f], track.Sets);
        Assert.Equal(0, track.Completions);
        Assert.Equal(TweenState.Killed, tween.State);
        Assert.Equal(0, _runner.RunningCount);
    }

    [Fact]
    public void TestCompleteJumpsToEndAndCallsBackAtOnce()
    {
        var track = new Track();
        var tween = Start(track, end: 4f);
        _runner.Advance(0.25f);

        tween.Complete();

        // A quarter of the way to 4 is 1; Complete then writes the end value itself, without
        // waiting for the next Advance.
        Assert.Equal([1f, 4f], track.Sets);
        Assert.Equal(1, track.Completions);
        Assert.Equal(TweenState.Completed, tween.State);

        // All three calls reach a tween that has already ended, so they must add no write or
        // callback, and Kill must not turn Completed into Killed.
        _runner.Advance(0.25f);
        tween.Complete();
        tween.Kill();

        Assert.Equal(2, track.Sets.Count);
        Assert.Equal(1, track.Completions);
        Assert.Equal(TweenState.Completed, tween.State);
    }

    [Fact]
    public void TestCompleteBeforeFirstStepReadsStartThenEnds()
    {
        var track = new Track();
        Color written = default;
        // An alpha tween has to read the colour even when completed at once, since red, green and
        // blue of the written value come from that reading.
        var alpha = _runner.Alpha(() => new Color(0.1f, 0.2f, 0.3f, 1f), c => written = c, 0.5f, 1f);
        var tween = Start(track, end: 2f);

        tween.Complete();
        alpha.Complete();

        Assert.Equal(1, track.Reads);
        Assert.Equal([2f], track.Sets);
        Assert.Equal(1, track.Completions);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), written);
    }

    [Fact]
    public void TestKilledBeforeFirstStepNeverReadsOrWrites()
    {
        var track = new Track();
        Start(track).Kill();

        _runner.Advance(0.5f);

        Assert.Equal(0, track.Reads);
        Assert.Empty(track.Sets);
    }

    /// <summary>
    /// Ids are compared with Equals, so a newly boxed 7 finds the first tween, while a boxed long 7
    /// does not equal a boxed int 7.
    /// </summary>
    [Fact]
    public void TestKillByIdMatchesByValueAndLeavesOthers()
    {
        Track seven = new(), otherInt = new(), named = new(), plain = new(), longSeven = new();
        var sevenTween = Start(seven).SetId(7);
        Start(otherInt).SetId(8);
        Start(named).SetId("fade");
        Start(plain);
        Start(longSeven).SetId(7L);
        _runner.Advance(0.25f);

        int killed = _runner.KillById(3 + 4); // a separate box holding 7
        _runner.Advance(0.25f);

        Assert.Equal(1, killed);
        Assert.Equal(TweenState.Killed, sevenTween.State);
        Assert.Single(seven.Sets);
        Assert.Equal(2, otherInt.Sets.Count);
        Assert.Equal(2, named.Sets.Count);
        Assert.Equal(2, plain.Sets.Count);
        Assert.Equal(2, longSeven.Sets.Count); // a long 7 is another identifier
        Assert.Equal(0, _runner.KillById(7));
    }

    [Fact]
    public void TestByIdListsRunningTweensStartedOrNot()
    {
        var first = Start(new Track()).SetId("fade");
        var killed = Start(new Track()).SetId("fade");
        Start(new Track()).SetId("other");
        _runner.Advance(0.1f);
        killed.Kill();
        // Building the string from a span gives a separate object with equal text, so the lookup
        // can't succeed by reference alone.
        var notStarted = Start(new Track()).SetId(new string("fade".AsSpan()));

        Assert.Equal([first, notStarted], _runner.ById("fade"));
        Assert.Empty(_runner.ById("none"));
    }

    /// <summary>
    /// Targets differ from ids here: two strings with equal text are different targets. The tween
    /// that also has its target as id still counts once.
    /// </summary>
    [Fact]
    public void TestKillByTargetMatchesSameReferenceOnly()
    {
        object a = new(), b = new();
        string name = "panel", equalName = new("panel".AsSpan());
        Track onA1 = new(), onA2 = new(), onB = new(), onName = new();
        Start(onA1).SetTarget(a);
        Start(onA2).SetTarget(a).SetId(a);
        Start(onB).SetTarget(b);
        Start(onName).SetTarget(name);

        Assert.Equal(2, _runner.KillByTarget(a));
        Assert.Equal(0, _runner.KillByTarget(equalName));
        _runner.Advance(0.5f);

        Assert.Empty(onA1.Sets);
        Assert.Empty(onA2.Sets);
        Assert.Single(onB.Sets);
        Assert.Single(onName.Sets);
    }

    /// <summary>
    /// The order of creation matters, as tweens step in that order: early, the killer of late,
    /// late, the zero-length one, self. In the first frame early writes 0.25, late dies before its
    /// turn, early is killed after its turn, and self writes once before ending itself. The second
    /// frame therefore adds nothing to the recorded lists.
    /// </summary>
    [Fact]
    public void TestKillFromInsideSetterAndCallbackStopsOthersAtOnce()
    {
        Track early = new(), late = new(), self = new();
        // Declared first so that the setter below can capture it. The setter runs only during
        // Advance, when the variable has been assigned.
        Tween<float>? lateTween = null;
        var earlyTween = Start(early);
        _runner.To(() => 0f, _ => lateTween!.Kill(), 1f, 1f); // kills a tween further down the list
        lateTween = Start(late);
        // Completes on its first step and kills one earlier in the list, which already stepped this frame.
        _runner.To(() => 0f, _ => { }, 1f, 0f).OnComplete(() => earlyTween.Kill());
        // Kills itself by id from its own setter.
        _runner.To(() => { self.Reads++; return 0f; }, v => { self.Sets.Add(v); _runner.KillById("me"); }, 1f, 1f)
            .SetEase(Ease.Linear).SetId("me");

        _runner.Advance(0.25f);
        _runner.Advance(0.25f);

        Assert.Equal([0.25f], early.Sets);
        Assert.Empty(late.Sets);
        Assert.Equal([0.25f], self.Sets);
        Assert.Equal(1, _runner.RunningCount); // the killer of `late`
    }

    /// <summary>
    /// Complete writes the end value through the same setter, which calls Complete again. That
    /// nested call must do nothing, or the setter would recurse without end. The writes are 0.5 (a
    /// quarter of 2), then 2.
    /// </summary>
    [Fact]
    public void TestCompleteFromInsideOwnSetterEndsOnce()
    {
        var track = new Track();
        Tween<float>? tween = null;
        tween = _runner.To(() => 0f, v => { track.Sets.Add(v); tween!.Complete(); }, 2f, 1f)
            .SetEase(Ease.Linear)
            .OnComplete(() => track.Completions++);

        _runner.Advance(0.25f);
        _runner.Advance(0.25f);

        Assert.Equal([0.5f, 2f], track.Sets);
        Assert.Equal(1, track.Completions);
        Assert.Equal(TweenState.Completed, tween.State);
    }

    [Fact]
    public void TestTweenAddedDuringAdvanceFirstStepsOnNextAdvance()
    {
        var added = new Track();
        Tween<float>? addedTween = null;
        // A duration of 0 finishes on the first step, which makes its callback a handy way to
        // start a tween in the middle of an Advance.
        _runner.To(() => 0f, _ => { }, 1f, 0f).OnComplete(() => addedTween = Start(added));

        _runner.Advance(0.25f);

        Assert.NotNull(addedTween);
        Assert.Equal(0, added.Reads);
        Assert.Empty(added.Sets);
        // Only the new tween is left, as the one that created it has completed.
        Assert.Equal(1, _runner.RunningCount);

        _runner.Advance(0.25f);

        Assert.Equal(1, added.Reads);
        Assert.Equal([0.25f], added.Sets); // its own elapsed, not the frame it was made in
    }

    /// <summary>
    /// Three moments of destruction: before the first step, between steps, and before a call to
    /// Complete. In each case the tween ends as Killed, and neither the end value 1 nor a
    /// completion callback comes through.
    /// </summary>
    [Fact]
    public void TestDestroyedTargetStopsTweenWithoutWriting()
    {
        Probe before = new(), during = new(), completing = new();
        Track onBefore = new(), onDuring = new(), onCompleting = new();
        var beforeTween = Start(onBefore).SetTarget(before);
        var duringTween = Start(onDuring).SetTarget(during);
        var completingTween = Start(onCompleting).SetTarget(completing);
        before.Destroy();

        _runner.Advance(0.25f);
        during.Destroy();
        completing.Destroy();
        _runner.Advance(0.25f);
        completingTween.Complete();
        _runner.Advance(1f);

        Assert.Equal(0, onBefore.Reads);
        Assert.Empty(onBefore.Sets);
        Assert.Equal([0.25f], onDuring.Sets);
        Assert.Equal([0.25f], onCompleting.Sets);
        Assert.Equal(0, onDuring.Completions + onCompleting.Completions);
        Assert.All([beforeTween, duringTween, completingTween], t => Assert.Equal(TweenState.Killed, t.State));
    }
}
