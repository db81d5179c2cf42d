using System.Collections.Concurrent;
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Resources;

/// <summary>
/// One run's packaged data under its resources folder: templates, scenes, images, sounds, atlases, settings, and the
/// caches of what was loaded. Resources are addressed by a path relative to that folder, without extension
/// ("AssetBundleRes/Prompt/ui_prompt"). Paths that would leave the folder are refused. Each
/// <see cref="EngineServices"/> has one (<see cref="EngineServices.Assets"/>); <see cref="Assets"/> reaches the
/// current host's.
/// </summary>
public sealed partial class AssetStore
{
    private readonly ConcurrentDictionary<string, Cached<Template>> _templates = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Cached<Texture>> _textures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Task<List<NodeRecipe>>> _preparedScenes = new(StringComparer.Ordinal);
    private string? _root;
    private IReadOnlyDictionary<string, string> _variables = new Dictionary<string, string>();

    public AssetStore()
    {
        Use = new ResourceUseState(new AssetCache(this));
        Loader = new AssetLoader(this);
    }

    /// <summary>Loads what template fields name from this store's folder, into its caches (see <see cref="TemplateBuilder"/>).</summary>
    internal IResourceLoader Loader { get; }

    /// <summary>Which scene each cached resource was last asked for, and the caches asked at a scene change (see <see cref="ResourceUse"/>).</summary>
    internal ResourceUseState Use { get; }

    /// <summary>The atlases loaded from this folder, by data file (see <see cref="SpriteAtlas.Load(AssetStore, string)"/>).</summary>
    internal ConcurrentDictionary<string, SpriteAtlas> Atlases { get; } = new(StringComparer.Ordinal);

    /// <summary>The sprite sets loaded from this folder, by file (see <see cref="UI.SpriteSet.Load(AssetStore, string)"/>).</summary>
    internal ConcurrentDictionary<string, UI.SpriteSet> SpriteSets { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Values that template texts may insert as <c>${name}</c> (the game's version, its name). Setting them clears
    /// the template cache and prepared scenes, since parsed templates hold the inserted texts.
    /// </summary>
    public IReadOnlyDictionary<string, string> Variables
    {
        get => _variables;
        set
        {
            _variables = value ?? throw new ArgumentNullException(nameof(value));
            _templates.Clear();
            _preparedScenes.Clear();
        }
    }

    /// <summary>
    /// The resources folder: <c>$QUILLMOSS_RESOURCES</c> when set, else the "resources" folder beside the program.
    /// Setting it empties every cache of this store (a development run reads the checkout's folder; a test its own).
    /// </summary>
    public string Root
    {
        get => _root ??= Path.GetFullPath(Environment.GetEnvironmentVariable("QUILLMOSS_RESOURCES") is { Length: > 0 } env
            ? env
            : Path.Combine(AppContext.BaseDirectory, "resources"));
        set
        {
            _root = Path.GetFullPath(value);
            _templates.Clear();
            _textures.Clear();
            _clips.Clear();
            _preparedScenes.Clear();
            Atlases.Clear();
            SpriteSets.Clear();
        }
    }

    /// <summary>
    /// The file for a resource path. Refuses empty paths, rooted paths, ".." steps, backslashes and drive letters
    /// with an <see cref="ArgumentException"/> that names the path.
    /// </summary>
    public string FileFor(string resourcePath, string extension)
    {
        if (string.IsNullOrWhiteSpace(resourcePath))
            throw new ArgumentException("A resource path must not be empty.", nameof(resourcePath));
        if (resourcePath.Contains('\\'))
            throw new ArgumentException($"Resource path '{resourcePath}' holds a backslash; resource paths separate folders with '/'.", nameof(resourcePath));
        if (resourcePath.StartsWith('/') || resourcePath.Contains(':') || Path.IsPathRooted(resourcePath))
            throw new ArgumentException($"Resource path '{resourcePath}' is rooted; resource paths are relative to the resources folder.", nameof(resourcePath));
        foreach (string step in resourcePath.Split('/'))
        {
            if (step is ".." or ".")
                throw new ArgumentException($"Resource path '{resourcePath}' holds a '{step}' step; resource paths cannot leave the resources folder.", nameof(resourcePath));
        }
        string root = Root;
        string full = Path.GetFullPath(Path.Combine(root, resourcePath + extension));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"Resource path '{resourcePath}' leads out of the resources folder.", nameof(resourcePath));
        return full;
    }

    public bool Exists(string resourcePath, string extension) => File.Exists(FileFor(resourcePath, extension));

    /// <summary>Reads a packaged file's text; <paramref name="resourcePath"/> includes no extension, <paramref name="extension"/> does (".json").</summary>
    public string ReadText(string resourcePath, string extension)
    {
        string file = FileFor(resourcePath, extension);
        if (!File.Exists(file))
            throw new FileNotFoundException($"Resource '{resourcePath}' not found: there is no file {file}.", file);
        return File.ReadAllText(file);
    }

    /// <summary>Loads (once, then from a cache) the template at <paramref name="resourcePath"/> (a ".json" file).</summary>
    /// <exception cref="TemplateException">Missing file, invalid JSON, unknown component type, a field of the wrong type...</exception>
    /// <exception cref="ArgumentException">The path is empty or would leave the resources folder (see <see cref="FileFor"/>).</exception>
    public Template LoadTemplate(string resourcePath)
    {
        if (_templates.TryGetValue(resourcePath, out Cached<Template>? cached))
            return cached.Touch();
        string json = ReadForTemplate(resourcePath);
        var template = new Template(resourcePath, TemplateBuilder.ReadTemplate(resourcePath, json, Loader, Variables));
        return _templates.GetOrAdd(resourcePath, new Cached<Template>(template, Use)).Touch();
    }

    /// <summary>
    /// Starts reading and parsing the scene file at <paramref name="resourcePath"/>, and decoding the images it names,
    /// on a worker thread, so that the next load of that scene finds the work done; a game calls it at start-up,
    /// before the window opens, with its first scene. Call it after <see cref="Variables"/> are set. Nothing is
    /// reported here: the load that uses the result throws or logs what reading the file found, as it would have.
    /// </summary>
    public void PrepareScene(string resourcePath)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        _preparedScenes.TryAdd(resourcePath, Task.Run(() => ReadSceneFile(resourcePath)));
    }

