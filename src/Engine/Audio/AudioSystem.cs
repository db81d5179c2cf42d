using System.Globalization;
using Engine.Core;
using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// The sounds of a world: every voice its sources and its music play, the mixer groups' volumes
/// (<see cref="Mixer"/>), the music track (<see cref="Music"/>), and the sound device they reach, if any.
/// </summary>
/// <remarks>
/// The engine keeps each voice's state against game time, with or without a device, so a clip lasts its length
/// the same in a window and on the headless host. Once per frame, after tweens (see <see cref="World.Step"/>), every
/// voice moves on by the frame's time and ends at the end of its clip (unless it loops); the device then hears
/// what changed. Voices in the <see cref="AudioGroup.Effects"/> group move on by game time, so their device pitch is
/// the source's pitch times the world's time scale and a time scale of 0 holds them; voices in the
/// <see cref="AudioGroup.Music"/> group move on by real frame time whatever the time scale. A voice started by a
/// script during a frame moves on from the frame after it, one started between frames (by a tool, or before the first
/// frame) with the next frame: either way it ends its length after the game time it started at. Without a device (<see cref="IsSilent"/>) everything happens except the sound.
/// </remarks>
public sealed class AudioSystem
{
    private readonly World _world;
    private readonly List<Voice> _voices = new(32);
    private readonly List<Voice> _ended = new(8);
    private readonly HashSet<AudioClip> _undecodable = new();
    private bool _anyDone;
    private long _advancedFrame;

    internal AudioSystem(World world)
    {
        _world = world;
        Mixer = new AudioMixer();
        Music = new MusicPlayer(this);
    }

    /// <summary>The device voices play on; null (silent) on the headless host and where no device opened.</summary>
    public IAudioDevice? Device { get; internal set; }

    /// <summary>True when no sound device is attached: voices keep time but make no sound.</summary>
    public bool IsSilent => Device is null;

    public AudioMixer Mixer { get; }

    public MusicPlayer Music { get; }

    /// <summary>Voices that are playing or held, music included.</summary>
    public int VoiceCount => _voices.Count;

    internal World World => _world;

    internal Voice Start(AudioClip clip, AudioGroup group, bool loop, AudioSource? source, bool oneShot, float volumeScale, float pitch, bool streamed, string where)
    {
        // Started during a frame, before its audio step: that frame's time passed before the voice began.
        var voice = new Voice(clip, group, loop, source, oneShot, volumeScale, pitch) { Fresh = _world.Frame != _advancedFrame, Streamed = streamed, Where = where };
        _voices.Add(voice);
        if (Device is { } device)
            StartOn(device, voice);
        return voice;
    }

    private void StartOn(IAudioDevice device, Voice voice)
    {
        AudioClip clip = voice.Clip;
        if (clip.File is null || _undecodable.Contains(clip))
            return;
        float gain = Gain(voice);
        float devicePitch = DevicePitch(voice, _world.TimeScale);
        try
        {
            voice.DeviceId = device.Start(clip, voice.Streamed, voice.Loop, gain, devicePitch);
            voice.SentGain = gain;
            voice.SentPitch = devicePitch;
        }
        catch (Exception e)
        {
            // Logged once per clip: a clip that cannot be decoded plays silently, keeping its time, from then on.
            _undecodable.Add(clip);
            GameLog.Error($"{voice.Where}: {(e is InvalidDataException ? e.Message : $"the sound device failed on {clip.File}: {e.Message}")} It plays silently in its place.");
        }
    }

    /// <exception cref="InvalidOperationException">The world already has a device.</exception>
    internal void RefuseSecondDevice()
    {
        if (Device is { } device)
            throw new InvalidOperationException($"The world already plays on the sound device '{device.Name}'; it takes one device.");
    }

    /// <summary>
    /// Gives a world that runs silent the device <paramref name="device"/>, which opened after the world started (the
    /// game opens its sound device beside the first frame). From then on voices sound on it; the voices already
    /// playing start on it now, from their beginning, so a sound started before the device came is heard late by the
    /// time the device took to open. The caller keeps and disposes the device.
    /// </summary>
    /// <exception cref="InvalidOperationException">The world already has a device.</exception>
    public void Attach(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        RefuseSecondDevice();
        Device = device;
        foreach (Voice voice in _voices)
        {
            if (!voice.Done)
                StartOn(device, voice);
        }
    }

