using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Resources;

/// <summary>
/// Where the resources that template fields name come from. <see cref="TemplateBuilder"/> loads through it while
/// it makes recipes: <see cref="AssetLoader"/> reads the resources folder (with its caches); tests hand in a
/// stand-in that touches no file. Each method throws <see cref="InvalidDataException"/>, naming the resource, for
/// one that is missing or cannot be read; the template then logs it and uses a stand-in (see docs/screens.md).
/// </summary>
internal interface IResourceLoader
{
    /// <summary>The ".png" image at a resource path.</summary>
    Texture LoadTexture(string path);

    /// <summary>The whole image at a resource path, or the frame of an atlas at <c>atlas#frame</c>.</summary>
    Sprite LoadSprite(string path);

    /// <summary>The sound at a resource path.</summary>
    AudioClip LoadClip(string path);

    /// <summary>The sprite set at a resource path.</summary>
    SpriteSet LoadSpriteSet(string path);

    /// <summary>The frame sequence at <c>atlas#sequence</c>.</summary>
    FrameSequence LoadSequence(string path);
}
