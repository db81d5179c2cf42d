/*
 * Checks how an AudioSource keeps time: when a clip ends, and what pausing, looping, pitch, time
 * scale and destruction do to it. Most tests use an AudioFixture without a device, so the position
 * comes from the stepped host alone and ends fall on predictable frames. Ended listeners note
 * World.TimeExact, which is then compared with the clip's length. A source's State covers only
 * what Play started; its one-shots are voices of their own and show up in the world's VoiceCount.
 */
using Engine.Audio;
using Engine.Hosting;
using Engine.Resources;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The length of one host step, used as the most a voice may overrun its clip.
    /// </summary>
    private const float Frame = Host.FixedDelta;

    [Fact]
    public void TestPlayRunsForTheClipLengthThenStopsAndRaisesEndedOnce()
    {
        using var audio = new AudioFixture();
        AudioSource source = audio.Source(clip: AudioClip.Silence("beep", 0.5f));
        var ended = new List<double>();
        source.Ended += s => ended.Add(audio.World.TimeExact);

        source.Play();
        Assert.Equal(AudioPlayState.Playing, source.State);
        audio.Host.StepUntil(0.25f);
        Assert.Equal(0.25f, source.Time, 3);
        audio.Host.StepUntil(0.48f); // frame 29, 0.483 s
        // One frame before the end the source must still be playing, which catches a clip that
        // stops early.
        Assert.True(source.IsPlaying);
        audio.Host.StepUntil(0.5f);

        Assert.Equal(AudioPlayState.Stopped, source.State);
        Assert.Equal(0.5, Assert.Single(ended), 3);
        Assert.Equal(0, audio.World.Audio.VoiceCount);
        // Further frames would show a second Ended, if one were raised.
        audio.Host.StepFrames(10);
        Assert.Single(ended);
    }

    [Fact]
    public void TestPauseHoldsThePositionAndResumeGoesOnFromIt()
    {
        using var audio = new AudioFixture();
        AudioSource source = audio.Source(clip: AudioClip.Silence("beep", 0.5f));
        double? endedAt = null;
        source.Ended += _ => endedAt = audio.World.TimeExact;
        source.Play();
        audio.Host.StepUntil(0.2f);

        source.Pause();
        Assert.Equal(AudioPlayState.Paused, source.State);
        audio.Host.StepUntil(1f);
        // The game ran on to 1 s, but the position stays where Pause left it.
        Assert.Equal(0.2f, source.Time, 3);
        source.Pause(); // a second pause changes nothing
        source.Resume();
        Assert.Equal(AudioPlayState.Playing, source.State);
        audio.Host.StepUntil(2f);

        // 0.2 s before the pause and 0.3 s after it.
        Assert.Equal(1.3, endedAt!.Value, 3);
    }

    [Fact]
    public void TestLoopWrapsAtTheEndUntilStopAndPlayRestartsFromTheBeginning()
    {
        using var audio = new AudioFixture();
        AudioSource source = audio.Source(clip: AudioClip.Silence("bed", 0.5f));
        source.Loop = true;
        bool ended = false;
        source.Ended += _ => ended = true;
        source.Play();
        audio.Host.StepUntil(1.25f);
        Assert.True(source.IsPlaying);
        // 1.25 s is two full passes of 0.5 s and half of a third.
        Assert.Equal(0.25f, source.Time, 3);

        source.Play();
        Assert.Equal(0f, source.Time);
        // Playing again replaces the running voice instead of adding a second.
        Assert.Equal(1, audio.World.Audio.VoiceCount);

        source.Stop();
        Assert.Equal(AudioPlayState.Stopped, source.State);
        Assert.Equal(0, audio.World.Audio.VoiceCount);
        // Neither a wrap, a restart nor Stop raises Ended; it is kept for a clip that runs out.
        Assert.False(ended);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.25f)]
    [InlineData(0.5f, 1f)]
    public void TestPitchSetsHowLongAClipLasts(float pitch, float expectedSeconds)
    {
        using var audio = new AudioFixture();
        AudioSource source = audio.Source(clip: AudioClip.Silence("beep", 0.5f));
        source.Pitch = pitch;
        double? endedAt = null;
        source.Ended += _ => endedAt = audio.World.TimeExact;
        source.Play();
        audio.Host.StepUntil(2f);
        // The time taken is the clip's length divided by the pitch: 0.5 s at pitch 2 is 0.25 s.
        Assert.Equal(expectedSeconds, endedAt!.Value, 3);
    }

    [Fact]
    public void TestEffectsFollowGameTimeAndMusicGroupSourcesPlayOnThroughAPause()
    {
        using var audio = new AudioFixture();
        AudioSource effect = audio.Source("effect", AudioClip.Silence("beep", 2f));
        AudioSource jingle = audio.Source("jingle", AudioClip.Silence("tune", 2f));
        // The group alone decides which clock a source follows; both are otherwise set up alike.
        jingle.Group = AudioGroup.Music;
        effect.Play();
        jingle.Play();
        audio.Host.StepFrames(30);

        audio.World.TimeScale = 0f;
        audio.Host.StepFrames(30);
        // Each block of 30 frames is 0.5 s. The effect stood still through the second one, while
        // the jingle went on to 1 s.
        Assert.Equal(0.5f, effect.Time, 3);
        Assert.Equal(1f, jingle.Time, 3);

        // At half speed an effect moves on by game time, which moves on by half a frame each frame.
        audio.World.TimeScale = 0.5f;
        audio.Host.StepFrames(30);
        // Half speed adds 0.25 s to the effect and a full 0.5 s to the jingle. Both clips last 2
        // s, so neither ends during the test.
        Assert.Equal(0.75f, effect.Time, 3);
        Assert.Equal(1.5f, jingle.Time, 3);
    }

    [Fact]
    public void TestASourceStartedByAScriptLastsItsLengthFromTheGameTimeItStarted()
    {
        using var audio = new AudioFixture();
        AudioSource source = audio.Source(clip: AudioClip.Silence("beep", 0.5f));
        double? startedAt = null, endedAt = null;
        source.Ended += _ => endedAt = audio.World.TimeExact;
        var script = source.Node.AddComponent<Engine.Tests.Scene.Recorder>();
        script.EachFrame = _ =>
        {
            if (startedAt is null && audio.World.Frame == 10)
            {
                // The time is read inside the script's update, in the same frame as Play. The end
                // must come exactly 0.5 s later, so neither the rest of this frame nor an extra
                // one may be counted.
                startedAt = audio.World.TimeExact;
                source.Play();
            }
        };
        audio.Host.StepUntil(2f);
        Assert.Equal(startedAt!.Value + 0.5, endedAt!.Value, 3);
    }

    [Fact]
    public void TestAnInactiveSourceIsHeldAndADestroyedOneIsSilenced()
    {
        using var audio = new AudioFixture(withDevice: true);
        AudioSource source = audio.Source(clip: AudioClip.Silence("beep", 1f));
        AudioClip click = Assets.LoadClip("sounds/click");
        source.Clip = Assets.LoadClip("sounds/reel_stop");
        source.Play();
        source.PlayOneShot(click);
        // Six frames are 0.1 s. The 0.04 s click is over by then, and the 0.25 s clip is still
        // under way.
        audio.Host.StepFrames(6);

        source.Node.SetActive(false);
        audio.Host.StepFrames(30);
        // Thirty more frames would have finished the clip, had the inactive node not held it.
        Assert.Equal(0.1f, source.Time, 3);
        Assert.All(audio.Device!.Live, v => Assert.True(v.Paused));

        source.Node.SetActive(true);
        audio.Host.StepFrame();
        Assert.All(audio.Device.Live, v => Assert.False(v.Paused));

        audio.World.Destroy(source.Node);
        // The voices are checked after a step, which lets the destruction take effect.
        audio.Host.StepFrame();
        Assert.Empty(audio.Device.Live);
        Assert.Equal(0, audio.World.Audio.VoiceCount);
    }

    [Fact]
    public void TestOneShotsOverlapEndAtTheirClipsLengthAndLeavePlayAlone()
    {
        using var audio = new AudioFixture();
        AudioClip click = Assets.LoadClip("sounds/click");
        AudioClip stop = Assets.LoadClip("sounds/reel_stop");
        AudioSource source = audio.Source();
        // Starting after a frame keeps the start time from being zero, so the ends must be
        // measured relative to it.
        audio.Host.StepFrame();
        double start = audio.World.TimeExact;

        source.PlayOneShot(click);
        source.PlayOneShot(stop, 0.5f);
        // Two one-shots are sounding, yet the state stays Stopped, as Play was not called.
        Assert.Equal(AudioPlayState.Stopped, source.State);
        Assert.Equal(2, audio.World.Audio.VoiceCount);

        var ends = new List<double>();
        int voices = 2;
        while (voices > 0)
        {
            audio.Host.StepFrame();
            // One-shots are followed here through the voice count: each drop notes the time once
            // for every voice gone, so two ending in the same frame would give two entries.
            for (int gone = voices - audio.World.Audio.VoiceCount; gone > 0; gone--)
                ends.Add(audio.World.TimeExact - start);
            voices = audio.World.Audio.VoiceCount;
        }
        // Each ends on the first frame at or past its length: 0.04 s and 0.25 s.
        Assert.InRange(ends[0], click.Length, click.Length + Frame);
        // 0.25 s is exactly 15 frames, so rounding may put the end a hair below the length, and
        // the lower bound allows for that. The click ends between frames, at frame 3 (0.05 s), and
        // needs no such margin.
        Assert.InRange(ends[1], stop.Length - 1e-6, stop.Length + Frame);
    }

    [Fact]
    public void TestStopAndPauseActOnOneShotsToo()
    {
        using var audio = new AudioFixture();
        AudioSource source = audio.Source(clip: AudioClip.Silence("beep", 1f));
        source.Play();
        source.PlayOneShot(AudioClip.Silence("ding", 1f));
        source.Pause();
        // Ninety frames are 1.5 s, longer than either clip, so both voices would be gone if Pause
        // had missed them.
        audio.Host.StepFrames(90);
        Assert.Equal(2, audio.World.Audio.VoiceCount);
        source.Stop();
        Assert.Equal(0, audio.World.Audio.VoiceCount);
    }

    [Theory]
    [InlineData("volume", -0.1f)]
    [InlineData("volume", 1.5f)]
    [InlineData("volume", float.NaN)]
    [InlineData("pitch", 0f)]
    [InlineData("pitch", 5f)]
    [InlineData("oneShot", 2f)]
    public void TestOutOfRangeSettingsAreRefusedWithTheMemberNamed(string what, float value)
    {
        using var audio = new AudioFixture();
        AudioSource source = audio.Source();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            switch (what)
            {
                case "volume": source.Volume = value; break;
                case "pitch": source.Pitch = value; break;
                // The clip is a valid one, so only the volume can be the cause of the exception.
                default: source.PlayOneShot(AudioClip.Silence("x", 1f), value); break;
            }
        });
        Assert.Contains(what == "oneShot" ? "PlayOneShot" : what == "volume" ? "Volume" : "Pitch", e.Message);
        // A refused one-shot must not leave a voice behind.
        Assert.Equal(0, audio.World.Audio.VoiceCount);
    }

    [Fact]
    public void TestPlayWithoutAClipWarnsAndPlayOnADestroyedSourceThrows()
    {
        using var audio = new AudioFixture();
        AudioSource source = audio.Source("quiet");
        source.Play();
        // A missing clip is a warning that names the node, not an exception, and nothing starts.
        Assert.Contains("node 'quiet'", Assert.Single(audio.Warnings));
        Assert.Equal(AudioPlayState.Stopped, source.State);

        audio.World.Destroy(source.Node);
        // The source counts as destroyed once this frame has run; only then is Play expected to
        // throw.
        audio.Host.StepFrame();
        Assert.Throws<InvalidOperationException>(source.Play);
        source.Stop(); // stopping what is gone is harmless
    }

    [Fact]
    public void TestAnExceptionInAnEndedListenerIsLoggedAndTheOthersStillRun()
    {
        using var audio = new AudioFixture();
        AudioSource source = audio.Source("speaker", AudioClip.Silence("beep", 0.1f));
        bool second = false;
        // The throwing listener is added first on purpose. A plain delegate call would stop there
        // and never reach the second, so the listeners have to be called one by one.
        source.Ended += _ => throw new InvalidOperationException("boom");
        source.Ended += _ => second = true;
        source.Play();
        audio.Host.StepUntil(0.5f);
        Assert.True(second);
        Assert.Contains("node 'speaker' AudioSource.Ended", Assert.Single(audio.Errors));
    }
}
