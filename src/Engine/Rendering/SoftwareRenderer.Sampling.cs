using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine.Core;

namespace Engine.Rendering;

// Bilinear sprite drawing with the per-item and per-row work done once: the same arithmetic as ShaderMath.Sample
// and ShaderMath.Shade, in the same order, so the pixels are exactly those of the per-pixel path.
public sealed partial class SoftwareRenderer
{
    // Column parts of the sprite being drawn (texel byte offsets and the second texel's weight), reused between items.
    private int[] _colA = [], _colB = [];
    private float[] _colT = [];

    /// <summary>A texture's bytes read without bounds checks; every offset given to it is clamped inside the texture.</summary>
    private readonly ref struct Texels
    {
        private readonly ref byte _first;
        public readonly int Width, Height, Bpp, Stride;
        public readonly bool Rgba;

        public Texels(Texture tex)
        {
            byte[] pixels = tex.Pixels;
            if (pixels.Length < tex.Width * tex.Height * tex.BytesPerPixel)
                throw new InvalidOperationException($"Texture '{tex.Name}' holds {pixels.Length} bytes, fewer than its {tex.Width} x {tex.Height} pixels need.");
            _first = ref MemoryMarshal.GetArrayDataReference(pixels);
            Width = tex.Width;
            Height = tex.Height;
            Bpp = tex.BytesPerPixel;
            Stride = Width * Bpp;
            Rgba = Bpp == 4;
        }

        /// <summary>Byte offsets of the two columns a bilinear sample at <paramref name="u"/> reads and the second one's weight.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Columns(float u, out int a, out int b, out float t) => Pair(u, Width, Bpp, out a, out b, out t);

        /// <summary>Byte offsets of the two rows a bilinear sample at <paramref name="v"/> reads and the second one's weight.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Rows(float v, out int a, out int b, out float t) => Pair(v, Height, Stride, out a, out b, out t);

        // The two texels (of count along one axis, step bytes apart) either side of a sample at coordinate c, clamped to the edge.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Pair(float c, int count, int step, out int a, out int b, out float t)
        {
            float f = c - 0.5f;
            int first = (int)MathF.Floor(f);
            t = f - first;
            b = Math.Clamp(first + 1, 0, count - 1) * step;
            a = Math.Clamp(first, 0, count - 1) * step;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private Vector4 Texel(int i)
        {
            const float k = 1f / 255f;
            ref byte p = ref Unsafe.Add(ref _first, i);
            if (Rgba)
            {
                Vector128<byte> bytes = Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<uint>(ref p)).AsByte();
                Vector128<uint> wide = Vector128.WidenLower(Vector128.WidenLower(bytes));
                return (Vector128.ConvertToSingle(wide) * k).AsVector4();
            }
            return new Vector4(p * k, Unsafe.Add(ref p, 1) * k, Unsafe.Add(ref p, 2) * k, 1f);
        }

        /// <summary>Whether all four texels of a bilinear sample are fully transparent, so the sample's alpha is exactly 0.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Clear(int r0, int r1, int c0, int c1) =>
            Rgba && (Unsafe.Add(ref _first, r0 + c0 + 3) | Unsafe.Add(ref _first, r0 + c1 + 3)
                | Unsafe.Add(ref _first, r1 + c0 + 3) | Unsafe.Add(ref _first, r1 + c1 + 3)) == 0;

        /// <summary>The bilinear sample from rows (r0, r1, weight ty) and columns (c0, c1, weight tx).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector4 Bilerp(int r0, int r1, float ty, int c0, int c1, float tx) =>
            Texel(r0 + c0) * ((1 - tx) * (1 - ty)) + Texel(r0 + c1) * (tx * (1 - ty))
            + Texel(r1 + c0) * ((1 - tx) * ty) + Texel(r1 + c1) * (tx * ty);
    }

    /// <summary>
    /// Whether a sample whose alpha is exactly 0 leaves the target as it is for the item being drawn with this tint:
    /// true unless the blend is premultiplied (which darkens by (1 - a) whatever the colour) or a factor is not finite.
    /// </summary>
    private bool ClearSkips(Color tint) =>
        _shader.Blend != MaterialBlend.Premultiplied && float.IsFinite(tint.A) && float.IsFinite(_shader.Alpha);

