/*
 * Exercises AnimationState without a host: the tests put entries on tracks, pass time in by
 * calling Update themselves, then read the entries and the Complete event. State() builds fresh
 * skeleton data for each call, so the tests share no tracks or animations. What they do share is
 * the static GameLog event, which the warning test subscribes to and must leave again. The cases
 * cover completion counts, the time scale, rejected calls, mixing between two entries and handlers
 * that change a track during an update.
 */
using Engine.Core;
using Engine.Skeleton;

namespace Engine.Tests.Skeleton;

public class AnimationStateTests
{
    /// <summary>
    /// The three lengths serve different cases: 1 s takes sixty frames, 0.1 s can be passed several
    /// times in one update, and 0 s is complete as soon as it is updated. With a default mix of 0 a
    /// new animation takes over at once.
    /// </summary>
    private static AnimationState State(float defaultMix = 0f)
    {
        var data = new SkeletonData("hero") { DefaultMix = defaultMix };
        data.AddAnimation("idle", 1f);
        data.AddAnimation("short", 0.1f);
        data.AddAnimation("instant", 0f);
        return new AnimationState(data);
    }

    /// <summary>
    /// Expected counts follow from scaled time over length: 59 frames of 1/60 s stop just short of
    /// 1 s, 60 reach it, and 150 frames give 2.5 s, so two loop ends. An update of 0.35 s over the
    /// 0.1 s loop must report three completions, not one.
    /// </summary>
    [Theory]
    [InlineData("idle", false, 1f, 59, 1 / 60f, 0)]
    [InlineData("idle", false, 1f, 60, 1 / 60f, 1)]
    [InlineData("idle", false, 1f, 180, 1 / 60f, 1)] // a one-shot completes once and holds
    [InlineData("idle", true, 1f, 60, 1 / 60f, 1)]
    [InlineData("idle", true, 1f, 150, 1 / 60f, 2)] // every loop
    [InlineData("idle", true, 2f, 60, 1 / 60f, 2)] // the time scale speeds it up
    [InlineData("idle", true, 0f, 600, 1 / 60f, 0)] // and 0 holds it
    [InlineData("short", true, 1f, 1, 0.35f, 3)] // one long update passes three loop ends
    [InlineData("instant", false, 1f, 3, 1 / 60f, 1)]
    public void CompleteIsRaisedEachTimeAnEntryCompletes(string animation, bool loop, float timeScale, int updates, float delta, int expected)
    {
        AnimationState state = State();
        state.TimeScale = timeScale;
        TrackEntry entry = state.SetAnimation(0, animation, loop);
        var completed = new List<TrackEntry>();
        state.Complete += completed.Add;

        for (int i = 0; i < updates; i++)
            state.Update(delta);

        Assert.Equal(expected, completed.Count);
        // Looping raises the event with the same entry object, so a handler may compare references
        // to recognise its entry.
        Assert.All(completed, e => Assert.Same(entry, e));
        Assert.Equal(expected, entry.CompleteCount);
    }

    [Fact]
    public void ANegativeTimeScaleHoldsTheTracksWithOneWarning()
    {
        var warnings = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            // The event is static and can carry messages from elsewhere, so only warnings that
            // quote this skeleton's name are counted.
            if (level == LogLevel.Warning && text.Contains("'hero'"))
                warnings.Add(text);
        }
        GameLog.MessageLogged += OnLog;
        try
        {
            AnimationState state = State();
            TrackEntry entry = state.SetAnimation(0, "short", true);
            var completed = new List<TrackEntry>();
            state.Complete += completed.Add;
            state.Update(0.05f);

            // Two negative values in a row must give a single warning, and the scale then reads 0
            // rather than the value assigned.
            state.TimeScale = -1f;
            state.TimeScale = -2f;
            for (int i = 0; i < 30; i++)
                state.Update(1 / 60f);

            Assert.Equal(0f, state.TimeScale);
            Assert.Equal(0.05f, entry.TrackTime, 5); // neither forwards nor backwards
            Assert.Empty(completed);
            Assert.Contains("negative", Assert.Single(warnings));

            state.TimeScale = 1f;                    // a later positive scale plays on from there
            // The held 0.05 s plus 0.06 s makes 0.11 s, just past the 0.1 s loop end, so one
            // completion proves that no time was lost or added during the hold.
            state.Update(0.06f);
            Assert.Single(completed);
        }
        finally
        {
            GameLog.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void TheTimeScaleAppliesToEveryTrack()
    {
        AnimationState state = State();
        TrackEntry a = state.SetAnimation(0, "idle", true);
        TrackEntry b = state.SetAnimation(3, "idle", false);
        state.TimeScale = 0.5f;

        state.Update(1f);

        Assert.Equal((0.5f, 0.5f), (a.TrackTime, b.TrackTime));
        Assert.Same(b, state.GetCurrent(3));
        Assert.Null(state.GetCurrent(1));
        // The count is the highest used index plus one: tracks 0 and 3 give 4, and the unused
        // tracks between them read as null.
        Assert.Equal(4, state.TrackCount);
    }

    [Fact]
    public void BadCallsAreRejectedWithTheirReason()
    {
        AnimationState state = State();
        var e = Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "dance", false));
        Assert.Contains("'dance'", e.Message);
        Assert.Contains("hero", e.Message);
        // A refused animation must leave the track as empty as it was.
        Assert.Null(state.GetCurrent(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.SetAnimation(-1, "idle", false));
        // NaN throws, unlike a negative scale, which is held at 0 with a warning.
        Assert.Throws<ArgumentOutOfRangeException>(() => state.TimeScale = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => state.Update(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.Data.DefaultMix = -0.1f);
        Assert.Throws<ArgumentException>(() => state.Data.AddAnimation("idle", 2f));
        Assert.Throws<ArgumentNullException>(() => new AnimationState(null!));
    }

    /// <summary>
    /// With a mix of 0.2 s, 0.1 s of updates gives an alpha of 0.1 / 0.2 = 0.5, and at 0.2 s the
    /// old entry is let go. With no mix the alpha is 1 from the start and there is no old entry.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0f, false)]
    public void ANewAnimationMixesInOverTheDefaultMix(float mix, bool mixes)
    {
        AnimationState state = State(mix);
        TrackEntry first = state.SetAnimation(0, "idle", true);
        state.Update(0.3f);
        TrackEntry second = state.SetAnimation(0, "short", true);

        Assert.Same(mixes ? first : null, second.MixingFrom);
        Assert.Equal(mixes ? 0f : 1f, second.MixAlpha);
        state.Update(0.1f);
        Assert.Equal(mixes ? 0.5f : 1f, second.MixAlpha, 4);
        state.Update(0.1f);
        Assert.Null(second.MixingFrom);
        Assert.Equal(1f, second.MixAlpha);
    }

    [Fact]
    public void AnAnimationSetByACompletionHandlerStartsAtTheNextUpdate()
    {
        AnimationState state = State();
        TrackEntry first = state.SetAnimation(0, "short", false);
        TrackEntry? next = null;
        state.Complete += e =>
        {
            if (e == first)
                next = state.SetAnimation(0, "idle", false);
        };

        // The update runs 0.15 s past the end of the first animation. That remainder must not be
        // handed to the entry the handler sets, which still stands at 0 afterwards.
        state.Update(0.25f);
        Assert.NotNull(next);
        Assert.Equal(0f, next.TrackTime);
        state.Update(0.25f);
        Assert.Equal(0.25f, next.TrackTime);
        Assert.Equal(0.1f, first.AnimationTime); // a finished one-shot holds its end
    }
}
