/*
 * Paints a draw list on the CPU straight into a texture's byte array. Render first fills the
 * target with the clear colour, then takes the items in list order, so later ones cover earlier
 * ones. Each covered pixel gets a flat or sampled colour, which Blend combines with the bytes
 * already there and hands to Write. Apply comes last, once the bytes are final.
 */
namespace Engine;

/// <summary>
/// Draws a frame into a texture without any graphics device, for <see cref="Camera.Render"/> when the world has no
/// <see cref="World.Graphics"/>: filled rectangles and sprites (nearest pixel, straight alpha blending). Text items
/// are skipped. The design canvas is stretched over the whole texture.
/// </summary>
internal static class FlatRasterizer
{
    public static void Render(DrawList frame, Texture target)
    {
        int w = target.Width, h = target.Height, bpp = target.BytesPerPixel;
        byte[] px = target.Pixels;
        Color clear = frame.ClearColor;
        for (int i = 0; i < w * h; i++)
            Write(px, i * bpp, bpp, clear);
        float sx = w / (float)Display.DesignWidth, sy = h / (float)Display.DesignHeight;
        foreach (ref readonly DrawItem item in frame.Items)
        {
            if (item.Kind == DrawKind.Text)
                continue;
            // Clamping to the target keeps the byte offsets in range. A zero-width or off-canvas
            // item gives an empty loop, so the divisions by its size below are never reached.
            int x0 = Math.Max(0, (int)MathF.Round(item.Dest.X * sx)), x1 = Math.Min(w, (int)MathF.Round(item.Dest.XMax * sx));
            int y0 = Math.Max(0, (int)MathF.Round(item.Dest.Y * sy)), y1 = Math.Min(h, (int)MathF.Round(item.Dest.YMax * sy));
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    Color c = item.Color;
                    if (item.Kind == DrawKind.Sprite && item.Texture is { } tex)
                    {
                        // Maps the pixel's centre back to the canvas: at sx 0.5, pixel 50 is
                        // canvas 101, so an item at 100 and 50 wide gives u = 0.02.
                        float u = ((x + 0.5f) / sx - item.Dest.X) / item.Dest.Width;
                        float v = ((y + 0.5f) / sy - item.Dest.Y) / item.Dest.Height;
                        int tx = Math.Clamp((int)(item.Source.X + u * item.Source.Width), 0, tex.Width - 1);
                        int tyTop = Math.Clamp((int)(item.Source.Y + v * item.Source.Height), 0, tex.Height - 1);
                        // Source counts rows from the top and GetPixel from the bottom, hence the
                        // flip.
                        c = tex.GetPixel(tx, tex.Height - 1 - tyTop) * c;
                    }
                    Blend(px, (y * w + x) * bpp, bpp, c);
                }
            }
        }
        target.Apply();
    }

    /// <summary>
    /// Without an alpha byte the destination counts as opaque. Dividing by outA returns the sum to
    /// straight alpha: 0.5 over 0.5 gives 0.75.
    /// </summary>
    private static void Blend(byte[] px, int i, int bpp, Color src)
    {
        float a = Math.Clamp(src.A, 0f, 1f);
        if (a <= 0f)
            return;
        float da = bpp == 4 ? px[i + 3] / 255f : 1f;
        float outA = a + da * (1 - a);
        var dst = new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, da);
        var result = outA <= 0f
            ? Color.Clear
            : new Color((src.R * a + dst.R * da * (1 - a)) / outA, (src.G * a + dst.G * da * (1 - a)) / outA, (src.B * a + dst.B * da * (1 - a)) / outA, outA);
        Write(px, i, bpp, result);
    }

    private static void Write(byte[] px, int i, int bpp, Color c)
    {
        px[i] = c.R8;
        px[i + 1] = c.G8;
        px[i + 2] = c.B8;
        if (bpp == 4)
            px[i + 3] = c.A8;
    }
}
