using Engine.Core;
using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// Plays <see cref="AudioClip"/>s on a node: one clip at a time with <see cref="Play"/> (which may loop), and any
/// number of overlapping <see cref="PlayOneShot"/>s. Sounds keep time in the world's <see cref="AudioSystem"/>: a
/// clip started at game time t ends at t plus its length over its pitch, with a sound device or without one.
/// </summary>
/// <remarks>
/// <para><see cref="Pause"/>, <see cref="Resume"/> and <see cref="Stop"/> act on everything the source plays, its
/// one-shots too. While the source is disabled or its node is inactive its sounds are held where they are (silent)
/// and go on when it is active again; when it is destroyed they stop.</para>
/// <para><see cref="Volume"/> and <see cref="Pitch"/> apply to playing sounds from the next audio step (so tweens may
/// drive them); <see cref="Loop"/> and <see cref="Group"/> are read when a sound starts.</para>
/// <para>In templates: <c>{ "type": "AudioSource", "clip": "sounds/click", "volume": 0.8, "pitch": 1, "loop": false,
/// "group": "Effects", "playOnCreate": false }</c>. A clip whose file is missing or corrupt is logged with the file
/// and the node, and the source is left without a clip.</para>
/// </remarks>
public sealed class AudioSource : Behaviour
{
    public const float MinPitch = 0.1f;
    public const float MaxPitch = 4f;

    private Voice? _main;
    private float _volume = 1f;
    private float _pitch = 1f;

