namespace Engine.Audio;

/// <summary>What an <see cref="AudioClip"/> is made of.</summary>
public enum AudioFormat
{
    /// <summary>No file: a length of silence made with <see cref="AudioClip.Silence"/>.</summary>
    Silence,

    /// <summary>A RIFF WAVE file of integer PCM or floating-point samples.</summary>
    Wav,

    /// <summary>An Ogg file holding one Vorbis stream.</summary>
    OggVorbis,
}
