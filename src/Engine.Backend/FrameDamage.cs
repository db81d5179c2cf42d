using Engine.Core;
using Engine.Rendering;

namespace Engine.Backend;

/// <summary>What a new frame needs drawn, compared with the frame the window shows.</summary>
internal enum DamageKind
{
    /// <summary>The same frame: nothing to draw.</summary>
    None,

    /// <summary>Only <see cref="FrameDamage.Area"/> changed (possibly nothing visible).</summary>
    Partial,

    /// <summary>Everything is drawn again: no frame shown yet, the clear colour or the mask regions changed, or the changes cover much of the canvas.</summary>
    Full,
}

/// <summary>
/// The frame the window shows, kept with the versions of its textures and materials, and the comparison of a new
/// frame with it. Changed, added and removed items damage the screen rectangles they covered and cover; pixels
/// outside their union are drawn by exactly the same items in the same order in both frames, so they can stay.
/// Allocates nothing once its lists have grown.
/// </summary>
internal sealed class FrameDamage
{
    /// <summary>Past this share of the canvas, a partial redraw saves too little to be worth the scissor.</summary>
    public const float FullRedrawShare = 0.5f;

    private readonly DrawList _shown = new();
    private int[] _textureVersions = new int[64];
    private int[] _materialVersions = new int[64];
    private bool[] _changedRegions = new bool[8];

    /// <summary>The frame last remembered: what the window shows once it has drawn.</summary>
    public DrawList Shown => _shown;

    public bool HasFrame { get; private set; }

    /// <summary>The damaged screen rectangle of the last <see cref="Compare"/> that returned <see cref="DamageKind.Partial"/>.</summary>
    public PixelRect Area { get; private set; }

    /// <summary>
    /// Compares <paramref name="frame"/> with the shown frame, both drawn through <paramref name="box"/> (the caller
    /// draws everything again when the box changes). The damage is clamped to the canvas viewport: the bars never change.
    /// </summary>
    public DamageKind Compare(DrawList frame, in Letterbox box, ITextMetrics text)
    {
        Area = default;
        if (!HasFrame || frame.ClearColor != _shown.ClearColor || frame.Clips.Count != _shown.Clips.Count)
            return DamageKind.Full;
        bool regionsDiffer = MarkChangedRegions(frame.Clips, _shown.Clips);

        ReadOnlySpan<DrawItem> now = frame.Items, was = _shown.Items;
        int n = now.Length, m = was.Length;
        int prefix = 0;
        while (prefix < n && prefix < m && Same(now[prefix], was[prefix], prefix, regionsDiffer))
            prefix++;
        if (prefix == n && n == m)
            return regionsDiffer ? DamageKind.Full : DamageKind.None; // a changed region no item uses: redraw to be safe
        int suffix = 0;
        while (suffix < n - prefix && suffix < m - prefix && Same(now[n - 1 - suffix], was[m - 1 - suffix], m - 1 - suffix, regionsDiffer))
            suffix++;

        var viewport = new PixelRect(box.X, box.Y, box.Width, box.Height);
        PixelRect damage = default;
        if (n == m)
        {
            // Same length: the items between the matching ends pair up, and only the pairs that differ count.
            for (int i = prefix; i < n - suffix; i++)
            {
                if (Same(now[i], was[i], i, regionsDiffer))
                    continue;
                damage = damage.Union(Bounds(now[i], frame.Clips, box, text)).Union(Bounds(was[i], _shown.Clips, box, text));
            }
        }
        else
        {
            // Items came or went between the matching ends: all of them there count, old and new.
            for (int i = prefix; i < n - suffix; i++)
                damage = damage.Union(Bounds(now[i], frame.Clips, box, text));
            for (int i = prefix; i < m - suffix; i++)
                damage = damage.Union(Bounds(was[i], _shown.Clips, box, text));
        }
        damage = damage.Intersect(viewport);
        if (damage.Area > viewport.Area * FullRedrawShare)
            return DamageKind.Full;
        Area = damage;
        return DamageKind.Partial;
    }

    /// <summary>Keeps a copy of <paramref name="frame"/> as the shown frame.</summary>
    public void Remember(DrawList frame)
    {
        frame.CopyTo(_shown);
        if (_textureVersions.Length < frame.Count)
        {
            _textureVersions = new int[Math.Max(frame.Count, _textureVersions.Length * 2)];
            _materialVersions = new int[_textureVersions.Length];
        }
        ReadOnlySpan<DrawItem> items = frame.Items;
        for (int i = 0; i < items.Length; i++)
        {
            _textureVersions[i] = TextureState(items[i].Texture);
            _materialVersions[i] = items[i].Material?.Version ?? 0;
        }
        HasFrame = true;
    }

    /// <summary>Forgets the shown frame, so the next comparison asks for everything.</summary>
    public void Forget() => HasFrame = false;

