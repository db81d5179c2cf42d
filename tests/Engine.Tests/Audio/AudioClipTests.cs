/*
 * Checks how WAV and Ogg files become AudioClip objects, and what is reported when they cannot.
 * Most tests write a file into a TempResources folder and load it through Assets, while the
 * helpers at the end build a small WAV in memory or damage a copy of a good file. A direct load of
 * a bad file throws InvalidDataException. The same fault met through a template is logged instead,
 * and the source is left without a clip.
 */
using System.Buffers.Binary;
using Engine.Audio;
using Engine.Resources;
using Engine.Scene;
using Engine.Tests.Resources;
using Engine.Tests.Shared;

namespace Engine.Tests.Audio;

public class AudioClipTests
{
    [Theory]
    [InlineData("sounds/click", AudioFormat.Wav, 1, 0.04f)]
    [InlineData("sounds/reel_stop", AudioFormat.Wav, 1, 0.25f)]
    [InlineData("sounds/win_jingle", AudioFormat.OggVorbis, 1, 0.85f)]
    [InlineData("sounds/music_bed", AudioFormat.OggVorbis, 2, 4f)]
    public void TestTheSampleSoundsLoadWithTheirFormatAndLength(string path, AudioFormat format, int channels, float seconds)
    {
        AudioClip clip = Assets.LoadClip(path);
        Assert.Equal(format, clip.Format);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(seconds, clip.Length, 3);
        // A second load of the same path gives back the same object, so clips are shared between
        // their users.
        Assert.Same(clip, Assets.LoadClip(path));
    }

    [Fact]
    public void TestAWavHeaderIsReadFromItsChunksWhateverTheirOrder()
    {
        using var resources = new TempResources();
        // A LIST chunk of odd size (padded) before the format chunk; 8-bit stereo at 8000 Hz, 4000 frames.
        byte[] wav = Wav(channels: 2, rate: 8000, bits: 8, frames: 4000, extra: "LIST"u8.ToArray());
        Write(resources, "a.wav", wav);
        AudioClip clip = Assets.LoadClip("a");
        // A frame is one sample for each channel, here 2 bytes. The 8000 data bytes are therefore
        // 4000 frames, and 4000 / 8000 Hz is 0.5 s.
        Assert.Equal((2, 8000, 4000L, 0.5f), (clip.Channels, clip.SampleRate, clip.Frames, clip.Length));
    }

