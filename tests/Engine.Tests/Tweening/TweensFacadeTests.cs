/*
 * Checks that the static Tweens facade works on whichever runner TweenRunner.Current holds, and
 * what the static Traced event reports. The constructor puts the test's own runner in place of the
 * host's, and Dispose lets go of the host afterwards. Tests therefore move time on with _runner,
 * while the runner of the host's world serves as the one that must stay untouched.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweensFacadeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before Current is
    /// assigned and its creation cannot replace that runner.
    /// </summary>
    private readonly Host _host = new();
    private readonly TweenRunner _runner = new();

    // The facade's runner is the host's to swap: it goes with the host.
    public TweensFacadeTests() => TweenRunner.Current = _runner;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TestFacadeWorksOnCurrentRunner()
    {
        float value = 0f;
        var tween = Tweens.To(() => 0f, v => value = v, 1f, 1f).SetId(42);
        Tweens.Alpha(() => Color.White, _ => { }, 0f, 1f).SetTarget(this);

        Assert.Equal([tween], Tweens.ById(42));
        Assert.Empty(_host.World.Tweens.ById(42));

        // The host's runner does not hold the tween, so stepping it changes nothing.
        _host.World.Tweens.Advance(0.5f);
        Assert.Equal(0f, value);
        _runner.Advance(0.5f);
        // The default out-quadratic ease at half time: 1 - 0.5 * 0.5 = 0.75.
        Assert.Equal(0.75f, value);

        // The kill methods return how many tweens they ended.
        Assert.Equal(1, Tweens.KillById(42));
        Assert.Equal(1, Tweens.KillByTarget(this));
        Assert.Equal(0, _runner.RunningCount);
    }

    [Fact]
    public void TestTraceReportsStartWithEndValueAndDurationThenCompletionOnce()
    {
        var lines = new List<string>();
        void OnTraced(TweenBase tween, TweenEvent what) => lines.Add($"{what} {tween.ValueKind} {tween.EndValueText} {tween.Duration}");
        // The event is static and outlives the test, so the finally block has to unsubscribe, or
        // later tweens would still add lines here.
        TweenRunner.Traced += OnTraced;
        try
        {
            Tweens.To(() => 0f, _ => { }, 0.55f, 0.5f).OnComplete(() => lines.Add("callback"));
            // Killed before any step, so it reports "Killed" at once and never "Started".
            Tweens.To(() => 0, _ => { }, 3, 2f).Kill();
            Tweens.To(() => Color.Clear, _ => { }, new Color(1, 0.5f, 0, 1), 0f);

            Assert.Equal(["Killed int 3 2"], lines);
            // 40 frames of 1/60 s are about 0.67 s, enough for the 0.5 s tween to end.
            for (int i = 0; i < 40; i++)
                _runner.Advance(1f / 60);

            // The Color tween has no duration and so completes in the first frame, ahead of the
            // float tween created before it. The trace of a completion comes before its OnComplete
            // callback.
            Assert.Equal(
                [
                    "Killed int 3 2",
                    "Started float 0.55 0.5",
                    "Started Color RGBA(1, 0.5, 0, 1) 0",
                    "Completed Color RGBA(1, 0.5, 0, 1) 0",
                    "Completed float 0.55 0.5",
                    "callback",
                ],
                lines);
        }
        finally
        {
            TweenRunner.Traced -= OnTraced;
        }
    }
}
