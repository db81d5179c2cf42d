using Engine.Audio;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Resources;

/// <summary>
/// The game's packaged data under the resources folder: templates, scenes, images, sounds, settings. Every member
/// works on <see cref="Current"/>, the current host's <see cref="AssetStore"/> (before any host, that of
/// <see cref="EngineServices.Default"/>), so each host starts with its own folder setting, variables and caches.
/// Resources are addressed by a path relative to the folder, without extension ("AssetBundleRes/Prompt/ui_prompt").
/// </summary>
public static class Assets
{
    /// <summary>The store the members below work on: <see cref="EngineServices.Current"/>'s.</summary>
    public static AssetStore Current => EngineServices.Current.Assets;

    /// <inheritdoc cref="AssetStore.Variables"/>
    public static IReadOnlyDictionary<string, string> Variables
    {
        get => Current.Variables;
        set => Current.Variables = value;
    }

    /// <inheritdoc cref="AssetStore.Root"/>
    public static string Root
    {
        get => Current.Root;
        set => Current.Root = value;
    }

    /// <inheritdoc cref="AssetStore.FileFor"/>
    public static string FileFor(string resourcePath, string extension) => Current.FileFor(resourcePath, extension);

    /// <inheritdoc cref="AssetStore.Exists"/>
    public static bool Exists(string resourcePath, string extension) => Current.Exists(resourcePath, extension);

    /// <inheritdoc cref="AssetStore.ReadText"/>
    public static string ReadText(string resourcePath, string extension) => Current.ReadText(resourcePath, extension);

    /// <inheritdoc cref="AssetStore.LoadTemplate"/>
    public static Template LoadTemplate(string resourcePath) => Current.LoadTemplate(resourcePath);

    /// <inheritdoc cref="AssetStore.PrepareScene"/>
    public static void PrepareScene(string resourcePath) => Current.PrepareScene(resourcePath);

    /// <inheritdoc cref="AssetStore.LoadTexture"/>
    public static Texture LoadTexture(string resourcePath) => Current.LoadTexture(resourcePath);

    /// <inheritdoc cref="AssetStore.TryLoadTexture"/>
    public static Texture? TryLoadTexture(string resourcePath, string where) => Current.TryLoadTexture(resourcePath, where);

    /// <inheritdoc cref="AssetStore.TryLoadSprite"/>
    public static Sprite TryLoadSprite(string resourcePath, string where) => Current.TryLoadSprite(resourcePath, where);

    /// <inheritdoc cref="AssetStore.LoadSprite"/>
    public static Sprite LoadSprite(string path) => Current.LoadSprite(path);

    /// <inheritdoc cref="AssetStore.LoadSequence"/>
    public static FrameSequence LoadSequence(string path) => Current.LoadSequence(path);

    /// <inheritdoc cref="AssetStore.LoadClip"/>
    public static AudioClip LoadClip(string resourcePath) => Current.LoadClip(resourcePath);

    /// <inheritdoc cref="AssetStore.TryLoadClip"/>
    public static AudioClip? TryLoadClip(string resourcePath, string where) => Current.TryLoadClip(resourcePath, where);

    internal static Sprite MissingSprite(string resourcePath) => AssetStore.MissingSprite(resourcePath);
}
