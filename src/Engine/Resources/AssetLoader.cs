using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Resources;

/// <summary>
/// The resources of one store's folder, through that store's caches; each <see cref="AssetStore"/> has one
/// (<see cref="AssetStore.Loader"/>), so what a template names is loaded into the run that reads it.
/// </summary>
internal sealed class AssetLoader(AssetStore store) : IResourceLoader
{
    public Texture LoadTexture(string path) => store.LoadTexture(path);

    public Sprite LoadSprite(string path) => store.LoadSprite(path);

    public AudioClip LoadClip(string path) => store.LoadClip(path);

    public SpriteSet LoadSpriteSet(string path) => SpriteSet.Load(store, path);

    public FrameSequence LoadSequence(string path) => store.LoadSequence(path);
}