    /// <summary>Reads a scene file: a ".json" file with a "nodes" array of root nodes (prepared by <see cref="PrepareScene"/> or read now).</summary>
    internal List<NodeRecipe> ReadScene(string resourcePath)
    {
        // A preparation is used once: a later load of the same scene reads the file again.
        if (_preparedScenes.TryRemove(resourcePath, out Task<List<NodeRecipe>>? prepared))
            return prepared.GetAwaiter().GetResult();
        return ReadSceneFile(resourcePath);
    }

    private List<NodeRecipe> ReadSceneFile(string resourcePath) =>
        ReadScene(resourcePath, ReadForTemplate(resourcePath));

    private string ReadForTemplate(string resourcePath)
    {
        // A path that is not allowed is the caller's mistake, not a bad file: its ArgumentException passes through.
        try
        {
            return ReadText(resourcePath, ".json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException(resourcePath, null, e.Message, e);
        }
    }

    /// <summary>Loads a ".png" image (cached). A missing or corrupt file is an <see cref="InvalidDataException"/> naming it.</summary>
    public Texture LoadTexture(string resourcePath)
    {
        if (_textures.TryGetValue(resourcePath, out Cached<Texture>? cached))
            return cached.Touch();
        string file;
        try
        {
            file = FileFor(resourcePath, ".png");
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        Texture texture = Texture.Load(file);
        texture.Name = resourcePath;
        // Two threads may decode the same image at once (a scene being prepared while the running one asks for it):
        // the first to finish is the cached one, and both callers get it.
        return _textures.GetOrAdd(resourcePath, new Cached<Texture>(texture, Use)).Touch();
    }

    /// <summary>Like <see cref="LoadTexture"/>, but a failure is logged (naming the file and <paramref name="where"/>) and gives null.</summary>
    public Texture? TryLoadTexture(string resourcePath, string where)
    {
        try
        {
            return LoadTexture(resourcePath);
        }
        catch (InvalidDataException e)
        {
            GameLog.Error($"{where}: {e.Message} The node draws nothing in its place.");
            return null;
        }
    }

    /// <summary>
    /// A sprite over the whole image, pivot at its centre, 100 pixels per unit; or, for a path of the form
    /// <c>atlas#frame</c> ("images/symbols#cherry"), that frame of the <see cref="SpriteAtlas"/>. On failure (logged)
    /// a fully transparent stand-in, so an image whose file is missing or corrupt draws nothing rather than a plain rectangle.
    /// </summary>
    public Sprite TryLoadSprite(string resourcePath, string where)
    {
        if (resourcePath.Contains('#'))
        {
            try
            {
                return LoadSprite(resourcePath);
            }
            catch (InvalidDataException e)
            {
                GameLog.Error($"{where}: {e.Message} The node draws nothing in its place.");
                return MissingSprite(resourcePath);
            }
        }
        return TryLoadTexture(resourcePath, where) is { } t ? Sprite.Whole(t, new Vector2(0.5f, 0.5f)) : MissingSprite(resourcePath);
    }

    /// <summary>The sprite at <c>atlas#frame</c>, or the whole image for a plain image path (see <see cref="TryLoadSprite"/>).</summary>
    /// <exception cref="InvalidDataException">The atlas or image cannot be loaded, or has no such frame; the message names both.</exception>
    public Sprite LoadSprite(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        (string atlasPath, string? frame) = SplitAtlasPath(path);
        if (frame is null)
            return Sprite.Whole(LoadTexture(atlasPath), new Vector2(0.5f, 0.5f));
        SpriteAtlas atlas = SpriteAtlas.Load(this, atlasPath);
        if (!atlas.TryGetSprite(frame, out Sprite sprite))
            throw new InvalidDataException($"Atlas '{atlasPath}' has no frame '{frame}' (it has: {string.Join(", ", atlas.SpriteNames.Order(StringComparer.Ordinal).Take(20))}).");
        return sprite;
    }

    /// <summary>The frame sequence at <c>atlas#sequence</c> ("images/symbols#cherry_win").</summary>
    /// <exception cref="InvalidDataException">The path has no "#name", the atlas cannot be loaded, or it has no such sequence.</exception>
    public FrameSequence LoadSequence(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        (string atlasPath, string? name) = SplitAtlasPath(path);
        if (name is null)
            throw new InvalidDataException($"Frame sequence '{path}' must be written atlas#sequence, such as images/symbols#cherry_win.");
        SpriteAtlas atlas = SpriteAtlas.Load(this, atlasPath);
        if (!atlas.TryGetSequence(name, out FrameSequence sequence))
            throw new InvalidDataException($"Atlas '{atlasPath}' has no sequence '{name}' (it has: {string.Join(", ", atlas.SequenceNames.Order(StringComparer.Ordinal).Take(20))}).");
        return sequence;
    }

    private static (string Atlas, string? Name) SplitAtlasPath(string path)
    {
        int hash = path.IndexOf('#');
        if (hash < 0)
            return (path, null);
        if (hash == 0 || hash == path.Length - 1 || path.IndexOf('#', hash + 1) >= 0)
            throw new InvalidDataException($"'{path}' must be written atlas#name with one '#' and text on both sides.");
        return (path[..hash], path[(hash + 1)..]);
    }

    internal static Sprite MissingSprite(string resourcePath)
    {
        var blank = new Texture(1, 1) { Name = $"missing:{resourcePath}" };
        blank.SetPixel(0, 0, Color.Clear);
        blank.Apply();
        return Sprite.Whole(blank, new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Loads (once, then from a cache) the sound at <paramref name="resourcePath"/>: a ".wav" file, else an ".ogg"
    /// file. The header is read and checked now, so the clip's length is known without a sound device; the device
    /// decodes the samples when the clip first plays.
    /// </summary>
    /// <exception cref="InvalidDataException">No such file, a path that is not allowed, or a file that is not a WAV or Ogg Vorbis sound that can play; the message names the file.</exception>
    public AudioClip LoadClip(string resourcePath)
    {
        if (_clips.TryGetValue(resourcePath, out AudioClip? cached))
            return cached;
        string wav, ogg;
        try
        {
            wav = FileFor(resourcePath, ".wav");
            ogg = FileFor(resourcePath, ".ogg");
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        bool isWav = File.Exists(wav);
        string file = isWav ? wav : ogg;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new InvalidDataException($"Sound '{resourcePath}' not found: there is no file {wav} nor {ogg}.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Sound '{resourcePath}': {file} cannot be read ({e.Message}).", e);
        }
        AudioClip clip = isWav ? WavHeader.Read(resourcePath, file, bytes) : OggVorbisHeader.Read(resourcePath, file, bytes);
        _clips[resourcePath] = clip;
        return clip;
    }

    /// <summary>Like <see cref="LoadClip"/>, but a failure is logged (naming the file and <paramref name="where"/>) and gives null.</summary>
    public AudioClip? TryLoadClip(string resourcePath, string where)
    {
        try
        {
            return LoadClip(resourcePath);
        }
        catch (InvalidDataException e)
        {
            GameLog.Error($"{where}: {e.Message} The node plays nothing in its place.");
            return null;
        }
    }
}
