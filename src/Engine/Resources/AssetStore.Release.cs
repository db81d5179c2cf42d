using Engine.Core;
using Engine.Rendering;

namespace Engine.Resources;

public sealed partial class AssetStore
{
    /// <summary>A cached resource and the newest scene that asked for it.</summary>
    private sealed class Cached<T>(T value, ResourceUseState use) where T : EngineObject
    {
        private int _scene = use.Scene;

        public T Value { get; set; } = value;

        public int Scene => Volatile.Read(ref _scene);

        /// <summary>Records that the scene asking now uses the entry, and gives the value.</summary>
        public T Touch()
        {
            int now = use.Scene;
            int seen;
            while ((seen = Volatile.Read(ref _scene)) < now && Interlocked.CompareExchange(ref _scene, now, seen) != seen)
            {
            }
            return Value;
        }
    }

    /// <summary>The store's own cache in <see cref="ResourceUse"/>: templates first, then images.</summary>
    private sealed class AssetCache(AssetStore store) : IResourceCache
    {
        public void ReleaseUnused(ResourceRelease release)
        {
            // Templates go first: one that stays keeps the images its nodes are made with.
            foreach (var (path, entry) in store._templates)
            {
                if (release.CanRelease(entry.Scene, entry.Value) && store._templates.TryRemove(KeyValuePair.Create(path, entry)))
                    release.Released(path + ".json");
            }
            foreach (Cached<Template> entry in store._templates.Values)
                release.Hold(entry.Value);
            foreach (Task<List<NodeRecipe>> prepared in store._preparedScenes.Values)
            {
                if (prepared.IsCompletedSuccessfully)
                {
                    foreach (NodeRecipe root in prepared.Result)
                        release.HoldRecipe(root);
                }
            }
            foreach (var (path, entry) in store._textures)
            {
                if (release.CanRelease(entry.Scene, entry.Value) && store._textures.TryRemove(KeyValuePair.Create(path, entry)))
                {
                    // Destroyed, so a renderer frees its copy and an atlas over it is read again when next asked for.
                    entry.Value.IsDestroyed = true;
                    release.Released(path + ".png");
                }
            }
        }
    }

    /// <summary>The cached image at <paramref name="resourcePath"/>, or null when none is cached.</summary>
    internal Texture? CachedTexture(string resourcePath) =>
        _textures.TryGetValue(resourcePath, out Cached<Texture>? e) ? e.Value : null;

    /// <summary>Whether the template at <paramref name="resourcePath"/> is cached.</summary>
    internal bool IsTemplateCached(string resourcePath) => _templates.ContainsKey(resourcePath);

    /// <summary>Puts <paramref name="template"/> in the cache in place of what was there (a file read again).</summary>
    internal void ReplaceTemplate(Template template) =>
        _templates[template.ResourcePath] = new Cached<Template>(template, Use);

    /// <summary>Puts <paramref name="texture"/> in the cache in place of what was there (an image of another size read again).</summary>
    internal void ReplaceTexture(string resourcePath, Texture texture) =>
        _textures[resourcePath] = new Cached<Texture>(texture, Use);

    /// <summary>Drops every cached template whose nodes are made with <paramref name="texture"/>; they are read again when next asked for.</summary>
    internal void ForgetTemplatesUsing(Texture texture)
    {
        foreach (var (path, entry) in _templates)
        {
            var uses = new ResourceRelease(0);
            uses.Hold(entry.Value);
            if (uses.IsHeld(texture))
                _templates.TryRemove(KeyValuePair.Create(path, entry));
        }
    }

    /// <summary>Reads scene text read from the file of <paramref name="resourcePath"/> into recipes, loading what they name into this store.</summary>
    internal List<NodeRecipe> ReadScene(string resourcePath, string json) =>
        TemplateBuilder.ReadScene(resourcePath, json, Loader, Variables);

    /// <summary>Reads the ".json" file of a template or scene; a missing or unreadable file is a <see cref="TemplateException"/> naming it.</summary>
    internal string ReadTemplateText(string resourcePath) => ReadForTemplate(resourcePath);
}
