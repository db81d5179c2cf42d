namespace Engine.Audio;

/// <summary>Where an <see cref="AudioSource"/>'s sound is.</summary>
public enum AudioPlayState
{
    /// <summary>Not started, stopped, or at the end of a clip that does not loop.</summary>
    Stopped,

    Playing,

    /// <summary>Held by <see cref="AudioSource.Pause"/> at its position until <see cref="AudioSource.Resume"/>.</summary>
    Paused,
}
