/*
 * Checks Sequence, which places tweens, callbacks and gaps on one timeline and is itself a tween
 * run by the TweenRunner. The tests build a sequence, move the runner on by fixed frames and
 * compare the values or the logged events after each one. Item makes tweens that write their start
 * and end to the shared _log, and Play turns that log into one line per eventful frame. A sequence
 * has to be built before the runner's next step, because it takes no more items once it has
 * started.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so frame times add up without rounding and the
    /// tests can compare with equality and expect events on exact frames.
    /// </summary>
    private const float Frame = 0.125f;
    private readonly TweenRunner _runner = new();
    private readonly List<string> _log = [];

    /// <summary>
    /// The getter is fixed and the setter drops its value, so such a tween matters only for its
    /// duration and callbacks.
    /// </summary>
    private Tween<float> Item(string name, float duration, float end = 1f) =>
        _runner.To(() => 0f, _ => { }, end, duration)
            .SetEase(Ease.Linear)
            .OnStart(() => _log.Add(name + " start"))
            .OnComplete(() => _log.Add(name + " done"));

    // Advances frame by frame, recording what happened in each as "frame: events".
    private List<string> Play(int frames)
    {
        var lines = new List<string>();
        for (int f = 1; f <= frames; f++)
        {
            // Clearing first limits a line to its own frame, and also discards events logged
            // before Play was called. Frames without events add no line.
            _log.Clear();
            _runner.Advance(Frame);
            if (_log.Count > 0)
                lines.Add($"{f}: {string.Join(", ", _log)}");
        }
        return lines;
    }

    [Fact]
    public void TestItemsRunAtTheirPlacesInOrder()
    {
        Sequence seq = _runner.Sequence()
            .Append(Item("A", 0.5f)) // 0 to 0.5
            .Join(Item("B", 0.25f)) // with A
            .AppendCallback(() => _log.Add("cb")) // at 0.5
            .AppendInterval(0.25f) // to 0.75
            .Append(Item("C", 0.25f)) // 0.75 to 1
            .InsertCallback(0.25f, () => _log.Add("inserted"))
            .Insert(0.875f, Item("D", 0.25f)) // 0.875 to 1.125
            .OnComplete(() => _log.Add("sequence done"));

        // Insert may reach past the current end: D starts at 0.875 and lasts 0.25, which stretches
        // the sequence from 1 to 1.125.
        Assert.Equal(1.125f, seq.Duration);
        // Frame n ends at n * 0.125 s, and an item starts in the frame that reaches its place: C,
        // placed at 0.75, starts in frame 6. When an end and a callback fall on the same time, the
        // end is logged first, as "B done, inserted" shows. The frames after 9 must stay silent.
        Assert.Equal(
            [
                "1: A start, B start",
                "2: B done, inserted",
                "4: A done, cb",
                "6: C start",
                "7: D start",
                "8: C done",
                "9: D done, sequence done",
            ],
            Play(12));
        Assert.Equal(TweenState.Completed, seq.State);
        Assert.Equal(0, _runner.RunningCount);
    }

    /// <summary>
    /// The second tween must read x when it starts, finding 1, so halfway to 3 it gives 2. Reading
    /// x while the sequence was being built would find 0 and give 1.5.
    /// </summary>
    [Fact]
    public void TestAppendedTweenReadsItsStartAfterThePreviousEnded()
    {
        float x = 0;
        var values = new List<float>();
        _runner.Sequence()
            .Append(_runner.To(() => x, v => x = v, 1f, 0.25f).SetEase(Ease.Linear))
            .Append(_runner.To(() => x, v => x = v, 3f, 0.25f).SetEase(Ease.Linear))
            .OnStep(() => values.Add(x));

        // One big frame crosses the first tween's end and half of the second.
        _runner.Advance(0.375f);
        _runner.Advance(0.125f);

        // Two advances leave one recorded value, since the step that completes the sequence does
        // not raise OnStep.
        Assert.Equal([2f], values);
        Assert.Equal(3f, x);
    }

    [Fact]
    public void TestSequenceIsATweenDelayedLoopedAndNested()
    {
        float x = 0;
        Sequence inner = _runner.Sequence()
            .Append(_runner.To(() => x, v => x = v, 1f, 0.25f).SetEase(Ease.Linear))
            .Append(_runner.To(() => x, v => x = v, 0f, 0.25f).SetEase(Ease.Linear));
        int loops = 0;
        // The delay is served once, before the first loop: 0.25 s plus two loops of 0.5 s make
        // 1.25 s, or ten frames.
        Sequence outer = _runner.Sequence()
            .AppendCallback(() => _log.Add("begin"))
            .Append(inner)
            .SetDelay(0.25f)
            .SetLoops(2)
            .OnLoop(n => loops = n);
        var xs = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            _runner.Advance(Frame);
            xs.Add(x);
        }

        // Two frames of delay, then up, down, and again.
        Assert.Equal([0f, 0f, 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0f], xs);
        Assert.Equal(["begin", "begin"], _log);
        // OnLoop reports the loop that was finished between passes; the final end counts as
        // completion and does not report a 2.
        Assert.Equal(1, loops);
        Assert.Equal(TweenState.Completed, outer.State);
        Assert.Equal(TweenState.Completed, inner.State);
    }

    /// <summary>
    /// Yoyo runs the timeline itself backward, so the second item is undone before the first. Both
    /// orders show in the recorded pairs: b falls from 1 to 0 while a stays at 1, and only then
    /// does a fall.
    /// </summary>
    [Fact]
    public void TestYoyoSequencePlaysBackwardAndRestartRewindsItems()
    {
        float a = 0, b = 0;
        Sequence Build(LoopType type) => _runner.Sequence()
            .Append(_runner.To(() => 0f, v => a = v, 1f, 0.25f).SetEase(Ease.Linear))
            .Append(_runner.To(() => 0f, v => b = v, 1f, 0.25f).SetEase(Ease.Linear))
            .SetLoops(2, type);

        Build(LoopType.Yoyo);
        var yoyo = new List<(float, float)>();
        for (int i = 0; i < 8; i++)
        {
            _runner.Advance(Frame);
            yoyo.Add((a, b));
        }
        Assert.Equal([(0.5f, 0f), (1f, 0f), (1f, 0.5f), (1f, 1f), (1f, 0.5f), (1f, 0f), (0.5f, 0f), (0f, 0f)], yoyo);

        // The yoyo sequence has completed in its eight frames, so this one alone writes a and b.
        Build(LoopType.Restart);
        var restart = new List<(float, float)>();
        for (int i = 0; i < 6; i++)
        {
            _runner.Advance(Frame);
            restart.Add((a, b));
        }
        // At the loop's end the second item is taken back to its start as the first begins again.
        Assert.Equal([(0.5f, 0f), (1f, 0f), (1f, 0.5f), (0f, 0f), (0.5f, 0f), (1f, 0f)], restart);
    }

    [Fact]
    public void TestKillingASequenceStopsItsItemsWithoutTheirCallbacks()
    {
        Tween<float> a = Item("A", 1f).OnKill(() => _log.Add("A killed"));
        Sequence seq = _runner.Sequence().Append(a).OnKill(() => _log.Add("sequence killed"));
        // One frame lets the item start, so the kill meets a running tween; its start event is
        // then cleared from the log.
        _runner.Advance(Frame);
        _log.Clear();

        seq.Kill();

        // The item ends up Killed, yet its own OnKill stays silent: the sequence's callback speaks
        // for the whole.
        Assert.Equal(["sequence killed"], _log);
        Assert.Empty(Play(10));
        Assert.Equal(TweenState.Killed, a.State);
        Assert.Equal(0, _runner.RunningCount);
    }

    [Fact]
    public void TestBadItemsAreRefusedWithTheReason()
    {
        Tween<float> started = Item("s", 1f);
        // Order matters here: this step starts the one tween that exists so far. The tweens made
        // below it are still unstarted, so they are refused for their own reasons and not for
        // having started.
        _runner.Advance(Frame);
        Sequence seq = _runner.Sequence();
        Tween<float> ended = Item("e", 1f);
        ended.Kill();
        Tween<float> placed = Item("p", 1f);
        // This unnamed sequence now owns the tween, which is why joining it elsewhere, delaying it
        // or pausing it alone is refused.
        _runner.Sequence().Append(placed);

        (string Expected, Action Act)[] cases =
        [
            ("has already started", () => seq.Append(started)),
            ("has already ended (Killed)", () => seq.Append(ended)),
            ("is already in a sequence", () => seq.Join(placed)),
            ("loops forever", () => seq.Append(Item("f", 1f).SetLoops(-1))),
            ("is speed-based", () => seq.Append(Item("v", 1f).SetSpeedBased())),
            ("is this sequence itself", () => seq.Append(seq)),
            ("already in a sequence, which has placed it", () => placed.SetDelay(1f)),
            ("a sequence's time runs linearly", () => seq.SetEase(Ease.InQuad)),
            ("cannot loop incrementally", () => seq.SetLoops(2, LoopType.Incremental)),
        ];
        // Assert.Throws accepts just this exact exception type, not a derived one, so the
        // ArgumentOutOfRangeException cases are checked separately.
        foreach ((string expected, Action act) in cases)
            Assert.Contains(expected, Assert.Throws<InvalidOperationException>(act).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => seq.Insert(-1f, Item("n", 1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => seq.AppendInterval(float.NaN));

        // This step starts the sequence, which closes it to further items.
        _runner.Advance(Frame);
        var late = Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
        Assert.Contains("build a sequence before its first step", late.Message);
        Assert.Contains("call Pause on the sequence", Assert.Throws<InvalidOperationException>(() => placed.Pause()).Message);
    }
}
