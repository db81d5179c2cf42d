using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using RlPixelFormat = Raylib_cs.PixelFormat;
using PixelFormat = Engine.Rendering.PixelFormat;

namespace Engine.Backend;

/// <summary>
/// GPU copies of engine textures, keyed by the texture object. A copy is uploaded on first use and again whenever
/// <see cref="Texture.Version"/> changes; copies of destroyed textures, and of textures not drawn for a while, are freed.
/// A texture decoded from an image lets its CPU pixels go once uploaded (<see cref="Texture.ReleasePixels"/>); they are
/// decoded again only if something reads them or the copy has to be uploaded again.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>A copy not drawn for this many frames is freed (it is uploaded again if it comes back).</summary>
    public const int UnusedFrames = 600;

    private const int SweepInterval = 120;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _dead = new();
    private byte[] _rgba = [];
    private long _lastSweep;

    public int Count => _entries.Count;

    /// <summary>The GPU copy of <paramref name="texture"/>, uploading it if needed; false when it cannot be uploaded.</summary>
    public bool TryGet(Texture texture, long frame, out Texture2D gpu)
    {
        if (!_entries.TryGetValue(texture, out Entry? entry))
        {
            entry = new Entry { Version = texture.Version };
            entry.Gpu = Upload(texture);
            _entries.Add(texture, entry);
        }
        else if (entry.Version != texture.Version)
        {
            entry.Version = texture.Version;
            if (entry.Gpu.Id != 0)
                Update(texture, entry.Gpu);
            else
                entry.Gpu = Upload(texture);
        }
        entry.LastUsed = frame;
        gpu = entry.Gpu;
        return gpu.Id != 0;
    }

    /// <summary>Frees copies of destroyed textures and of those unused for <see cref="UnusedFrames"/> frames.</summary>
    public void Sweep(long frame)
    {
        if (frame - _lastSweep < SweepInterval)
            return;
        _lastSweep = frame;
        foreach (var (texture, entry) in _entries)
            if (texture.IsDestroyed || frame - entry.LastUsed > UnusedFrames)
                _dead.Add(texture);
        foreach (Texture texture in _dead)
        {
            Unload(_entries[texture]);
            _entries.Remove(texture);
        }
        _dead.Clear();
    }

    private Texture2D Upload(Texture texture)
    {
        uint id;
        fixed (byte* data = RgbaOf(texture))
            id = Rlgl.LoadTexture(data, texture.Width, texture.Height, RlPixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
        {
            GameLog.Warning($"Texture '{texture.Name}' ({texture.Width} x {texture.Height}) could not be put on the GPU; it is not drawn.");
            return default;
        }
        texture.ReleasePixels();
        var gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = RlPixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    private void Update(Texture texture, Texture2D gpu)
    {
        fixed (byte* data = RgbaOf(texture))
            Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, RlPixelFormat.UncompressedR8G8B8A8, data);
    }

    /// <summary>The texture's pixels as RGBA: its own array, or a shared converted copy of an RGB one.</summary>
    private byte[] RgbaOf(Texture texture)
    {
        if (texture.Format == PixelFormat.Rgba32)
            return texture.PixelData;
        int count = texture.Width * texture.Height;
        if (_rgba.Length < count * 4)
            _rgba = new byte[count * 4];
        byte[] src = texture.PixelData;
        for (int i = 0, j = 0; i < count * 3; i += 3, j += 4)
        {
            _rgba[j] = src[i];
            _rgba[j + 1] = src[i + 1];
            _rgba[j + 2] = src[i + 2];
            _rgba[j + 3] = 255;
        }
        return _rgba;
    }

    private static void Unload(Entry entry)
    {
        if (entry.Gpu.Id != 0)
            Rlgl.UnloadTexture(entry.Gpu.Id);
        entry.Gpu = default;
    }

    public void Dispose()
    {
        foreach (Entry entry in _entries.Values)
            Unload(entry);
        _entries.Clear();
    }
}
