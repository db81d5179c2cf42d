/*
 * Checks how Slider ties together its range, its value and the rectangle it fills. Setting
 * NormalizedValue clamps it to 0..1, maps it onto MinValue..MaxValue and moves the fill's right
 * anchor, which the built frame then shows as a width.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public class SliderTests
{
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0.25f, 0.25f)]
    [InlineData(10f, 20f, 0.5f, 0.5f)]
    [InlineData(10f, 20f, 1.5f, 1f)]
    [InlineData(10f, 20f, -1f, 0f)]
    [InlineData(5f, 5f, 0.7f, 0f)]
    public void FillFollowsTheNormalisedValue(float min, float max, float normalized, float expected)
    {
        // With range 10..20, an input of 1.5 clamps to 1, so Value is 20 and the fill is 400 wide.
        // An empty range such as 5..5 reads 0.
        using var host = new Host();
        Canvas canvas = UiScene.Canvas();
        LayoutRect bar = UiScene.Rect(canvas, "Slider", new Vector2(400, 20));
        Slider slider = bar.Node.AddComponent<Slider>();
        Image fill = UiScene.Image(bar, "Fill", Vector2.Zero);
        fill.Layout.AnchorMin = Vector2.Zero;
        fill.Layout.AnchorMax = Vector2.One;
        slider.FillRect = fill.Layout;
        slider.MinValue = min;
        slider.MaxValue = max;

        slider.NormalizedValue = normalized;

        Assert.Equal(expected, slider.NormalizedValue, 4);
        Assert.Equal(expected, fill.Layout.AnchorMax.X, 4);
        Assert.Equal(min + (max - min) * expected, slider.Value, 4);
        UiLayoutTests.AssertRect(new RectF(160, 630, 400 * expected, 20), host.World.BuildFrame(UiScene.Metrics.Instance).Items[0].Dest);
    }

    [Fact]
    public void ValueReadsClampedWhateverOrderTheRangeIsSetIn()
    {
        using var host = new Host();
        Slider slider = new Node("s", ui: true).AddComponent<Slider>();
        // The default maximum is 1, so 15 reads as 1, yet it is kept unclamped and reappears once
        // the range includes it.
        slider.Value = 15;
        Assert.Equal(1, slider.Value);
        slider.MaxValue = 20;
        slider.MinValue = 10;
        Assert.Equal(15, slider.Value);
        Assert.Equal(0.5f, slider.NormalizedValue);
        Assert.Throws<ArgumentException>(() => slider.NormalizedValue = float.NaN);
    }
}
