/*
 * Checks the mixer's volume for each audio group: its default and range, how it is saved and read
 * back, and how it reaches the device. The settings file lies in the data folder of the running
 * fixture, so the tests use its path only while a fixture is alive. The mixer reads the file on
 * first use, which lets a test write one after the host exists but before it asks for a volume.
 */
using Engine.Audio;
using Engine.Resources;

namespace Engine.Tests.Audio;

public class AudioMixerTests
{
    [Fact]
    public void TestVolumesPersistAcrossANewHost()
    {
        // The folder is the test's own and is passed in, so disposing the first fixture leaves it
        // in place for the second.
        string folder = Path.Combine(Path.GetTempPath(), "audio-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new AudioFixture(dataFolder: folder))
            {
                Assert.Equal(1f, first.World.Audio.Mixer.GetVolume(AudioGroup.Music));
                first.World.Audio.Mixer.SetVolume(AudioGroup.Music, 0.25f);
                first.World.Audio.Mixer.SetVolume(AudioGroup.Effects, 0.75f);
                Assert.False(File.Exists(AudioMixer.SettingsFile)); // written when the host shuts down at the latest
            }
            // This fixture is disposed at the end of the try block, before the finally block
            // deletes its folder.
            using var second = new AudioFixture(dataFolder: folder);
            Assert.Equal(0.25f, second.World.Audio.Mixer.GetVolume(AudioGroup.Music));
            Assert.Equal(0.75f, second.World.Audio.Mixer.GetVolume(AudioGroup.Effects));
            Assert.Empty(second.Warnings);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A single bad value is enough to reject the whole file: a music volume of 2 resets both
    /// groups, just as broken JSON does.
    /// </summary>
    [Theory]
    [InlineData("{ \"music\": 0.5, ")]
    [InlineData("[0.5, 1]")]
    [InlineData("{ \"music\": 2 }")]
    [InlineData("{ \"effects\": \"loud\" }")]
    [InlineData("")]
    public void TestABadSettingsFileIsReplacedWithTheDefaultsAndOneWarning(string text)
    {
        using var audio = new AudioFixture();
        File.WriteAllText(AudioMixer.SettingsFile, text);
        AudioMixer mixer = audio.World.Audio.Mixer;

        Assert.Equal(1f, mixer.GetVolume(AudioGroup.Music));
        Assert.Equal(1f, mixer.GetVolume(AudioGroup.Effects));
        string warning = Assert.Single(audio.Warnings);
        Assert.Contains(AudioMixer.SettingsFile, warning);
        Assert.Contains("replaced with the defaults", warning);
        // The defaults are on disk as soon as the volumes have been read, without a frame being
        // stepped.
        Assert.Equal("{ \"effects\": 1, \"music\": 1 }", File.ReadAllText(AudioMixer.SettingsFile).Trim());
        Assert.False(File.Exists(AudioMixer.SettingsFile + ".tmp"));
    }

    [Fact]
    public void TestAKeyLeftOutKeepsItsDefaultAndUnknownKeysAreIgnored()
    {
        using var audio = new AudioFixture();
        // The unknown key holds 3, outside the range for a volume, and still causes no warning,
        // since its value is not checked.
        File.WriteAllText(AudioMixer.SettingsFile, "{ \"music\": 0.5, \"voice\": 3 }");
        Assert.Equal(0.5f, audio.World.Audio.Mixer.GetVolume(AudioGroup.Music));
        Assert.Equal(1f, audio.World.Audio.Mixer.GetVolume(AudioGroup.Effects));
        Assert.Empty(audio.Warnings);
    }

    [Fact]
    public void TestGroupVolumesScaleWhatTheDeviceIsToldOnTheNextFrame()
    {
        using var audio = new AudioFixture(withDevice: true);
        AudioSource source = audio.Source(clip: Assets.LoadClip("sounds/reel_stop"));
        source.Volume = 0.5f;
        source.Loop = true;
        source.Play();
        audio.World.Audio.Music.Play(Assets.LoadClip("sounds/music_bed"));
        var changes = new List<(AudioGroup, float, float)>();
        audio.World.Audio.Mixer.VolumeChanged += (g, was, now) => changes.Add((g, was, now));

        audio.World.Audio.Mixer.SetVolume(AudioGroup.Effects, 0.5f);
        audio.World.Audio.Mixer.SetVolume(AudioGroup.Music, 0.2f);
        audio.World.TimeScale = 0.5f;
        source.Pitch = 2f;
        audio.Host.StepFrame();

        // ToDictionary throws on a repeated key, so the two voices must play different clips.
        var voices = audio.Device!.Live.ToDictionary(v => v.Clip.ResourcePath);
        // Gain is the source's volume times its group's, 0.5 x 0.5. Pitch is the source's times
        // the world's time scale, 2 x 0.5.
        Assert.Equal((0.25f, 1f), (voices["sounds/reel_stop"].Gain, voices["sounds/reel_stop"].Pitch));
        // Music keeps pitch 1, because the time scale does not apply to it.
        Assert.Equal((0.2f, 1f), (voices["sounds/music_bed"].Gain, voices["sounds/music_bed"].Pitch));
        Assert.True(voices["sounds/music_bed"].Streamed);
        Assert.True(voices["sounds/reel_stop"].Loop);
        Assert.Equal([(AudioGroup.Effects, 1f, 0.5f), (AudioGroup.Music, 1f, 0.2f)], changes);

        audio.World.TimeScale = 0f;
        audio.Host.StepFrame();
        // A time scale of 0 pauses an effect's voice, while music plays on.
        Assert.True(voices["sounds/reel_stop"].Paused);
        Assert.False(voices["sounds/music_bed"].Paused);
    }

    [Theory]
    [InlineData(-0.01f)]
    [InlineData(1.01f)]
    [InlineData(float.NaN)]
    public void TestAVolumeOutsideZeroToOneIsRefused(float volume)
    {
        using var audio = new AudioFixture();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => audio.World.Audio.Mixer.SetVolume(AudioGroup.Music, volume));
        Assert.Contains("SetVolume(Music)", e.Message);
        // The volume is valid here, so it is the undefined group that is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.World.Audio.Mixer.SetVolume((AudioGroup)7, 0.5f));
    }

    [Fact]
    public void TestAChangeIsWrittenOnceItHasRested()
    {
        using var audio = new AudioFixture();
        AudioMixer mixer = audio.World.Audio.Mixer;
        for (int i = 0; i <= 10; i++)
        {
            mixer.SetVolume(AudioGroup.Effects, i / 10f);
            audio.Host.StepFrame();
        }
        Assert.False(File.Exists(AudioMixer.SettingsFile));
        // The rest is measured in real time, not game time, so stepping frames would not replace
        // this sleep. The write itself happens in the next frame.
        Thread.Sleep(600);
        audio.Host.StepFrame();
        // Only the last of the eleven values is saved.
        Assert.Contains("\"effects\": 1", File.ReadAllText(AudioMixer.SettingsFile));
    }
}
