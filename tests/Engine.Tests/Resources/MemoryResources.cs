using Engine.Audio;
using Engine.Rendering;
using Engine.Resources;
using Engine.UI;

namespace Engine.Tests.Resources;

/// <summary>
/// A resource loader that reads no file: every image under "images/" is a small blank texture made on first use;
/// anything else (atlas frames, sounds, sprite sets, sequences) is missing, as a file that is not there would be.
/// </summary>
internal sealed class MemoryResources : IResourceLoader
{
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    /// <summary>Every path asked for, in order.</summary>
    public List<string> Asked { get; } = [];

    public Texture LoadTexture(string path)
    {
        Asked.Add(path);
        if (!path.StartsWith("images/", StringComparison.Ordinal) || path.Contains('#'))
            throw new InvalidDataException($"Image '{path}' not found (in memory).");
        if (!_textures.TryGetValue(path, out Texture? texture))
            _textures[path] = texture = new Texture(8, 8) { Name = path };
        return texture;
    }

    public Sprite LoadSprite(string path) => Sprite.Whole(LoadTexture(path), new System.Numerics.Vector2(0.5f, 0.5f));

    public AudioClip LoadClip(string path) => throw Missing("Sound", path);

    public SpriteSet LoadSpriteSet(string path) => throw Missing("Sprite set", path);

    public FrameSequence LoadSequence(string path) => throw Missing("Frame sequence", path);

    private InvalidDataException Missing(string kind, string path)
    {
        Asked.Add(path);
        return new InvalidDataException($"{kind} '{path}' not found (in memory).");
    }
}
