using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Backend.Tests;

/// <summary>Frames drawn only where they changed show, on the window itself, exactly what a whole redraw shows.</summary>
public partial class RaylibWindowTests
{
    private static readonly Texture Glow = MakeGlow();

    /// <summary>A soft round glow: alpha falls from the centre, so every pixel under it blends.</summary>
    private static Texture MakeGlow()
    {
        var t = new Texture(32, 32) { Name = "glow" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float r = MathF.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f)) / 16f;
                t.SetPixel(x, y, new Color(1f, 0.7f, 0.3f, MathF.Max(0, 1 - r)));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A loading screen: translucent backdrop, a large glow, a panel, text, a bar filled to <paramref name="fill"/>
    /// over all of them, and a sprite turned <paramref name="turn"/> degrees; <paramref name="extra"/> adds a
    /// translucent card in the middle of the list, <paramref name="masked"/> a stripe cut by a turned mask.
    /// </summary>
    private static DrawList LoadingScreen(float fill, bool extra = false, float maskedX = float.NaN, float turn = 10)
    {
        var frame = new DrawList { ClearColor = new Color(0.1f, 0.05f, 0.2f) };
        frame.AddRect(new RectF(0, 0, 720, 1280), new Color(0.4f, 0.2f, 0.6f, 0.7f));
        frame.AddSprite(new RectF(-100, 100, 920, 900), Glow, new RectF(0, 0, 32, 32), new Color(1, 1, 1, 0.8f));
        frame.AddRect(new RectF(100, 700, 520, 300), new Color(0, 0, 0, 0.5f));
        if (extra)
            frame.AddRect(new RectF(150, 760, 300, 400), new Color(0.2f, 0.9f, 0.5f, 0.6f));
        frame.AddText(new Vector2(200, 720), "Loading...", 48, Color.White);
        frame.AddRect(new RectF(120, 820, 480 * fill, 40), new Color(1f, 0.7f, 0.2f, 0.9f));
        frame.Add(new DrawItem { Kind = DrawKind.Sprite, Dest = new RectF(300, 300, 120, 60), Texture = Glow, Source = new RectF(0, 0, 32, 32), Color = Color.White, Rotation = turn });
        if (float.IsFinite(maskedX))
        {
            // A mask turned 30 degrees: the stencil cuts the stripe, the scissor its bounding box.
            float c = MathF.Cos(MathF.PI / 6), s = MathF.Sin(MathF.PI / 6);
            int region = frame.Clips.Add(0, new ClipShape { Origin = new Vector2(300, 1000), AxisX = new Vector2(c, s) * 200, AxisY = new Vector2(-s, c) * 120 });
            frame.Add(new DrawItem { Kind = DrawKind.Rect, Dest = new RectF(maskedX, 950, 80, 300), Color = new Color(0.2f, 0.6f, 1f, 0.8f), Clip = region });
        }
        frame.AddText(new Vector2(250, 1200), "Version 1.0.0", 24, new Color(1, 1, 1, 0.6f));
        return frame;
    }

    /// <summary>Each change, with the frame kept in the back buffer and in an off-screen copy.</summary>
    public static TheoryData<string, bool> Changes()
    {
        var data = new TheoryData<string, bool>();
        foreach (string change in new[] { "bar fills", "card removed", "card added", "masked stripe moves", "sprite turns" })
            foreach (bool inBackBuffer in new[] { true, false })
                data.Add(change, inBackBuffer);
        return data;
    }

    private static (DrawList Before, DrawList After) Change(string change) => change switch
    {
        "bar fills" => (LoadingScreen(0.40f), LoadingScreen(0.43f)),
        "card removed" => (LoadingScreen(0.5f, extra: true), LoadingScreen(0.5f)),
        "card added" => (LoadingScreen(0.5f), LoadingScreen(0.5f, extra: true)),
        "masked stripe moves" => (LoadingScreen(0.5f, maskedX: 180), LoadingScreen(0.5f, maskedX: 260)),
        "sprite turns" => (LoadingScreen(0.5f, turn: 10), LoadingScreen(0.5f, turn: 55)),
        _ => throw new ArgumentException(change),
    };

    [SkippableTheory]
    [MemberData(nameof(Changes))]
    public void A_frame_drawn_where_it_changed_shows_the_same_pixels_as_a_whole_redraw(string change, bool inBackBuffer)
    {
        FrameKeeping keeping = inBackBuffer ? FrameKeeping.BackBuffer : FrameKeeping.Texture;
        Skip.If(keeping == FrameKeeping.BackBuffer && !_fixture.Run(w => w.CanKeepBackBuffer), "the driver cannot show part of the back buffer");
        var (before, after) = Change(change);

        var (partial, whole, wasFull, area) = _fixture.Run(w =>
        {
            try
            {
                w.ForcedKeeping = keeping;
                w.PollInput();
                w.Present(before);
                w.Present(after);
                (bool full, PixelRect drawn) = (w.LastDrawWasFull, w.LastDrawnArea);
                Texture? shown = w.ReadShown();
                Skip.If(shown is null, "the window's content cannot be read back here");
                // The back buffer is drawn as with partial redraw off; an off-screen copy is drawn whole the same way
                // (its colour format may round a blend a step differently from the window's own buffer).
                if (inBackBuffer)
                    w.PartialRedraw = false;
                else
                    w.DrawWholeNext();
                w.Present(after);
                return (shown, w.ReadShown()!, full, drawn);
            }
            finally
            {
                w.PartialRedraw = true;
                w.ForcedKeeping = null;
            }
        });

        Assert.False(wasFull, $"{change}: drew everything");
        Assert.True(area.Area > 0, $"{change}: drew nothing");
        AssertSamePixels(whole, partial, change);
    }

    [SkippableFact]
    public void A_filling_bar_damages_only_its_own_strip()
    {
        var (area, screen) = _fixture.Run(w =>
        {
            w.PollInput();
            w.Present(LoadingScreen(0.40f));
            w.Present(LoadingScreen(0.41f));
            return (w.LastDrawnArea, w.ScreenWidth * (long)w.ScreenHeight);
        });

        // The fill's growth is a 5 x 40 design-pixel strip: with a pixel to spare on each side, well under 1 %.
        Assert.InRange(area.Area, 1, screen / 100);
        Assert.InRange(area.Height, 40 * 800 / 1280, 40 * 800 / 1280 + 4);
    }

    [SkippableFact]
    public void Steady_partial_frames_allocate_nothing()
    {
        DrawList[] frames = Enumerable.Range(0, 40).Select(i => LoadingScreen(0.3f + i * 0.01f)).ToArray();
        long allocated = _fixture.Run(w =>
        {
            w.PollInput();
            long before = 0;
            for (int i = 0; i < frames.Length; i++)
            {
                if (i == frames.Length / 2)
                    before = GC.GetAllocatedBytesForCurrentThread();
                w.Present(frames[i]);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, allocated);
    }

    private static void AssertSamePixels(Texture expected, Texture actual, string what)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        byte[] a = expected.Pixels, b = actual.Pixels;
        int differing = 0, first = -1;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] == b[i])
                continue;
            differing++;
            if (first < 0)
                first = i / 3;
        }
        Assert.True(differing == 0,
            $"{what}: {differing} bytes differ from a whole redraw, the first at ({first % expected.Width}, {first / expected.Width}) from the top left");
    }
}
