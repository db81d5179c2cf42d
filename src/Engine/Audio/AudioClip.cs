using Engine.Core;
using Engine.Resources;

namespace Engine.Audio;

/// <summary>
/// A piece of sound that an <see cref="AudioSource"/> or the <see cref="MusicPlayer"/> plays: a WAV or OGG Vorbis
/// file under the resources folder (see <see cref="Assets.LoadClip"/>), or a stretch of silence made in code. The
/// engine reads the file's header when the clip loads, so its <see cref="Length"/> is the same with a sound device or
/// without one; the device decodes the samples itself when the clip first plays.
/// </summary>
public sealed class AudioClip : EngineObject
{
    internal AudioClip(string resourcePath, string? file, AudioFormat format, int channels, int sampleRate, long frames)
    {
        Name = resourcePath;
        ResourcePath = resourcePath;
        File = file;
        Format = format;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = frames;
        Length = sampleRate > 0 ? (float)((double)frames / sampleRate) : 0f;
    }

    /// <summary>The resource path the clip was loaded from ("sounds/click"), or the name given to <see cref="Silence"/>.</summary>
    public string ResourcePath { get; }

    /// <summary>The file the device decodes; null for silence.</summary>
    public string? File { get; }

    public AudioFormat Format { get; }

    /// <summary>Channels of the file: 1 for mono, 2 for stereo; 0 for silence.</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second of the file; for silence, frames per second of its length (1000).</summary>
    public int SampleRate { get; }

    /// <summary>Sample frames in the file (one frame holds a sample of every channel).</summary>
    public long Frames { get; }

    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public float Length { get; }

    /// <summary>
    /// A clip of <paramref name="seconds"/> of silence, to time something where a sound would go (a placeholder until
    /// the real sound exists, or a test). It plays through every state of a source like a file does and reaches no device.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The length is not a finite number of seconds, 0 or more.</exception>
    public static AudioClip Silence(string name, float seconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"{nameof(Silence)} '{name}': the length must be a finite number of seconds, 0 or more.");
        return new AudioClip(name, null, AudioFormat.Silence, 0, 1000, (long)Math.Round(seconds * 1000.0));
    }

    public override string ToString() => $"AudioClip({ResourcePath}, {Length:0.###} s)";
}
