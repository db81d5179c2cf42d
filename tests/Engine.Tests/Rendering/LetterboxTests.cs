/*
 * Checks how the 720 x 1280 canvas is scaled and centred on a screen of another shape, and how
 * points map between the two.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class LetterboxTests
{
    [Theory]
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    [InlineData(1280, 720, 437, 0, 405, 720)]
    [InlineData(450, 800, 0, 0, 450, 800)]
    [InlineData(1000, 1000, 219, 0, 562, 1000)]
    [InlineData(720, 2000, 0, 360, 720, 1280)]
    public void Fits_the_canvas_centred(int sw, int sh, int x, int y, int w, int h)
    {
        // For 1000 x 1000 the scale is 1000 / 1280, the width 562.5 becomes 562, and the left bar
        // is (1000 - 562) / 2 = 219.
        var box = new Letterbox(sw, sh);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));

        // The far corner must meet the whole-pixel box edge: 219 + 562 = 781, not 781.5.
        Vector2 corner = box.ToScreen(new Vector2(720, 1280));
        Assert.Equal(x + w, corner.X, 3);
        Assert.Equal(y + h, corner.Y, 3);
        Vector2 back = box.ToDesign(box.ToScreen(new Vector2(123, 987)));
        Assert.Equal(123, back.X, 2);
        Assert.Equal(987, back.Y, 2);
    }

    [Fact]
    public void Bars_and_outside_points_are_not_on_the_canvas()
    {
        // The canvas covers x from 437 to 842 here, so x = 100 lies in the left bar.
        var box = new Letterbox(1280, 720);
        Assert.False(box.ContainsScreenPoint(new Vector2(100, 360)));
        Assert.True(box.ContainsScreenPoint(new Vector2(640, 360)));
        Assert.False(box.ContainsScreenPoint(new Vector2(640, -1)));
    }

    [Fact]
    public void An_empty_screen_maps_without_dividing_by_zero()
    {
        var box = new Letterbox(0, 0);
        Assert.Equal(0, box.Width);
        Vector2 p = box.ToDesign(new Vector2(5, 5));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
    }
}
