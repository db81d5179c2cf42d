using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The built-in shaders' formulas for the CPU, written to match the window's GLSL line by line (see the backend's
/// shader sources): a material is resolved once into <see cref="ShaderParams"/>, then <see cref="Shade"/> gives
/// each pixel's straight-alpha colour and <see cref="Blend"/> puts it on the target.
/// </summary>
internal static class ShaderMath
{
    public enum Effect
    {
        Default,
        Greyscale,
        Tint,
        MotionBlur,
        Glow,
    }

    public struct ShaderParams
    {
        public Effect Effect;
        public MaterialBlend Blend;
        public float Alpha;
        public float Amount;
        public Vector4 Color;
        public Vector2 Direction;
        public float Strength;
        public float Size;
    }

    public const int BlurSamples = 9;
    public const int GlowDirections = 8;

    /// <summary>What a material asks of the renderer. A shader file (window only) is drawn as the default shader, with the material's _alpha and blend mode.</summary>
    public static ShaderParams Resolve(Material? material)
    {
        if (material is null || ReferenceEquals(material, Material.DefaultUI))
            return new ShaderParams { Effect = Effect.Default, Alpha = 1f };
        var p = new ShaderParams
        {
            Blend = material.Blend,
            Alpha = material.GetFloat(Shaders.AlphaProperty, 1f),
            Effect = material.Shader switch
            {
                Shaders.Greyscale => Effect.Greyscale,
                Shaders.Tint => Effect.Tint,
                Shaders.MotionBlur => Effect.MotionBlur,
                Shaders.Glow => Effect.Glow,
                _ => Effect.Default,
            },
        };
        switch (p.Effect)
        {
            case Effect.Greyscale:
                p.Amount = material.GetFloat("_amount", 1f);
                break;
            case Effect.Tint:
                p.Amount = material.GetFloat("_amount", 1f);
                p.Color = ToVector(material.GetColor("_color", Engine.Core.Color.White));
                break;
            case Effect.MotionBlur:
                Vector4 d = material.GetVector("_direction", new Vector4(0, 1, 0, 0));
                var dir = new Vector2(d.X, d.Y);
                p.Direction = dir.LengthSquared() > 0 ? Vector2.Normalize(dir) : Vector2.Zero;
                p.Strength = material.GetFloat("_strength", 16f);
                break;
            case Effect.Glow:
                p.Color = ToVector(material.GetColor("_color", new Color(1f, 0.8f, 0.25f, 1f)));
                p.Size = material.GetFloat("_size", 8f);
                break;
        }
        Shaders.CheckProperties(material);
        return p;
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// The colour of one pixel: the texture sampled at texel (<paramref name="u"/>, <paramref name="v"/>) (y from the
    /// top row; null texture is white), times <paramref name="tint"/>, through the effect, alpha times _alpha.
    /// </summary>
    public static Vector4 Shade(in ShaderParams p, Texture? tex, bool bilinear, float u, float v, Vector4 tint)
    {
        Vector4 c;
        if (p.Effect == Effect.MotionBlur && tex is not null && p.Strength != 0 && p.Direction != Vector2.Zero)
        {
            // Average in premultiplied form so transparent samples do not darken the edges.
            Vector4 sum = Vector4.Zero;
            for (int i = 0; i < BlurSamples; i++)
            {
                float t = i / (float)(BlurSamples - 1) - 0.5f;
                Vector4 s = Sample(tex, bilinear, u + p.Direction.X * p.Strength * t, v + p.Direction.Y * p.Strength * t);
                sum += new Vector4(s.X * s.W, s.Y * s.W, s.Z * s.W, s.W);
            }
            c = BlurAverage(sum);
        }
        else
        {
            c = tex is null ? Vector4.One : Sample(tex, bilinear, u, v);
        }
        if (!HasHalo(p))
            return Finish(p, c, tint);
        c *= tint;
        // Untextured items are solid, as the window's white texture is: the halo is full wherever they are.
        float ga = tex is null ? 1f : 0f;
        for (int i = 0; i < GlowDirections && tex is not null; i++)
        {
            float angle = i * (MathF.PI * 2f / GlowDirections);
            float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
            ga = MathF.Max(ga, Sample(tex, bilinear, u + dx * p.Size, v + dy * p.Size).W);
            ga = MathF.Max(ga, Sample(tex, bilinear, u + dx * p.Size * 0.5f, v + dy * p.Size * 0.5f).W);
        }
        ga *= p.Color.W * tint.W;
        float outA = c.W + ga * (1f - c.W);
        if (outA > 0)
        {
            float keep = ga * (1f - c.W);
            c = new Vector4((c.X * c.W + p.Color.X * keep) / outA, (c.Y * c.W + p.Color.Y * keep) / outA, (c.Z * c.W + p.Color.Z * keep) / outA, outA);
        }
        return WithAlpha(p, c);
    }

    /// <summary>Whether the item's effect draws a halo, the one effect that samples around the pixel after tinting.</summary>
    public static bool HasHalo(in ShaderParams p) => p.Effect == Effect.Glow && p.Size > 0;

    /// <summary>The nine blur taps' premultiplied sum turned back into a straight colour with their mean alpha.</summary>
    public static Vector4 BlurAverage(Vector4 sum) =>
        sum.W > 0 ? new Vector4(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W / BlurSamples) : Vector4.Zero;

    /// <summary>
    /// The rest of <see cref="Shade"/> for every effect but a halo (<see cref="HasHalo"/>): the sampled (or blurred)
    /// colour <paramref name="c"/> times <paramref name="tint"/>, through the colour effect, alpha times _alpha.
    /// </summary>
    public static Vector4 Finish(in ShaderParams p, Vector4 c, Vector4 tint)
    {
        c *= tint;
        switch (p.Effect)
        {
            case Effect.Greyscale:
            {
                float l = c.X * 0.299f + c.Y * 0.587f + c.Z * 0.114f;
                float k = Math.Clamp(p.Amount, 0f, 1f);
                c = new Vector4(c.X + (l - c.X) * k, c.Y + (l - c.Y) * k, c.Z + (l - c.Z) * k, c.W);
                break;
            }
            case Effect.Tint:
            {
                float k = Math.Clamp(p.Amount, 0f, 1f) * p.Color.W;
                c = new Vector4(c.X + (p.Color.X - c.X) * k, c.Y + (p.Color.Y - c.Y) * k, c.Z + (p.Color.Z - c.Z) * k, c.W);
                break;
            }
        }
        return WithAlpha(p, c);
    }

    private static Vector4 WithAlpha(in ShaderParams p, Vector4 c)
    {
        float f = Math.Clamp(p.Alpha, 0f, 1f);
        // Premultiplied colour fades with its alpha; straight colour keeps its colour.
        return p.Blend == MaterialBlend.Premultiplied ? c * f : c with { W = c.W * f };
    }

    /// <summary>Samples a texture at texel coordinates (y from the top row), clamped to its edges.</summary>
    public static Vector4 Sample(Texture tex, bool bilinear, float u, float v)
    {
        if (!bilinear)
            return Fetch(tex, Math.Clamp((int)MathF.Floor(u), 0, tex.Width - 1), Math.Clamp((int)MathF.Floor(v), 0, tex.Height - 1));
        float fu = u - 0.5f, fv = v - 0.5f;
        int xa = (int)MathF.Floor(fu), ya = (int)MathF.Floor(fv);
        float tx = fu - xa, ty = fv - ya;
        int xb = Math.Clamp(xa + 1, 0, tex.Width - 1), yb = Math.Clamp(ya + 1, 0, tex.Height - 1);
        xa = Math.Clamp(xa, 0, tex.Width - 1);
        ya = Math.Clamp(ya, 0, tex.Height - 1);
        return Fetch(tex, xa, ya) * ((1 - tx) * (1 - ty)) + Fetch(tex, xb, ya) * (tx * (1 - ty))
            + Fetch(tex, xa, yb) * ((1 - tx) * ty) + Fetch(tex, xb, yb) * (tx * ty);
    }

    private static Vector4 Fetch(Texture tex, int x, int yTop)
    {
        byte[] p = tex.Pixels;
        int bpp = tex.BytesPerPixel;
        int i = (yTop * tex.Width + x) * bpp;
        const float k = 1f / 255f;
        return new Vector4(p[i] * k, p[i + 1] * k, p[i + 2] * k, bpp == 4 ? p[i + 3] * k : 1f);
    }

    /// <summary>Puts a straight-alpha colour on the RGBA target pixel at byte <paramref name="i"/> with the blend mode.</summary>
    public static void Blend(byte[] px, int i, Vector4 c, MaterialBlend mode)
    {
        float a = c.W;
        if (a <= 0f && mode != MaterialBlend.Premultiplied)
            return;
        const float k = 1f / 255f;
        float dr = px[i] * k, dg = px[i + 1] * k, db = px[i + 2] * k, da = px[i + 3] * k;
        float r, g, b, oa;
        switch (mode)
        {
            case MaterialBlend.Additive:
                r = dr + c.X * a;
                g = dg + c.Y * a;
                b = db + c.Z * a;
                oa = da;
                break;
            case MaterialBlend.Multiply:
                r = dr * (c.X * a + 1f - a);
                g = dg * (c.Y * a + 1f - a);
                b = db * (c.Z * a + 1f - a);
                oa = da;
                break;
            case MaterialBlend.Premultiplied:
                r = c.X + dr * (1f - a);
                g = c.Y + dg * (1f - a);
                b = c.Z + db * (1f - a);
                oa = a + da * (1f - a);
                break;
            default:
                if (a >= 1f)
                {
                    r = c.X;
                    g = c.Y;
                    b = c.Z;
                    oa = 1f;
                    break;
                }
                // Straight alpha over a target that may itself be transparent: colour stays straight.
                float keep = da * (1f - a);
                oa = a + keep;
                float inv = 1f / oa;
                r = (c.X * a + dr * keep) * inv;
                g = (c.Y * a + dg * keep) * inv;
                b = (c.Z * a + db * keep) * inv;
                break;
        }
        px[i] = ToByte(r);
        px[i + 1] = ToByte(g);
        px[i + 2] = ToByte(b);
        px[i + 3] = ToByte(oa);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
