namespace Engine;

/// <summary>A piece of sound that an <see cref="AudioSource"/> can play. A placeholder until the engine gets audio.</summary>
public sealed class AudioClip : EngineObject
{
}
