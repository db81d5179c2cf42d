/*
 * Exercises the world's music player: cross-fades, replaying the current track, stopping, running
 * out and refused arguments. Each test starts tracks, steps whole frames of 1/60 s and then reads
 * either the player and the voice count or, where gains matter, the voices kept by the recording
 * device. A fade of one second is therefore 30 frames to its middle, and the tests step one frame
 * beyond its end before they expect the old voice to be gone.
 */
using Engine.Audio;
using Engine.Resources;

namespace Engine.Tests.Audio;

public class MusicPlayerTests
{
    [Fact]
    public void TestACrossFadeKeepsTheLoudnessAndEndsWithOnlyTheNewTrack()
    {
        using var audio = new AudioFixture(withDevice: true);
        MusicPlayer music = audio.World.Audio.Music;
        AudioClip bed = Assets.LoadClip("sounds/music_bed");
        AudioClip jingle = Assets.LoadClip("sounds/win_jingle");
        music.Play(bed);
        audio.Host.StepFrames(30);

        music.Play(jingle, fadeSeconds: 1f, loop: true);
        Assert.Same(jingle, music.Current);
        audio.Host.StepFrames(30);
        var voices = audio.Device!.Live.ToDictionary(v => v.Clip.ResourcePath);
        float outGain = voices["sounds/music_bed"].Gain, inGain = voices["sounds/win_jingle"].Gain;
        Assert.InRange(outGain, 0.6f, 0.8f);
        Assert.InRange(inGain, 0.6f, 0.8f);
        // The squares of the two gains add up to 1, so the fade keeps power rather than amplitude:
        // halfway, each gain is near 0.707, not 0.5.
        Assert.Equal(1f, outGain * outGain + inGain * inGain, 3);

        audio.Host.StepFrames(31);
        RecordingAudioDevice.VoiceRecord only = Assert.Single(audio.Device.Live);
        Assert.Same(jingle, only.Clip);
        Assert.Equal(1f, only.Gain, 4);
        Assert.Equal(1, audio.World.Audio.VoiceCount);
    }

    [Fact]
    public void TestPlayingTheCurrentTrackAgainChangesNothing()
    {
        using var audio = new AudioFixture(withDevice: true);
        AudioClip bed = Assets.LoadClip("sounds/music_bed");
        audio.World.Audio.Music.Play(bed);
        audio.Host.StepFrames(60);
        audio.World.Audio.Music.Play(bed, fadeSeconds: 2f);
        audio.Host.StepFrame();
        // 60 frames before the second Play and one after it give 61/60 s; a restarted track would
        // read 1/60.
        Assert.Equal(61f / 60f, audio.World.Audio.Music.Time, 3);
        Assert.Single(audio.Device!.Voices);
    }

    [Fact]
    public void TestAThirdTrackDuringACrossFadeDropsTheOneFadingOut()
    {
        using var audio = new AudioFixture(withDevice: true);
        MusicPlayer music = audio.World.Audio.Music;
        music.Play(AudioClip.Silence("a", 10f));
        music.Play(Assets.LoadClip("sounds/music_bed"), 1f);
        audio.Host.StepFrames(30);
        music.Play(Assets.LoadClip("sounds/win_jingle"), 1f);
        // Two voices, not three: the silent clip, still fading out, is dropped as soon as the
        // third track starts.
        Assert.Equal(2, audio.World.Audio.VoiceCount);
        audio.Host.StepFrames(61);
        Assert.Equal("sounds/win_jingle", Assert.Single(audio.Device!.Live).Clip.ResourcePath);
    }

    [Fact]
    public void TestMusicFadesAndPlaysOnWhileGameTimeIsPaused()
    {
        using var audio = new AudioFixture();
        MusicPlayer music = audio.World.Audio.Music;
        music.Play(AudioClip.Silence("bed", 10f));
        // A time scale of 0 stops game time, yet 60 frames still move the track on by a full
        // second.
        audio.World.TimeScale = 0f;
        audio.Host.StepFrames(60);
        Assert.Equal(1f, music.Time, 3);

        music.Stop(fadeSeconds: 0.5f);
        // The player counts as stopped at once, while its voice lives on until the 30 frames of
        // the fade have passed.
        Assert.False(music.IsPlaying);
        Assert.Equal(1, audio.World.Audio.VoiceCount);
        audio.Host.StepFrames(31);
        Assert.Equal(0, audio.World.Audio.VoiceCount);
    }

    [Fact]
    public void TestATrackThatDoesNotLoopEndsByItself()
    {
        using var audio = new AudioFixture();
        MusicPlayer music = audio.World.Audio.Music;
        music.Play(AudioClip.Silence("sting", 0.5f), loop: false);
        audio.Host.StepUntil(0.48f);
        Assert.True(music.IsPlaying);
        audio.Host.StepUntil(0.5f);
        Assert.Null(music.Current);
        Assert.Equal(0, audio.World.Audio.VoiceCount);
    }

    [Fact]
    public void TestBadArgumentsAreRefused()
    {
        using var audio = new AudioFixture();
        MusicPlayer music = audio.World.Audio.Music;
        Assert.Throws<ArgumentNullException>(() => music.Play(null!));
        Assert.Contains("MusicPlayer.Play", Assert.Throws<ArgumentOutOfRangeException>(() => music.Play(AudioClip.Silence("a", 1f), -1f)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => music.Stop(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => music.Volume = 2f);
        // None of the refused calls may leave a track started.
        Assert.False(music.IsPlaying);
    }
}