    private void EnsureColumns(int count)
    {
        if (_colA.Length >= count)
            return;
        _colA = new int[count];
        _colB = new int[count];
        _colT = new float[count];
    }

    /// <summary>
    /// The bilinear body of <see cref="DrawSprite"/> for every shader but the halo: rows and columns found once, clear
    /// texels skipped, the motion blur's nine taps sharing the pixel's columns when it runs straight up or down.
    /// Returns false (having drawn nothing) when the item needs the per-pixel path.
    /// </summary>
    private bool DrawSpriteBilinear(Texture texture, RectF src, Color tint, float left, float right, float top, float bottom, int x0, int x1, int y0, int y1)
    {
        if (!BilinearFiltering || ShaderMath.HasHalo(_shader))
            return false;
        bool blur = _shader.Effect == ShaderMath.Effect.MotionBlur && _shader.Strength != 0 && _shader.Direction != Vector2.Zero;
        Span<float> tapU = stackalloc float[ShaderMath.BlurSamples];
        Span<float> tapV = stackalloc float[ShaderMath.BlurSamples];
        if (blur)
        {
            for (int k = 0; k < ShaderMath.BlurSamples; k++)
            {
                float t = k / (float)(ShaderMath.BlurSamples - 1) - 0.5f;
                tapU[k] = _shader.Direction.X * _shader.Strength * t;
                tapV[k] = _shader.Direction.Y * _shader.Strength * t;
                // u + 0 is u, so straight up-and-down taps read the pixel's own columns; any other needs them per tap.
                if (tapU[k] != 0f)
                    return false;
            }
        }
        if (x1 <= x0 || y1 <= y0)
            return true;

        var tex = new Texels(texture);
        EnsureColumns(x1 - x0);
        int[] colA = _colA, colB = _colB;
        float[] colT = _colT;
        for (int x = x0; x < x1; x++)
        {
            float u = src.X + (x + 0.5f - left) / (right - left) * src.Width;
            tex.Columns(u, out colA[x - x0], out colB[x - x0], out colT[x - x0]);
        }

        bool plain = _plain && !_shaped;
        bool skipClear = !blur && ClearSkips(tint);
        var tintV = new Vector4(tint.R, tint.G, tint.B, tint.A);
        Span<int> tapR0 = stackalloc int[ShaderMath.BlurSamples];
        Span<int> tapR1 = stackalloc int[ShaderMath.BlurSamples];
        Span<float> tapT = stackalloc float[ShaderMath.BlurSamples];
        for (int y = y0; y < y1; y++)
        {
            float v = src.Y + (y + 0.5f - top) / (bottom - top) * src.Height;
            tex.Rows(v, out int r0, out int r1, out float ty);
            if (blur)
            {
                for (int k = 0; k < ShaderMath.BlurSamples; k++)
                    tex.Rows(v + tapV[k], out tapR0[k], out tapR1[k], out tapT[k]);
            }
            int i = (y * _width + x0) * 4;
            for (int x = x0; x < x1; x++, i += 4)
            {
                int c = x - x0;
                int c0 = colA[c], c1 = colB[c];
                float tx = colT[c];
                if (blur)
                {
                    if (_shaped && !Kept(x, y))
                        continue;
                    // Average in premultiplied form, as the shader does.
                    Vector4 sum = Vector4.Zero;
                    for (int k = 0; k < ShaderMath.BlurSamples; k++)
                    {
                        Vector4 s = tex.Bilerp(tapR0[k], tapR1[k], tapT[k], c0, c1, tx);
                        sum += s * new Vector4(s.W, s.W, s.W, 1f);
                    }
                    ShaderMath.Blend(_px, i, ShaderMath.Finish(_shader, ShaderMath.BlurAverage(sum), tintV), _shader.Blend);
                    continue;
                }
                if (skipClear && tex.Clear(r0, r1, c0, c1))
                    continue;
                if (plain)
                {
                    Vector4 s = tex.Bilerp(r0, r1, ty, c0, c1, tx);
                    Blend(i, s.X * tint.R, s.Y * tint.G, s.Z * tint.B, s.W * tint.A);
                }
                else if (Kept(x, y))
                {
                    ShaderMath.Blend(_px, i, ShaderMath.Finish(_shader, tex.Bilerp(r0, r1, ty, c0, c1, tx), tintV), _shader.Blend);
                }
            }
        }
        return true;
    }

