/*
 * Runs one short script of plays, pauses and music through an audio fixture and compares the trace
 * lines it leaves, in full and in order. The trace writer and its switch are static state, so the
 * test swaps in a StringWriter and restores the old writer in the finally block. Frames are
 * stepped by hand at 1/60 s, which fixes the frame numbers and times in the expected lines.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Resources;

namespace Engine.Tests.Audio;

public class AudioTraceTests
{
    [Fact]
    public void TestPlayEventsGoToTheTraceWithNodeComponentAndClip()
    {
        var trace = new StringWriter();
        TextWriter before = Trace.Writer;
        Trace.Writer = trace;
        Trace.Enabled = true;
        try
        {
            // Declared inside the try block, so the fixture is disposed before the finally block
            // turns tracing off; the closing Destroy line depends on that.
            using var audio = new AudioFixture();
            AudioSource source = audio.Source("reels", Assets.LoadClip("sounds/reel_stop"));
            audio.Host.StepFrame();
            source.Play();
            source.PlayOneShot(Assets.LoadClip("sounds/click"), 0.5f);
            audio.Host.StepFrames(5);
            source.Pause();
            source.Resume();
            audio.Host.StepFrames(20);
            audio.World.Audio.Music.Play(Assets.LoadClip("sounds/music_bed"), 1.5f);
            audio.World.Audio.Music.Stop();
        }
        finally
        {
            Trace.Enabled = false;
            Trace.Writer = before;
        }

        string[] lines = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.Contains("AudioSource") || l.Contains("Music")).ToArray();
        // reel_stop lasts 0.25 s, or 15 frames: 5 run before the pause (at=0.083) and 10 after it,
        // so End falls on frame 16.
        Assert.Equal([
            "0\t0.000\treels\tAudioSource\tCreate",
            "1\t0.017\treels\tAudioSource\tFirstFrame",
            "1\t0.017\treels\tAudioSource\tPlay\tclip=sounds/reel_stop length=0.25 volume=1 pitch=1 loop=false group=Effects",
            "1\t0.017\treels\tAudioSource\tPlayOneShot\tclip=sounds/click length=0.04 volume=0.5 pitch=1 group=Effects",
            "6\t0.100\treels\tAudioSource\tPause\tclip=sounds/reel_stop at=0.083",
            "6\t0.100\treels\tAudioSource\tResume\tclip=sounds/reel_stop at=0.083",
            "16\t0.267\treels\tAudioSource\tEnd\tclip=sounds/reel_stop",
            "26\t0.433\t-\tMusic\tPlay\tclip=sounds/music_bed length=4 fade=1.5 loop=true",
            "26\t0.433\t-\tMusic\tStop\tclip=sounds/music_bed fade=0",
            "26\t0.433\treels\tAudioSource\tDestroy",
        ], lines);
    }
}
