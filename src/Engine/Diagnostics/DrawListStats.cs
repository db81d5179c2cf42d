using Engine.Rendering;

namespace Engine.Diagnostics;

/// <summary>
/// What a frame's draw list costs a renderer: its items and where a batching renderer has to break a batch because
/// the texture, the material, the blend or the clip changes from one item to the next. Text counts as its own
/// texture (the font's), plain rectangles as none.
/// </summary>
public readonly record struct DrawListStats(int Items, int Batches, int TextureChanges, int MaterialChanges, int OtherChanges)
{
    /// <summary>Counts <paramref name="items"/>, in drawing order. Allocates nothing.</summary>
    public static DrawListStats Of(ReadOnlySpan<DrawItem> items)
    {
        if (items.IsEmpty)
            return default;
        int batches = 1, textures = 0, materials = 0, other = 0;
        for (int i = 1; i < items.Length; i++)
        {
            ref readonly DrawItem a = ref items[i - 1];
            ref readonly DrawItem b = ref items[i];
            bool texture = !SameTexture(a, b);
            bool material = !ReferenceEquals(a.Material, b.Material);
            bool rest = a.Blend != b.Blend || a.Clip != b.Clip;
            if (texture)
                textures++;
            if (material)
                materials++;
            if (rest)
                other++;
            if (texture || material || rest)
                batches++;
        }
        return new DrawListStats(items.Length, batches, textures, materials, other);
    }

    private static bool SameTexture(in DrawItem a, in DrawItem b)
    {
        bool aText = a.Kind == DrawKind.Text, bText = b.Kind == DrawKind.Text;
        if (aText || bText)
            return aText == bText;
        Texture? ta = a.Kind == DrawKind.Sprite ? a.Texture : null;
        Texture? tb = b.Kind == DrawKind.Sprite ? b.Texture : null;
        return ReferenceEquals(ta, tb);
    }
}
