/*
 * Stands in for a sound device in the audio tests, so that they can check what the engine asked
 * for without hearing it. Start hands out a voice number, and the other voice calls use that
 * number to update the record kept for it. Records stay after a stop, so a test can look back at
 * ended voices, while Live filters them out.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>A sound device that makes no sound and keeps what the engine told it, voice by voice.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    public string Name => "recording";

    public Dictionary<int, VoiceRecord> Voices { get; } = new();

    /// <summary>
    /// Holds starts, pauses, resumes and stops in call order. Set and Update leave no entry, so
    /// per-frame gain changes do not clutter the comparisons.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>Files <see cref="Start"/> refuses, as a device that cannot decode them would.</summary>
    public HashSet<string> Undecodable { get; } = [];

    public int Updates { get; private set; }

    private int _next = 1;

    /// <summary>
    /// Evaluated afresh on each enumeration; a paused voice still counts as live.
    /// </summary>
    public IEnumerable<VoiceRecord> Live => Voices.Values.Where(v => !v.Stopped);

    public int Start(AudioClip clip, bool streamed, bool loop, float gain, float pitch)
    {
        // Refusal comes before a number is taken, so a failed start leaves no record, no call
        // entry and no gap in the numbering.
        if (Undecodable.Contains(clip.File!))
            throw new InvalidDataException($"{clip.File} could not be decoded by the sound device.");
        int id = _next++;
        Voices[id] = new VoiceRecord(clip, streamed, loop) { Gain = gain, Pitch = pitch };
        Calls.Add($"start {id} {clip.ResourcePath}");
        return id;
    }

    public void Set(int voice, float gain, float pitch)
    {
        Voices[voice].Gain = gain;
        Voices[voice].Pitch = pitch;
    }

    public void Pause(int voice)
    {
        Voices[voice].Paused = true;
        Calls.Add($"pause {voice}");
    }

    public void Resume(int voice)
    {
        Voices[voice].Paused = false;
        Calls.Add($"resume {voice}");
    }

    public void Stop(int voice)
    {
        // Fails the running test at the second stop of a voice, which makes stopping exactly once
        // a rule for the engine.
        Assert.False(Voices[voice].Stopped, $"voice {voice} stopped twice");
        Voices[voice].Stopped = true;
        Calls.Add($"stop {voice}");
    }

    public void Update() => Updates++;

    public void Dispose()
    {
    }

    internal sealed class VoiceRecord(AudioClip clip, bool streamed, bool loop)
    {
        public AudioClip Clip { get; } = clip;
        public bool Streamed { get; } = streamed;
        public bool Loop { get; } = loop;
        public float Gain { get; set; }
        public float Pitch { get; set; }
        public bool Paused { get; set; }
        public bool Stopped { get; set; }
    }
}
