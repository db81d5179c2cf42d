using Engine.Audio;

namespace Engine.Scene;

public sealed partial class World
{
    /// <summary>The sounds of this world: sources' voices, the music track and the mixer; stepped once per frame, after tweens.</summary>
    public AudioSystem Audio { get; private set; } = null!;

    partial void InitAudio() => Audio = new AudioSystem(this);

    partial void AdvanceAudio(float frameSeconds) => Audio.Advance(frameSeconds, TimeScale);

    partial void ShutdownAudio() => Audio.Shutdown();
}
