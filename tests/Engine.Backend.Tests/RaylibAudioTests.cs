using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Resources;
using Engine.Scene;
using Engine.Tests.Shared;

namespace Engine.Backend.Tests;

/// <summary>
/// Opens the real sound device. Machines without a sound card (CI, this sandbox) take the silent path; a second test
/// points the ALSA library at its "null" device, which plays into nothing, to drive a device that opens.
/// </summary>
public class RaylibAudioTests : IDisposable
{
    private readonly bool _wasWritingToConsole = GameLog.WriteToConsole;
    private readonly List<(LogLevel Level, string Message)> _log = [];
    private readonly string _data = Path.Combine(Path.GetTempPath(), "audio-backend-" + Guid.NewGuid().ToString("N"));
    private readonly EngineServices _services;

    public RaylibAudioTests()
    {
        GameLog.WriteToConsole = false;
        GameLog.MessageLogged += OnLogged;
        _services = new EngineServices { PersistentDataPath = _data };
    }

    public void Dispose()
    {
        GameLog.MessageLogged -= OnLogged;
        GameLog.WriteToConsole = _wasWritingToConsole;
        Directory.Delete(_data, recursive: true);
    }

    private void OnLogged(LogLevel level, string message) => _log.Add((level, message));

    private IEnumerable<string> Warnings => _log.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    [Fact]
    public void TestWithoutADeviceTheGameRunsSilentlyAfterOneWarning()
    {
        using RaylibAudio? real = RaylibAudio.Open();
        if (real is not null)
        {
            // This machine has a sound device: it opened without a word.
            Assert.Empty(Warnings);
            return;
        }
        Assert.Contains("runs silently", Assert.Single(Warnings));

        // A device that refuses to start is the same path, and leaves the next open free to try again.
        Assert.Null(RaylibAudio.Open(() => false));
        Assert.Equal(2, Warnings.Count());
        using var host = new Host(null, null, _services);
        AudioSource source = new Node("speaker").AddComponent<AudioSource>();
        source.Clip = Assets.LoadClip("sounds/win_jingle");
        source.Play();
        host.StepUntil(1f);
        Assert.False(source.IsPlaying);
        Assert.True(host.World.Audio.IsSilent);
        Assert.DoesNotContain(_log, l => l.Level == LogLevel.Error);
    }

    [SkippableFact]
    public void TestAnOpenDevicePlaysEveryVoiceTheEngineStartsAndFreesIt()
    {
        using RaylibAudio? device = OpenNullDevice();
        Skip.If(device is null, "the ALSA null device did not open here");
        using var host = new Host(null, device);
        AudioSource source = new Node("reels").AddComponent<AudioSource>();
        source.Clip = Assets.LoadClip("sounds/reel_stop");
        source.Play();
        source.PlayOneShot(Assets.LoadClip("sounds/click"));
        source.PlayOneShot(Assets.LoadClip("sounds/click"));
        host.World.Audio.Music.Play(Assets.LoadClip("sounds/win_jingle"));
        host.StepFrame();
        Assert.Equal(4, device!.VoiceCount);
        host.StepUntil(0.1f);
        Assert.Equal(2, device.VoiceCount); // the clicks (0.04 s) are over

        host.World.Audio.Music.Play(Assets.LoadClip("sounds/music_bed"), fadeSeconds: 0.5f);
        source.Pause();
        host.StepUntil(0.5f);
        Assert.Equal(3, device.VoiceCount); // the paused play, the track fading out and the new one
        source.Resume();
        host.StepUntil(1.5f);

        Assert.Equal(1, device.VoiceCount);
        Assert.Equal(host.World.Audio.VoiceCount, device.VoiceCount);
        Assert.DoesNotContain(_log, l => l.Level != LogLevel.Info);
    }

    [SkippableFact]
    public void TestAFileTheDeviceCannotDecodeIsLoggedWithFileAndNode()
    {
        using RaylibAudio? device = OpenNullDevice();
        Skip.If(device is null, "the ALSA null device did not open here");
        string folder = Path.Combine(_data, "resources");
        Directory.CreateDirectory(Path.Combine(folder, "sounds"));
        File.WriteAllBytes(Path.Combine(folder, "sounds", "garbled.ogg"), GarbledVorbis(File.ReadAllBytes(Path.Combine(_services.Assets.Root, "sounds", "win_jingle.ogg"))));
        _services.Assets.Root = folder;
        using var host = new Host(null, device, _services);
        AudioSource source = new Node("bell").AddComponent<AudioSource>();
        source.Clip = Assets.LoadClip("sounds/garbled"); // its pages are whole: only decoding finds the fault
        source.Play();
        host.StepUntil(2f);

        string error = Assert.Single(_log, l => l.Level == LogLevel.Error).Message;
        Assert.Contains("node 'bell'", error);
        Assert.Contains(Path.Combine(folder, "sounds", "garbled.ogg"), error);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, device!.VoiceCount);
    }

    private RaylibAudio? OpenNullDevice()
    {
        string config = Path.Combine(_data, "asound-null.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // The ALSA library reads its configuration path from the process environment, which .NET does not write.
        SetEnv("ALSA_CONFIG_PATH", config, 1);
        try
        {
            return RaylibAudio.Open();
        }
        finally
        {
            UnsetEnv("ALSA_CONFIG_PATH");
        }
    }

    // The Vorbis setup header (the stream's second page) is overwritten and its checksum made right again.
    private static byte[] GarbledVorbis(byte[] ogg)
    {
        byte[] copy = (byte[])ogg.Clone();
        int first = 27 + copy[26] + Enumerable.Range(0, copy[26]).Sum(i => copy[27 + i]);
        int segments = copy[first + 26];
        int body = first + 27 + segments;
        int length = Enumerable.Range(0, segments).Sum(i => copy[first + 27 + i]);
        for (int i = body + 8; i < body + length; i++)
            copy[i] = (byte)(i * 37);
        Span<byte> page = copy.AsSpan(first, body + length - first);
        OggPage.Reseal(page);
        return copy;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
