namespace Engine.Audio;

/// <summary>
/// The mixer group a sound plays in; each has a volume the player sets (see <see cref="AudioMixer"/>). Effects
/// follow game time; music does not.
/// </summary>
public enum AudioGroup
{
    /// <summary>Sound effects: their pitch is multiplied by the world's time scale, so a time scale of 0 holds them.</summary>
    Effects,

    /// <summary>Music: plays on at its own pitch whatever the time scale, so it goes on while the game is paused.</summary>
    Music,
}
