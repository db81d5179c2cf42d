/*
 * Renders the same draw list twice, with fast paths and without, and requires the two results to
 * agree byte for byte. Cases holds only names; Items turns a name into sprites, built from the
 * Patchy texture and, where needed, a blur or premultiplied material. The scenes vary what could
 * send a sprite down another path: format, tint, scale, rotation, material, blend and clipping. A
 * new scene needs its name in Cases and an arm in Items.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The renderer's fast sprite paths draw exactly what the general per-pixel shading draws.</summary>
public class SoftwareRendererFastPathTests
{
    /// <summary>A 6 x 4 texture with clear, half-clear and opaque texels of varied colours.</summary>
    private static Texture Patchy(PixelFormat format)
    {
        var t = new Texture(6, 4, format) { Name = "patchy-" + format };
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 6; x++)
            {
                // Alpha cycles through 0, 0.5 and 1 along each row. Clear texels keep their
                // colour, for example red 0.6 at (3, 0), which matters where a blend adds colour
                // without weighing it by alpha.
                float a = format == PixelFormat.Rgb24 ? 1f : ((x + y) % 3) * 0.5f;
                t.SetPixel(x, y, new Color(x / 5f, y / 3f, (x * y) % 4 / 3f, a));
            }
        }
        t.Apply();
        return t;
    }

    private static Material Blur(Vector4 direction)
    {
        var m = new Material("blur", Shaders.MotionBlur);
        m.SetVector("_direction", direction);
        m.SetFloat("_strength", 12f);
        return m;
    }

    /// <summary>
    /// The source is the whole texture, and the defaults give an unrotated, normally blended sprite
    /// without a material.
    /// </summary>
    private static DrawItem Sprite(Texture t, RectF dest, Color color, float rotation = 0, Material? material = null, DrawBlend blend = DrawBlend.Normal) =>
        new() { Kind = DrawKind.Sprite, Dest = dest, Texture = t, Source = new RectF(0, 0, t.Width, t.Height), Color = color, Rotation = rotation, Material = material, Blend = blend };

    public static TheoryData<string> Cases => new()
    {
        "plain", "tinted half clear", "rgb24", "scaled down", "vertical blur", "slanted blur", "turned", "thin turned line",
        "premultiplied over clear texels", "additive", "outside the canvas",
    };

    /// <summary>
    /// Sizes are in canvas units, four to a target pixel: "scaled down" squeezes 6 x 4 texels into
    /// 1 x 0.75 pixels, and the thin line is only 0.625 pixels high. Array order is drawing order,
    /// so a second sprite blends over the first. In "outside the canvas" the first sprite starts at
    /// (-40, -30) and has to be clipped.
    /// </summary>
    private static DrawItem[] Items(string name)
    {
        Texture rgba = Patchy(PixelFormat.Rgba32);
        var premultiplied = new Material("premultiplied") { Blend = MaterialBlend.Premultiplied };
        return name switch
        {
            "plain" => [Sprite(rgba, new RectF(10, 12, 97, 61), Color.White)],
            "tinted half clear" => [Sprite(rgba, new RectF(3.5f, 7.25f, 120, 90), new Color(1f, 0.6f, 0.3f, 0.55f))],
            "rgb24" => [Sprite(Patchy(PixelFormat.Rgb24), new RectF(20, 5, 80, 140), Color.White)],
            "scaled down" => [Sprite(rgba, new RectF(40, 40, 4, 3), Color.White)],
            "vertical blur" => [Sprite(rgba, new RectF(15, 20, 90, 150), Color.White, material: Blur(new Vector4(0, 1, 0, 0)))],
            "slanted blur" => [Sprite(rgba, new RectF(15, 20, 90, 150), Color.White, material: Blur(new Vector4(0.6f, 0.8f, 0, 0)))],
            "turned" => [Sprite(rgba, new RectF(30, 60, 100, 70), new Color(0.9f, 0.9f, 1f, 0.8f), rotation: 33f)],
            "thin turned line" => [Sprite(rgba, new RectF(5, 100, 170, 2.5f), Color.White, rotation: -21f)],
            "premultiplied over clear texels" => [Sprite(rgba, new RectF(0, 0, 180, 200), Color.White), Sprite(rgba, new RectF(25, 30, 110, 80), new Color(1, 1, 1, 0.7f), material: premultiplied)],
            "additive" => [Sprite(rgba, new RectF(10, 10, 150, 150), new Color(0.5f, 0.4f, 0.2f, 0.6f), blend: DrawBlend.Additive), Sprite(rgba, new RectF(40, 40, 60, 60), Color.White, rotation: 12f, blend: DrawBlend.Additive)],
            "outside the canvas" => [Sprite(rgba, new RectF(-40, -30, 120, 100), Color.White), Sprite(rgba, new RectF(150, 250, 90, 90), Color.White, rotation: 45f)],
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void FastPathsDrawWhatPerPixelShadingDraws(string name)
    {
        var frame = new DrawList { ClearColor = new Color(0.1f, 0.15f, 0.3f) };
        foreach (DrawItem item in Items(name))
            frame.Add(item);
        byte[] fast = new SoftwareRenderer().RenderToTexture(frame, 180, 320, PixelFormat.Rgba32).Pixels;
        byte[] slow = new SoftwareRenderer { FastPaths = false }.RenderToTexture(frame, 180, 320, PixelFormat.Rgba32).Pixels;
        int differ = 0, first = -1;
        for (int i = 0; i < fast.Length; i++)
        {
            // The counter goes up only for bytes that differ, because && stops early; its old
            // value 0 marks the first difference.
            if (fast[i] != slow[i] && differ++ == 0)
                first = i;
        }
        // The message is built even when nothing differs, so the checks on first keep it from
        // indexing with -1. Four bytes make a pixel, hence first / 4.
        Assert.True(differ == 0, $"{name}: {differ} bytes differ, the first at pixel {first / 4} (fast {(first >= 0 ? fast[first] : 0)}, per pixel {(first >= 0 ? slow[first] : 0)})");
    }
}