    internal void Pause(Voice voice) => voice.Paused = true;

    internal void Resume(Voice voice) => voice.Paused = false;

    /// <summary>Ends a voice now; it makes no more sound and is removed at the end of this frame's audio step.</summary>
    internal void Stop(Voice voice)
    {
        if (voice.Done)
            return;
        voice.Done = true;
        _anyDone = true;
        if (voice.DeviceId != 0)
        {
            Device?.Stop(voice.DeviceId);
            voice.DeviceId = 0;
        }
        if (!_advancing)
            RemoveDone();
    }

    /// <summary>Stops every voice of <paramref name="source"/>, its plays and its one-shots.</summary>
    internal void StopAll(AudioSource source)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (i < _voices.Count && ReferenceEquals(_voices[i].Source, source))
                Stop(_voices[i]);
        }
    }

    internal void SetPaused(AudioSource source, bool paused)
    {
        foreach (Voice v in _voices)
        {
            if (ReferenceEquals(v.Source, source) && !v.Done)
                v.Paused = paused;
        }
    }

    private bool _advancing;

    /// <summary>One frame of sound: music fades, every voice moves on or ends, the device hears what changed.</summary>
    internal void Advance(float frameSeconds, float timeScale)
    {
        _advancing = true;
        _advancedFrame = _world.Frame;
        try
        {
            Music.Advance(frameSeconds);
            int count = _voices.Count;
            for (int i = 0; i < count; i++)
            {
                Voice v = _voices[i];
                if (v.Done)
                    continue;
                if (v.Source is { } s && !EngineObject.IsAlive(s))
                {
                    Stop(v);
                    continue;
                }
                bool effects = v.Group == AudioGroup.Effects;
                bool held = v.Paused || (v.Source is { } src && !src.IsActiveAndEnabled) || (effects && timeScale == 0f);
                if (!held && !v.Fresh)
                    v.Position += (effects ? frameSeconds * timeScale : frameSeconds) * v.CurrentPitch;
                v.Fresh = false;
                double length = v.Clip.Length;
                if (v.Position >= length - 1e-6)
                {
                    if (!v.Loop || length <= 0)
                    {
                        Stop(v);
                        _ended.Add(v);
                        continue;
                    }
                    v.Position %= length;
                }
                if (v.DeviceId != 0)
                    Sync(v, held, timeScale);
            }
            Device?.Update();
        }
        finally
        {
            _advancing = false;
        }
        if (_anyDone)
            RemoveDone();
        if (_ended.Count > 0)
            ReportEnded();
        Mixer.SaveWhenRested();
    }

    private void Sync(Voice v, bool held, float timeScale)
    {
        IAudioDevice device = Device!;
        if (held != v.DeviceHeld)
        {
            v.DeviceHeld = held;
            if (held)
                device.Pause(v.DeviceId);
            else
                device.Resume(v.DeviceId);
        }
        if (held)
            return;
        float gain = Gain(v);
        float pitch = DevicePitch(v, timeScale);
        if (gain != v.SentGain || pitch != v.SentPitch)
        {
            v.SentGain = gain;
            v.SentPitch = pitch;
            device.Set(v.DeviceId, gain, pitch);
        }
    }

    private float Gain(Voice v) => v.BaseGain * Mixer.GetVolume(v.Group);

    private static float DevicePitch(Voice v, float timeScale)
    {
        float pitch = v.CurrentPitch;
        return v.Group == AudioGroup.Effects && timeScale > 0f ? pitch * timeScale : pitch;
    }

    private void RemoveDone()
    {
        _voices.RemoveAll(static v => v.Done);
        _anyDone = false;
    }

    // Told after the step, so a listener that plays again starts a voice of the next frame.
    private void ReportEnded()
    {
        for (int i = 0; i < _ended.Count; i++)
        {
            Voice v = _ended[i];
            if (v.Source is { } s)
                s.OnVoiceEnded(v);
            else
                Music.OnVoiceEnded(v);
        }
        _ended.Clear();
    }

    /// <summary>When the world shuts down: every voice stops and changed volumes are written.</summary>
    internal void Shutdown()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            Stop(_voices[i]);
        Music.Clear();
        Mixer.Save();
    }

    internal static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);
}
