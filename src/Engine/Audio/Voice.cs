namespace Engine.Audio;

/// <summary>One playing sound: a source's play or one-shot, or a music track. Owned by the <see cref="AudioSystem"/>.</summary>
internal sealed class Voice
{
    public Voice(AudioClip clip, AudioGroup group, bool loop, AudioSource? source, bool oneShot, float volumeScale, float pitch)
    {
        Clip = clip;
        Group = group;
        Loop = loop;
        Source = source;
        OneShot = oneShot;
        VolumeScale = volumeScale;
        Pitch = pitch;
    }

    public AudioClip Clip { get; }

    public AudioGroup Group { get; }

    public bool Loop { get; }

    /// <summary>The source that plays it; null for music.</summary>
    public AudioSource? Source { get; }

    public bool OneShot { get; }

    /// <summary>Scales the source's volume (a one-shot's volume scale); for music, the track volume.</summary>
    public float VolumeScale { get; set; }

    /// <summary>The pitch of a music voice; a source's voices read the source's pitch.</summary>
    public float Pitch { get; }

    /// <summary>Seconds into the clip.</summary>
    public double Position { get; set; }

    /// <summary>Held by a pause call.</summary>
    public bool Paused { get; set; }

    /// <summary>Started during this frame: it advances from the next one, so it lasts its length from the time it started.</summary>
    public bool Fresh { get; set; }

    /// <summary>Music only: how far its fade has come, 0 (silent) to 1 (full), and by how much a second it moves.</summary>
    public float Fade { get; set; } = 1f;

    public float FadeRate { get; set; }

    /// <summary>Ended or stopped; removed at the end of the audio step.</summary>
    public bool Done { get; set; }

    /// <summary>The device's voice id; 0 when nothing plays on a device (no device, or the clip could not be decoded).</summary>
    public int DeviceId { get; set; }

    public bool DeviceHeld { get; set; }

    /// <summary>Decoded as it plays (music) rather than from samples decoded once.</summary>
    public bool Streamed { get; init; }

    /// <summary>Where the voice was started, for the log.</summary>
    public string Where { get; init; } = "";

    public float SentGain { get; set; } = -1f;

    public float SentPitch { get; set; } = -1f;

    public float CurrentPitch => Source?.Pitch ?? Pitch;

    /// <summary>The voice's own loudness before its group's volume.</summary>
    public float BaseGain
    {
        get
        {
            if (Source is { } s)
                return s.Volume * VolumeScale;
            // Equal-power curve: two tracks cross-fading keep the loudness of one.
            return VolumeScale * MathF.Sin(Fade * MathF.PI / 2f);
        }
    }
}
