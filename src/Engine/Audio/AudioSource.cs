namespace Engine;

/// <summary>Something that plays <see cref="AudioClip"/>s. A placeholder until the engine gets audio.</summary>
public class AudioSource : EngineObject
{
}
