namespace Engine;

public static partial class Assets
{
    /// <summary>The engine's own cache in <see cref="ResourceUse"/>: templates first, then images.</summary>
    internal static readonly IResourceCache Cache = new AssetCache();

    /// <summary>A cached resource and the newest scene that asked for it.</summary>
    private sealed class Cached<T>(T value) where T : EngineObject
    {
        private int _scene = ResourceUse.Scene;

        public T Value { get; set; } = value;

        public int Scene => Volatile.Read(ref _scene);

        /// <summary>Records that the scene asking now uses the entry, and gives the value.</summary>
        public T Touch()
        {
            int now = ResourceUse.Scene;
            int seen;
            while ((seen = Volatile.Read(ref _scene)) < now && Interlocked.CompareExchange(ref _scene, now, seen) != seen)
            {
            }
            return Value;
        }
    }

    private sealed class AssetCache : IResourceCache
    {
        public void ReleaseUnused(ResourceRelease release)
        {
            // Templates go first: one that stays keeps the images its nodes are made with.
            foreach (var (path, entry) in Templates)
            {
                if (release.CanRelease(entry.Scene, entry.Value) && Templates.TryRemove(KeyValuePair.Create(path, entry)))
                    release.Released(path + ".json");
            }
            foreach (Cached<Template> entry in Templates.Values)
                release.Hold(entry.Value);
            foreach (Task<List<NodeRecipe>> prepared in PreparedScenes.Values)
            {
                if (prepared.IsCompletedSuccessfully)
                {
                    foreach (NodeRecipe root in prepared.Result)
                        release.HoldRecipe(root);
                }
            }
            foreach (var (path, entry) in Textures)
            {
                if (release.CanRelease(entry.Scene, entry.Value) && Textures.TryRemove(KeyValuePair.Create(path, entry)))
                {
                    // Destroyed, so a renderer frees its copy and an atlas over it is read again when next asked for.
                    entry.Value.IsDestroyed = true;
                    release.Released(path + ".png");
                }
            }
        }
    }

    /// <summary>The cached image at <paramref name="resourcePath"/>, or null when none is cached.</summary>
    internal static Texture? CachedTexture(string resourcePath) =>
        Textures.TryGetValue(resourcePath, out Cached<Texture>? e) ? e.Value : null;

    /// <summary>Whether the template at <paramref name="resourcePath"/> is cached.</summary>
    internal static bool IsTemplateCached(string resourcePath) => Templates.ContainsKey(resourcePath);

    /// <summary>Puts <paramref name="template"/> in the cache in place of what was there (a file read again).</summary>
    internal static void ReplaceTemplate(Template template) =>
        Templates[template.ResourcePath] = new Cached<Template>(template);

    /// <summary>Puts <paramref name="texture"/> in the cache in place of what was there (an image of another size read again).</summary>
    internal static void ReplaceTexture(string resourcePath, Texture texture) =>
        Textures[resourcePath] = new Cached<Texture>(texture);

    /// <summary>Drops every cached template whose nodes are made with <paramref name="texture"/>; they are read again when next asked for.</summary>
    internal static void ForgetTemplatesUsing(Texture texture)
    {
        foreach (var (path, entry) in Templates)
        {
            var uses = new ResourceRelease(0);
            uses.Hold(entry.Value);
            if (uses.IsHeld(texture))
                Templates.TryRemove(KeyValuePair.Create(path, entry));
        }
    }

    /// <summary>Reads scene text read from the file of <paramref name="resourcePath"/> into recipes, loading what they name.</summary>
    internal static List<NodeRecipe> ReadScene(string resourcePath, string json) =>
        TemplateBuilder.ReadScene(resourcePath, json, AssetLoader.Instance, Variables);

    /// <summary>Reads the ".json" file of a template or scene; a missing or unreadable file is a <see cref="TemplateException"/> naming it.</summary>
    internal static string ReadTemplateText(string resourcePath) => ReadForTemplate(resourcePath);
}
