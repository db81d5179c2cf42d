using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Tests.Audio;

/// <summary>
/// A host whose data folder is a fresh temporary folder (so mixer settings never touch the user's), optionally on a
/// <see cref="RecordingAudioDevice"/>; warnings and errors are collected and kept off the console.
/// </summary>
internal sealed class AudioFixture : IDisposable
{
    private readonly bool _wasWritingToConsole = GameLog.WriteToConsole;
    private readonly bool _ownsDataFolder;

    /// <param name="services">The run to host, set up beforehand (a resources folder of the test's own); new ones when null. Its data folder is set to <see cref="DataFolder"/>.</param>
    public AudioFixture(bool withDevice = false, string? dataFolder = null, EngineServices? services = null)
    {
        _ownsDataFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "audio-tests-" + Guid.NewGuid().ToString("N"));
        GameLog.WriteToConsole = false;
        GameLog.MessageLogged += OnLogged;
        Device = withDevice ? new RecordingAudioDevice() : null;
        services ??= new EngineServices();
        services.PersistentDataPath = DataFolder;
        Host = new Host(null, Device, services);
    }

    public Host Host { get; }

    public World World => Host.World;

    public RecordingAudioDevice? Device { get; }

    public string DataFolder { get; }

    public List<string> Warnings { get; } = [];

    public List<string> Errors { get; } = [];

    /// <summary>A source on a new root node named <paramref name="node"/>.</summary>
    public AudioSource Source(string node = "speaker", AudioClip? clip = null)
    {
        AudioSource source = new Node(node).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    public void Dispose()
    {
        Host.Dispose();
        GameLog.MessageLogged -= OnLogged;
        GameLog.WriteToConsole = _wasWritingToConsole;
        if (_ownsDataFolder)
            Directory.Delete(DataFolder, recursive: true);
    }

    private void OnLogged(LogLevel level, string message)
    {
        if (level == LogLevel.Warning)
            Warnings.Add(message);
        else if (level == LogLevel.Error)
            Errors.Add(message);
    }
}
