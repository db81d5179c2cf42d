using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The one music track of a world (<see cref="AudioSystem.Music"/>), streamed from its file as it plays, in the
/// <see cref="AudioGroup.Music"/> group. A new track cross-fades from the old one; fades are in real frame seconds,
/// so they run while the game's time scale is 0.
/// </summary>
/// <remarks>
/// During a cross-fade two tracks play: the old one fading out, the new one fading in, on an equal-power curve so
/// the loudness holds. Another <see cref="Play"/> while a cross-fade runs drops the track that was fading out at once,
/// and fades the one that was coming in out from where it is. Playing the track that is already playing (and not
/// fading out) changes nothing, so a screen may ask for its music every time it opens.
/// </remarks>
public sealed class MusicPlayer
{
    private readonly AudioSystem _audio;
    private Voice? _current;
    private Voice? _outgoing;
    private float _volume = 1f;

    internal MusicPlayer(AudioSystem audio)
    {
        _audio = audio;
    }

    /// <summary>The track playing (or fading in); null when none is.</summary>
    public AudioClip? Current => _current?.Clip;

    public bool IsPlaying => _current is not null;

    /// <summary>Seconds into the current track; 0 when none plays.</summary>
    public float Time => (float)(_current?.Position ?? 0);

    /// <summary>The tracks' own volume, 0 to 1, under the music group's volume (<see cref="AudioMixer"/>).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a number from 0 to 1.</exception>
    public float Volume
    {
        get => _volume;
        set
        {
            if (!(value >= 0f && value <= 1f))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(MusicPlayer)}.{nameof(Volume)}: a volume is a number from 0 (silent) to 1 (full).");
            _volume = value;
            if (_current is not null)
                _current.VolumeScale = value;
            if (_outgoing is not null)
                _outgoing.VolumeScale = value;
        }
    }

    /// <summary>
    /// Plays <paramref name="clip"/> from its start, cross-fading from the track playing over
    /// <paramref name="fadeSeconds"/> (0 cuts over at once). A track that does not loop ends by itself at its end.
    /// </summary>
    /// <exception cref="ArgumentNullException">No clip.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The fade is not a finite number of seconds, 0 or more.</exception>
    public void Play(AudioClip clip, float fadeSeconds = 0f, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(clip);
        CheckFade(fadeSeconds, nameof(Play));
        if (_current is not null && ReferenceEquals(_current.Clip, clip) && _current.FadeRate >= 0)
            return;
        if (Trace.Enabled)
            Trace.Event("-", "Music", "Play", $"clip={clip.ResourcePath} length={AudioSystem.Seconds(clip.Length)} fade={AudioSystem.Seconds(fadeSeconds)} loop={(loop ? "true" : "false")}");
        FadeOutCurrent(fadeSeconds);
        Voice voice = _audio.Start(clip, AudioGroup.Music, loop, null, false, _volume, 1f, streamed: true, where: $"Music, {clip.File ?? clip.ResourcePath}");
        if (fadeSeconds > 0)
        {
            voice.Fade = 0f;
            voice.FadeRate = 1f / fadeSeconds;
        }
        _current = voice;
    }

    /// <summary>Stops the music, fading it out over <paramref name="fadeSeconds"/> (0 stops it at once). Does nothing when none plays.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The fade is not a finite number of seconds, 0 or more.</exception>
    public void Stop(float fadeSeconds = 0f)
    {
        CheckFade(fadeSeconds, nameof(Stop));
        if (_current is null)
            return;
        if (Trace.Enabled)
            Trace.Event("-", "Music", "Stop", $"clip={_current.Clip.ResourcePath} fade={AudioSystem.Seconds(fadeSeconds)}");
        FadeOutCurrent(fadeSeconds);
    }

    private void FadeOutCurrent(float fadeSeconds)
    {
        if (_outgoing is not null)
            _audio.Stop(_outgoing);
        _outgoing = null;
        if (_current is null)
            return;
        if (fadeSeconds <= 0)
            _audio.Stop(_current);
        else
        {
            _current.FadeRate = -1f / fadeSeconds;
            _outgoing = _current;
        }
        _current = null;
    }

    internal void Advance(float frameSeconds)
    {
        Step(_current, frameSeconds);
        if (_outgoing is not null && Step(_outgoing, frameSeconds))
        {
            _audio.Stop(_outgoing);
            _outgoing = null;
        }
    }

    // Moves a fade on; true when it has faded out.
    private static bool Step(Voice? v, float frameSeconds)
    {
        if (v is null || v.FadeRate == 0 || v.Fresh)
            return false;
        v.Fade = Math.Clamp(v.Fade + v.FadeRate * frameSeconds, 0f, 1f);
        if (v.Fade is 0f or 1f)
        {
            bool faded = v.FadeRate < 0;
            v.FadeRate = 0;
            return faded;
        }
        return false;
    }

    internal void OnVoiceEnded(Voice v)
    {
        if (ReferenceEquals(v, _current))
        {
            _current = null;
            if (Trace.Enabled)
                Trace.Event("-", "Music", "End", $"clip={v.Clip.ResourcePath}");
        }
        else if (ReferenceEquals(v, _outgoing))
        {
            _outgoing = null;
        }
    }

    internal void Clear()
    {
        _current = null;
        _outgoing = null;
    }

    private static void CheckFade(float fadeSeconds, string member)
    {
        if (!float.IsFinite(fadeSeconds) || fadeSeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(fadeSeconds), fadeSeconds, $"{nameof(MusicPlayer)}.{member}: a fade is a finite number of seconds, 0 or more.");
    }
}