    /// <summary>
    /// The pixels of row [<paramref name="x0"/>, <paramref name="x1"/>) a turned rectangle may cover, from where the
    /// row crosses its four edges, with two pixels to spare each side: the exact test stays per pixel, this only keeps
    /// a long thin turned line from walking the whole of its bounding box.
    /// </summary>
    private static (int First, int End) TurnedRowSpan(float pySin, float pyCos, float cx, float w, float h, float cos, float sin, int x0, int x1)
    {
        const float Flat = 1e-4f;
        float lo = float.NegativeInfinity, hi = float.PositiveInfinity;
        if (MathF.Abs(cos) > Flat)
        {
            // px * cos + pySin lies between -w / 2 and w / 2.
            float a = (-0.5f * w - pySin) / cos, b = (0.5f * w - pySin) / cos;
            lo = MathF.Max(lo, MathF.Min(a, b));
            hi = MathF.Min(hi, MathF.Max(a, b));
        }
        if (MathF.Abs(sin) > Flat)
        {
            // -px * sin + pyCos lies between -h / 2 and h / 2.
            float a = (pyCos + 0.5f * h) / sin, b = (pyCos - 0.5f * h) / sin;
            lo = MathF.Max(lo, MathF.Min(a, b));
            hi = MathF.Min(hi, MathF.Max(a, b));
        }
        if (!(lo <= hi))
            return (x0, x0);
        float first = MathF.Floor(lo + cx - 0.5f) - 2f, end = MathF.Ceiling(hi + cx - 0.5f) + 3f;
        int xs = first <= x0 ? x0 : first >= x1 ? x1 : (int)first;
        int xe = end >= x1 ? x1 : end <= xs ? xs : (int)end;
        return (xs, xe);
    }

    /// <summary>
    /// The bilinear body of <see cref="DrawTurnedSprite"/> for shaders that sample once per pixel (not the blur nor the
    /// halo), with clear texels skipped. Returns false (having drawn nothing) when the item needs the per-pixel path.
    /// </summary>
    private bool DrawTurnedBilinear(Texture texture, RectF src, Color tint, float cx, float cy, float w, float h, float cos, float sin, int x0, int x1, int y0, int y1)
    {
        if (!BilinearFiltering || ShaderMath.HasHalo(_shader) || _shader.Effect == ShaderMath.Effect.MotionBlur)
            return false;
        var tex = new Texels(texture);
        bool skipClear = ClearSkips(tint);
        bool plain = _plain && !_shaped;
        var tintV = new Vector4(tint.R, tint.G, tint.B, tint.A);
        for (int y = y0; y < y1; y++)
        {
            float py = y + 0.5f - cy;
            float pySin = py * sin, pyCos = py * cos;
            var (xs, xe) = TurnedRowSpan(pySin, pyCos, cx, w, h, cos, sin, x0, x1);
            int i = (y * _width + xs) * 4;
            for (int x = xs; x < xe; x++, i += 4)
            {
                float px = x + 0.5f - cx;
                // Screen y grows downwards, so a clockwise turn on screen is the usual rotation matrix; undo it.
                float lx = px * cos + pySin, ly = -px * sin + pyCos;
                float fu = lx / w + 0.5f, fv = ly / h + 0.5f;
                if (fu < 0 || fu >= 1 || fv < 0 || fv >= 1)
                    continue;
                tex.Columns(src.X + fu * src.Width, out int c0, out int c1, out float tx);
                tex.Rows(src.Y + fv * src.Height, out int r0, out int r1, out float ty);
                if ((skipClear && tex.Clear(r0, r1, c0, c1)) || !Kept(x, y))
                    continue;
                if (plain)
                {
                    // The default shader's colour and "over", as the unturned sprite draws it.
                    Vector4 s = tex.Bilerp(r0, r1, ty, c0, c1, tx);
                    Blend(i, s.X * tint.R, s.Y * tint.G, s.Z * tint.B, s.W * tint.A);
                    continue;
                }
                ShaderMath.Blend(_px, i, ShaderMath.Finish(_shader, tex.Bilerp(r0, r1, ty, c0, c1, tx), tintV), _shader.Blend);
            }
        }
        return true;
    }
}
