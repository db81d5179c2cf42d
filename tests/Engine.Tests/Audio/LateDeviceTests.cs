using Engine.Audio;
using Engine.Resources;

namespace Engine.Tests.Audio;

/// <summary>A sound device that opens after the world started (the game opens its device beside the first frame).</summary>
public class LateDeviceTests
{
    [Fact]
    public void VoicesAlreadyPlayingStartOnTheDeviceAndEndedOrHeldOnesAreNotHeardWrong()
    {
        using var audio = new AudioFixture();
        AudioSource looping = audio.Source("music-box", Assets.LoadClip("sounds/reel_stop"));
        looping.Loop = true;
        looping.Play();
        AudioSource held = audio.Source("held", Assets.LoadClip("sounds/reel_stop"));
        held.Play();
        held.Pause();
        AudioSource ended = audio.Source("ended", Assets.LoadClip("sounds/click"));
        ended.Play();
        audio.Host.StepUntil(2f);                  // the click has ended by now
        Assert.True(audio.World.Audio.IsSilent);

        var device = new RecordingAudioDevice();
        audio.World.Audio.Attach(device);
        audio.Host.StepFrame();

        Assert.Equal(["start 1 sounds/reel_stop", "start 2 sounds/reel_stop", "pause 2"], device.Calls);
        Assert.True(device.Voices[1].Loop);
        Assert.False(device.Voices[1].Paused);
        // A sound started once the device is there goes straight to it.
        looping.PlayOneShot(Assets.LoadClip("sounds/click"));
        Assert.Equal("start 3 sounds/click", device.Calls[^1]);
        Assert.Throws<InvalidOperationException>(() => audio.World.Audio.Attach(new RecordingAudioDevice()));
    }

    [Fact]
    public void TheHostAttachesADeviceWhenItsOpeningEndsAndStaysSilentWhenNoneOpened()
    {
        using var audio = new AudioFixture();
        AudioSource source = audio.Source(clip: Assets.LoadClip("sounds/reel_stop"));
        source.Loop = true;
        source.Play();
        var opening = new TaskCompletionSource<RecordingAudioDevice?>(TaskCreationOptions.RunContinuationsAsynchronously);
        audio.Host.AttachSoundWhenOpen(opening.Task);
        audio.Host.StepFrames(3);
        Assert.True(audio.World.Audio.IsSilent);

        var device = new RecordingAudioDevice();
        opening.SetResult(device);
        // The opening's end is posted to the world's thread: the next frame (or the one after, while the post is on its way) attaches it.
        for (int i = 0; i < 200 && audio.World.Audio.IsSilent; i++)
        {
            audio.Host.StepFrame();
            Thread.Sleep(1);
        }
        Assert.Same(device, audio.World.Audio.Device);
        Assert.Equal(["start 1 sounds/reel_stop"], device.Calls);

        using var none = new AudioFixture();
        none.Host.AttachSoundWhenOpen(Task.FromResult<RecordingAudioDevice?>(null));
        none.Host.StepFrames(5);
        Assert.True(none.World.Audio.IsSilent);

        using var failing = new AudioFixture();
        failing.Host.AttachSoundWhenOpen(Task.FromException<RecordingAudioDevice?>(new InvalidOperationException("no such card")));
        for (int i = 0; i < 200 && failing.Errors.Count == 0; i++)
        {
            failing.Host.StepFrame();
            Thread.Sleep(1);
        }
        Assert.True(failing.World.Audio.IsSilent);
        Assert.Contains("no such card", Assert.Single(failing.Errors));
    }
}
