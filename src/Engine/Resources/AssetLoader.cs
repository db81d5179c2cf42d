using Engine.UI;

namespace Engine;

/// <summary>The resources of the game's resources folder, through the caches of <see cref="Assets"/>.</summary>
internal sealed class AssetLoader : IResourceLoader
{
    public static AssetLoader Instance { get; } = new();

    private AssetLoader()
    {
    }

    public Texture LoadTexture(string path) => Assets.LoadTexture(path);

    public Sprite LoadSprite(string path) => Assets.LoadSprite(path);

    public AudioClip LoadClip(string path) => Assets.LoadClip(path);

    public SpriteSet LoadSpriteSet(string path) => SpriteSet.Load(path);

    public FrameSequence LoadSequence(string path) => Assets.LoadSequence(path);
}