    /// <summary>
    /// Each row holds the file to write, a phrase the message must contain, and the key that picks
    /// the damage in the test's switch. A key the switch does not list falls to its last arm.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "cut.wav", "cut short", "wav-cut" },
        { "riff.wav", "RIFF WAVE header", "wav-text" },
        { "adpcm.wav", "format tag 2", "wav-adpcm" },
        { "nodata.wav", "no data chunk", "wav-nodata" },
        { "flip.ogg", "checksum does not match", "ogg-flip" },
        { "cut.ogg", "cut short", "ogg-cut" },
        { "noeos.ogg", "not the last page", "ogg-noeos" },
        { "text.ogg", "does not start with an Ogg page", "ogg-text" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void TestACorruptFileIsRefusedWithTheFileAndTheReasonNamed(string file, string reason, string kind)
    {
        using var resources = new TempResources();
        byte[] ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources", "sounds", "win_jingle.ogg"));
        // Offsets count from a 12 byte RIFF header and a 24 byte format chunk. Keeping 36 bytes
        // therefore drops the data chunk whole, and byte 20 is the low byte of the format tag. The
        // cut WAV declares 2000 data bytes but ends at byte 1200 of 2044. XOR with a value other
        // than zero is sure to change the byte in the middle of the Ogg file, whatever it was.
        byte[] bytes = kind switch
        {
            "wav-cut" => Wav(1, 44100, 16, 1000)[..1200],
            "wav-text" => "hello, not a sound"u8.ToArray(),
            "wav-adpcm" => Patch(Wav(1, 44100, 16, 100), 20, 2),
            "wav-nodata" => Wav(1, 44100, 16, 100)[..36],
            "ogg-flip" => Patch(ogg, ogg.Length / 2, (byte)(ogg[ogg.Length / 2] ^ 0x5A)),
            "ogg-cut" => ogg[..(ogg.Length - 100)],
            "ogg-noeos" => LastPageWithoutEndFlag(ogg),
            _ => "OggT"u8.ToArray(),
        };
        Write(resources, file, bytes);
        // Clips are asked for without an extension; the loader finds the .wav or .ogg itself.
        string path = Path.GetFileNameWithoutExtension(file);
        var e = Assert.Throws<InvalidDataException>(() => Assets.LoadClip(path));
        Assert.Contains(Path.Combine(resources.Folder, file), e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void TestAMissingFileNamesBothFilesItLookedFor()
    {
        using var resources = new TempResources();
        var e = Assert.Throws<InvalidDataException>(() => Assets.LoadClip("sounds/none"));
        Assert.Contains("sounds/none.wav", e.Message);
        Assert.Contains("sounds/none.ogg", e.Message);
        // A path that climbs out of the resources folder is refused with the same exception type.
        Assert.Throws<InvalidDataException>(() => Assets.LoadClip("../outside"));
    }

    [Fact]
    public void TestATemplateWithAMissingOrCorruptClipLogsFileAndNodeAndTheGameGoesOn()
    {
        // TempResources makes no host here, because the AudioFixture below builds one on the same
        // services.
        using var resources = new TempResources(withHost: false);
        Write(resources, "sounds/broken.wav", "not a sound"u8.ToArray());
        Write(resources, "sounds/good.wav", Wav(1, 8000, 16, 800));
        resources.Write("machine", """
            { "name": "machine", "children": [
              { "name": "lever", "components": [ { "type": "AudioSource", "clip": "sounds/missing", "playOnCreate": true } ] },
              { "name": "reel", "components": [ { "type": "AudioSource", "clip": "sounds/broken" } ] },
              { "name": "bell", "components": [ { "type": "AudioSource", "clip": "sounds/good", "volume": 0.5, "pitch": 2, "loop": true, "group": "Music", "playOnCreate": true } ] } ] }
            """);
        using var audio = new AudioFixture(services: resources.Services);
        Node machine = Assets.LoadTemplate("machine").Instantiate();
        audio.Host.StepFrames(30);

        // Thirty frames pass, yet each bad clip is reported once, in the order of the nodes.
        Assert.Equal(2, audio.Errors.Count);
        Assert.Contains("machine, node 'machine/lever', AudioSource.Clip", audio.Errors[0]);
        Assert.Contains("sounds/missing.wav", audio.Errors[0]);
        Assert.Contains("node 'machine/reel'", audio.Errors[1]);
        Assert.Contains(Path.Combine(resources.Folder, "sounds", "broken.wav"), audio.Errors[1]);
        Assert.Null(machine.Find("lever")!.GetComponent<AudioSource>()!.Clip);
        // The lever asks to play on creation but has no clip, which gives the warning. The reel
        // has none either, but is not asked to play.
        Assert.Contains("node 'machine/lever'", Assert.Single(audio.Warnings));

        AudioSource bell = machine.Find("bell")!.GetComponent<AudioSource>()!;
        Assert.Equal((0.5f, 2f, true, AudioGroup.Music), (bell.Volume, bell.Pitch, bell.Loop, bell.Group));
        Assert.True(bell.IsPlaying);
        // At pitch 2 the 0.1 s clip lasts three frames, so frame 30 falls right on a wrap, where
        // rounding could give either end. One more frame moves the check clear of it.
        audio.Host.StepFrame();
        Assert.Equal(2f / 60f, bell.Time, 3); // 31 frames at pitch 2: ten passes of its 0.1 s, then one frame more
    }

    [Fact]
    public void TestAClipTheDeviceCannotDecodeIsLoggedOnceAndStillKeepsTime()
    {
        using var audio = new AudioFixture(withDevice: true);
        AudioClip click = Assets.LoadClip("sounds/click");
        // The device must know the file is undecodable before Play asks it for a voice.
        audio.Device!.Undecodable.Add(click.File!);
        AudioSource source = audio.Source("button", click);
        source.Play();
        // Playing again runs into the same failure, and the single error below shows that it is
        // not logged twice.
        source.Play();
        audio.Host.StepFrame();
        Assert.True(source.IsPlaying);
        // The click lasts 0.04 s, about 2.4 frames. It is still playing after one frame and over
        // after four, though the device never had a voice for it.
        audio.Host.StepFrames(3);

        Assert.False(source.IsPlaying);
        string error = Assert.Single(audio.Errors);
        Assert.Contains("node 'button'", error);
        Assert.Contains(click.File!, error);
        Assert.Empty(audio.Device.Voices);
    }

    [Fact]
    public void TestSilenceRefusesALengthThatIsNotAFiniteNumberOfSeconds()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Silence("x", -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Silence("x", float.PositiveInfinity));
        Assert.Equal(0.25f, AudioClip.Silence("x", 0.25f).Length);
    }

    private static void Write(TempResources resources, string file, byte[] bytes)
    {
        string full = Path.Combine(resources.Folder, file);
        // The file name may contain folders, such as sounds/good.wav, which must exist before the
        // write.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// Builds a PCM WAV whose sample bytes are all zero. When extra is given, it is the four byte
    /// id of a further chunk placed before the format chunk, which moves every later offset by 12.
    /// </summary>
    private static byte[] Wav(int channels, int rate, int bits, int frames, byte[]? extra = null)
    {
        int block = channels * bits / 8;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size is not known yet; it is filled in once all chunks are written.
        w.Write(0);
        w.Write("WAVE"u8);
        if (extra is not null)
        {
            w.Write(extra);
            // The size leaves out the pad byte, as RIFF requires. A reader that skipped only 3
            // bytes would look for the next chunk one byte too early.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // three bytes and the pad byte
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * block);
        w.Write((short)block);
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(frames * block);
        w.Write(new byte[frames * block]);
        byte[] bytes = ms.ToArray();
        // The RIFF size counts what follows the id and the size field themselves, hence the 8
        // bytes less.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static byte[] Patch(byte[] bytes, int at, byte value)
    {
        // The change goes to a copy, so the caller's array stays as it was.
        byte[] copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    // Clears the end-of-stream flag of the last page and fixes its checksum, so only the missing flag is wrong.
    private static byte[] LastPageWithoutEndFlag(byte[] ogg)
    {
        byte[] copy = (byte[])ogg.Clone();
        int last = 0;
        // Walks from page to page. A page is a 27 byte header, a table with as many entries as
        // byte 26 says, and a body as long as the entries' sum: entries 255 and 10 make 27 + 2 +
        // 265 = 294 bytes. The input must be whole, or the reads run past its end.
        for (int pos = 0; pos < copy.Length;)
        {
            last = pos;
            int segments = copy[pos + 26];
            int body = 0;
            for (int i = 0; i < segments; i++)
                body += copy[pos + 27 + i];
            pos += 27 + segments + body;
        }
        // The mask clears only bit 2 of the header's flag byte and keeps the others.
        copy[last + 5] &= 0xFB;
        Span<byte> page = copy.AsSpan(last);
        // The span reaches to the end of the array, which is just the last page, and writes
        // through to the copy. Resealing must follow the flag change, or the loader would stop at
        // the checksum first.
        OggPage.Reseal(page);
        return copy;
    }
}