    /// <summary>What <see cref="Play"/> plays; null plays nothing.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Loudness, 0 (silent) to 1 (as recorded), before the mixer group's volume.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a number from 0 to 1.</exception>
    public float Volume
    {
        get => _volume;
        set
        {
            if (!(value >= 0f && value <= 1f))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(AudioSource)}.{nameof(Volume)}: a volume is a number from 0 (silent) to 1 (as recorded).");
            _volume = value;
        }
    }

    /// <summary>Speed and pitch together: 1 plays as recorded, 2 an octave up in half the time.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a number from <see cref="MinPitch"/> to <see cref="MaxPitch"/>.</exception>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!(value >= MinPitch && value <= MaxPitch))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(AudioSource)}.{nameof(Pitch)}: a pitch is a number from {MinPitch} to {MaxPitch} (1 plays as recorded).");
            _pitch = value;
        }
    }

    /// <summary>When true, <see cref="Play"/> starts the clip again at its end, until <see cref="Stop"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>The mixer group the source plays in; <see cref="AudioGroup.Effects"/> unless set.</summary>
    public AudioGroup Group { get; set; } = AudioGroup.Effects;

    /// <summary>When true, the source plays its clip when it comes to life (its creation hook).</summary>
    public bool PlayOnCreate { get; set; }

    /// <summary>Where the sound started by <see cref="Play"/> is; one-shots do not count.</summary>
    public AudioPlayState State => _main is null ? AudioPlayState.Stopped : _main.Paused ? AudioPlayState.Paused : AudioPlayState.Playing;

    public bool IsPlaying => State == AudioPlayState.Playing;

    /// <summary>Seconds into the clip of <see cref="Play"/>; 0 when stopped.</summary>
    public float Time => (float)(_main?.Position ?? 0);

    /// <summary>
    /// Raised when a clip started by <see cref="Play"/> reaches its end without looping (not on <see cref="Stop"/>,
    /// nor for one-shots), after that frame's audio step. An exception in a listener is logged and ends that listener only.
    /// </summary>
    public event Action<AudioSource>? Ended;

    /// <summary>Plays <see cref="Clip"/> from its start, replacing what <see cref="Play"/> played before (one-shots go on).</summary>
    /// <exception cref="InvalidOperationException">The source has been destroyed.</exception>
    public void Play()
    {
        AudioSystem audio = RequireAudio(nameof(Play));
        if (_main is not null)
            audio.Stop(_main);
        _main = null;
        AudioClip? clip = Clip;
        if (!IsAlive(clip))
        {
            GameLog.Warning($"{Where}: {nameof(AudioSource)}.{nameof(Play)} with no clip; nothing plays.");
            return;
        }
        if (Trace.Enabled)
            Trace.Hook(this, "Play", $"clip={clip.ResourcePath} length={AudioSystem.Seconds(clip.Length)} volume={AudioSystem.Seconds(_volume)} pitch={AudioSystem.Seconds(_pitch)} loop={(Loop ? "true" : "false")} group={Group}");
        _main = audio.Start(clip, Group, Loop, this, false, 1f, _pitch, streamed: false, Where);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever the source plays, at <see cref="Volume"/> times
    /// <paramref name="volumeScale"/>; it ends by itself at the clip's end. A clip that is null or destroyed plays nothing.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="volumeScale"/> is not a number from 0 to 1.</exception>
    /// <exception cref="InvalidOperationException">The source has been destroyed.</exception>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        AudioSystem audio = RequireAudio(nameof(PlayOneShot));
        if (!(volumeScale >= 0f && volumeScale <= 1f))
            throw new ArgumentOutOfRangeException(nameof(volumeScale), volumeScale, $"{nameof(AudioSource)}.{nameof(PlayOneShot)} on '{Where}': the volume scale is a number from 0 to 1.");
        if (!IsAlive(clip))
        {
            GameLog.Warning($"{Where}: {nameof(AudioSource)}.{nameof(PlayOneShot)} with no clip; nothing plays.");
            return;
        }
        if (Trace.Enabled)
            Trace.Hook(this, "PlayOneShot", $"clip={clip.ResourcePath} length={AudioSystem.Seconds(clip.Length)} volume={AudioSystem.Seconds(_volume * volumeScale)} pitch={AudioSystem.Seconds(_pitch)} group={Group}");
        audio.Start(clip, Group, false, this, true, volumeScale, _pitch, streamed: false, Where);
    }

    /// <summary>Stops everything the source plays; a later <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        if (!IsAlive(this))
            return;
        if (Trace.Enabled && _main is not null)
            Trace.Hook(this, "Stop", $"clip={_main.Clip.ResourcePath} at={AudioSystem.Seconds(_main.Position)}");
        _main = null;
        Node.World.Audio.StopAll(this);
    }

    /// <summary>Holds everything the source plays where it is, until <see cref="Resume"/>. Does nothing when stopped or paused.</summary>
    public void Pause()
    {
        if (!IsAlive(this) || State == AudioPlayState.Paused)
            return;
        if (Trace.Enabled && _main is not null)
            Trace.Hook(this, "Pause", $"clip={_main.Clip.ResourcePath} at={AudioSystem.Seconds(_main.Position)}");
        Node.World.Audio.SetPaused(this, true);
    }

    /// <summary>Goes on with what <see cref="Pause"/> held, from where it was. Does nothing unless paused.</summary>
    public void Resume()
    {
        if (!IsAlive(this))
            return;
        if (Trace.Enabled && _main is { Paused: true })
            Trace.Hook(this, "Resume", $"clip={_main.Clip.ResourcePath} at={AudioSystem.Seconds(_main.Position)}");
        Node.World.Audio.SetPaused(this, false);
    }

    protected override void OnCreated()
    {
        if (PlayOnCreate)
            Play();
    }

    protected override void OnDetached()
    {
        _main = null;
        if (Node.World.Audio is { } audio)
            audio.StopAll(this);
    }

    internal void OnVoiceEnded(Voice voice)
    {
        if (!ReferenceEquals(voice, _main))
            return;
        _main = null;
        if (Trace.Enabled)
            Trace.Hook(this, "End", $"clip={voice.Clip.ResourcePath}");
        if (Ended is null)
            return;
        foreach (Action<AudioSource> listener in Ended.GetInvocationList().Cast<Action<AudioSource>>())
        {
            try
            {
                listener(this);
            }
            catch (Exception e)
            {
                GameLog.Exception(e, $"{Where} {nameof(AudioSource)}.{nameof(Ended)}");
            }
        }
    }

    private string Where
    {
        get
        {
            try
            {
                return $"node '{Node.Path}'";
            }
            catch (InvalidOperationException)
            {
                return "an AudioSource on no node";
            }
        }
    }

    private AudioSystem RequireAudio(string member)
    {
        if (!IsAlive(this))
            throw new InvalidOperationException($"{nameof(AudioSource)}.{member} on a destroyed source; play on live sources only.");
        return Node.World.Audio;
    }
}