    /// <summary>
    /// The screen pixels an item can touch, with a pixel to spare on each side; empty for an item that draws
    /// nothing. Text reaches half an em beyond its measured line: glyphs overhang their advance and line.
    /// </summary>
    public static PixelRect Bounds(in DrawItem item, ClipSet clips, in Letterbox box, ITextMetrics text)
    {
        RectF d = item.Dest;
        if (!float.IsFinite(d.X) || !float.IsFinite(d.Y) || !float.IsFinite(d.Width) || !float.IsFinite(d.Height) || item.Color.A <= 0)
            return default;
        RectF r;
        switch (item.Kind)
        {
            case DrawKind.Rect:
                r = Normalized(d);
                break;
            case DrawKind.Sprite:
                if (!EngineObject.IsAlive(item.Texture))
                    return default;
                r = Normalized(d);
                if (item.Rotation != 0 && float.IsFinite(item.Rotation))
                {
                    float radians = item.Rotation * MathF.PI / 180f;
                    float cos = MathF.Abs(MathF.Cos(radians)), sin = MathF.Abs(MathF.Sin(radians));
                    // Turned on screen, where the two axes may scale a little differently: turn the screen-sized box.
                    float w = r.Width * box.ScaleX, h = r.Height * box.ScaleY;
                    float tw = (w * cos + h * sin) / box.ScaleX, th = (w * sin + h * cos) / box.ScaleY;
                    r = new RectF(r.Center.X - tw * 0.5f, r.Center.Y - th * 0.5f, tw, th);
                }
                break;
            case DrawKind.Text:
                if (string.IsNullOrEmpty(item.Text) || !(item.FontSize > 0))
                    return default;
                float em = item.FontSize;
                r = new RectF(d.X - em * 0.5f, d.Y - em * 0.5f, text.MeasureWidth(item.Text, em) + em, text.LineHeight(em) + em);
                break;
            default:
                return default;
        }
        if (item.Clip > 0 && item.Clip < clips.Count)
        {
            RectF c = clips.Bounds(item.Clip);
            float x0 = MathF.Max(r.X, c.X), y0 = MathF.Max(r.Y, c.Y);
            float x1 = MathF.Min(r.XMax, c.XMax), y1 = MathF.Min(r.YMax, c.YMax);
            if (!(x1 > x0 && y1 > y0))
                return default;
            r = new RectF(x0, y0, x1 - x0, y1 - y0);
        }
        int px0 = ScreenEdge(box.X + r.X * box.ScaleX, floor: true), px1 = ScreenEdge(box.X + r.XMax * box.ScaleX, floor: false);
        int py0 = ScreenEdge(box.Y + r.Y * box.ScaleY, floor: true), py1 = ScreenEdge(box.Y + r.YMax * box.ScaleY, floor: false);
        return px1 > px0 && py1 > py0 ? new PixelRect(px0, py0, px1 - px0, py1 - py0) : default;
    }

    private static int ScreenEdge(float v, bool floor)
    {
        float edge = floor ? MathF.Floor(v) - 1 : MathF.Ceiling(v) + 1;
        return (int)Math.Clamp(edge, -RaylibWindow.MaxRenderSide, 2f * RaylibWindow.MaxRenderSide);
    }

    private static RectF Normalized(RectF r)
    {
        if (r.Width < 0)
            r = new RectF(r.X + r.Width, r.Y, -r.Width, r.Height);
        if (r.Height < 0)
            r = new RectF(r.X, r.Y + r.Height, r.Width, -r.Height);
        return r;
    }

    /// <summary>The texture's state as remembered: its version, or a mark for a destroyed one.</summary>
    private static int TextureState(Texture? texture) => texture is null ? 0 : texture.IsDestroyed ? int.MinValue : texture.Version;

    /// <summary>Marks the regions whose rectangle or shapes differ (region counts are equal); true when any does.</summary>
    private bool MarkChangedRegions(ClipSet now, ClipSet was)
    {
        if (_changedRegions.Length < now.Count)
            _changedRegions = new bool[Math.Max(now.Count, _changedRegions.Length * 2)];
        bool any = false;
        _changedRegions[0] = false;
        for (int region = 1; region < now.Count; region++)
        {
            bool changed = now.Bounds(region) != was.Bounds(region) || !now.Shapes(region).SequenceEqual(was.Shapes(region));
            _changedRegions[region] = changed;
            any |= changed;
        }
        return any;
    }

    /// <summary>Whether a new item draws exactly what the shown item at <paramref name="shownIndex"/> drew.</summary>
    private bool Same(in DrawItem x, in DrawItem y, int shownIndex, bool regionsDiffer)
    {
        if (x.Kind != y.Kind || x.Dest != y.Dest || x.Color != y.Color || x.FontSize != y.FontSize || x.Rotation != y.Rotation || x.Blend != y.Blend
            || !ReferenceEquals(x.Texture, y.Texture) || x.Source != y.Source || !string.Equals(x.Text, y.Text, StringComparison.Ordinal)
            || !ReferenceEquals(x.Material, y.Material) || x.Clip != y.Clip)
            return false;
        if (x.Material is not null && x.Material.Version != _materialVersions[shownIndex])
            return false;
        if (x.Texture is not null && TextureState(x.Texture) != _textureVersions[shownIndex])
            return false;
        return !regionsDiffer || (uint)x.Clip >= (uint)_changedRegions.Length || !_changedRegions[x.Clip];
    }
}
