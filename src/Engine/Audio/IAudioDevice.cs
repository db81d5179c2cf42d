namespace Engine.Audio;

/// <summary>
/// A sound device the backend implements: it decodes clips and mixes the voices the engine starts. The engine
/// keeps the state of every voice against game time (position, pause, end) and tells the device what changed; the
/// device only makes the sound. All calls come from the main thread, <see cref="Update"/> once per frame.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>What the device is, for the log.</summary>
    string Name { get; }

    /// <summary>
    /// Starts a voice of <paramref name="clip"/> from its beginning and returns its id (more than 0).
    /// <paramref name="streamed"/> voices decode as they play (music); others play from samples decoded once per clip.
    /// <paramref name="loop"/> voices start again from the beginning when they reach the end, without a gap.
    /// </summary>
    /// <exception cref="InvalidDataException">The device cannot decode the clip's file; the message names the file.</exception>
    int Start(AudioClip clip, bool streamed, bool loop, float gain, float pitch);

    /// <summary>Sets a voice's gain (0..1, already mixed with its group) and pitch (more than 0; 1 is the recorded speed).</summary>
    void Set(int voice, float gain, float pitch);

    void Pause(int voice);

    void Resume(int voice);

    /// <summary>Ends a voice and frees what it held; its id is not used again.</summary>
    void Stop(int voice);

    /// <summary>Runs once per frame, after the engine has set its voices: feeds streamed voices.</summary>
    void Update();
}
