/*
 * Checks two text widgets: a label that shrinks its font to fit its box, and a number that rolls
 * towards an amount. The label's drawn size is worked out when a frame is built, so those tests
 * call BuildFrame before reading it. The rolling number advances with stepped frames and writes
 * its formatted value into the label on the same node. Both must keep exact values: the label its
 * set font size, the number its final amount.
 */
using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Widgets;

public class TextWidgetTests
{
    /// <summary>
    /// The default font size of 32 is the upper limit that shrinking starts from.
    /// </summary>
    private static Label MakeLabel(Vector2 size, string text, float fontSize = 32)
    {
        Label label = UiScene.Rect(UiScene.Canvas(), "Amount", size).Node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        return label;
    }

    // The test metrics make each character half the font size wide and each line one font size high.
    public static TheoryData<string, float, float, bool, float> FitCases => new()
    {
        { "abcdefghij", 100, 40, false, 20 },   // 10 characters in 100 pixels
        { "abcd", 100, 40, false, 32 },         // fits as it is: no change
        { "abcdefghij", 100, 12, false, 12 },   // the height decides
        { "abcdefghijklmnopqrstuvwxyzabcdefghijklmnopqrstuvwxyz", 100, 40, false, 8 },   // stops at the smallest size
        { "aaaa bbbb cccc dddd", 100, 60, true, 22.2f },   // two lines of 9 characters: 100 / 4.5 (four lines would need 15)
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void ShrinkToFitDrawsTheLargestSizeThatFits(string text, float width, float height, bool wrap, float expected)
    {
        using var host = new Host();
        Label label = MakeLabel(new Vector2(width, height), text);
        label.WordWrap = wrap;
        label.ShrinkToFit = true;

        DrawList frame = host.World.BuildFrame(UiScene.Metrics.Instance);

        Assert.Equal(expected, label.DrawnFontSize, 1);
        Assert.All(frame.Items.ToArray().Where(i => i.Kind == DrawKind.Text), i => Assert.Equal(label.DrawnFontSize, i.FontSize));
        // Shrinking affects only the drawn size; the size that was set stays as it was.
        Assert.Equal(32f, label.FontSize);
    }

    [Fact]
    public void ShrunkTextGrowsBackWhenItGetsShorter()
    {
        using var host = new Host();
        Label label = MakeLabel(new Vector2(100, 40), "abcdefghij");
        label.ShrinkToFit = true;
        host.World.BuildFrame(UiScene.Metrics.Instance);
        // The first frame drew at 20. Three characters at 32 need 48 pixels, so the size must be
        // worked out again from FontSize and not from the last drawn one.
        label.Text = "abc";
        host.World.BuildFrame(UiScene.Metrics.Instance);
        Assert.Equal(32f, label.DrawnFontSize);
    }

    [Fact]
    public void RollingNumberCountsMonotonicallyAndEndsExactlyOnTheAmount()
    {
        using var host = new Host();
        Label label = MakeLabel(new Vector2(400, 40), "");
        RollingNumber number = label.Node.AddComponent<RollingNumber>();
        // The invariant culture keeps the group separators the same on every machine.
        number.Format = v => v.ToString("N0", CultureInfo.InvariantCulture);
        number.Value = 1_000;
        const long end = 9_007_199_254_740_993;   // past 2^53: a float or double count would miss it
        bool done = false;
        number.RollTo(end, 1f, Ease.OutCubic, () => done = true);

        long last = number.Value;
        for (int i = 0; i < 70; i++)
        {
            host.StepFrame();
            // Taking the previous value as the lower bound checks that the count never goes back,
            // and the upper bound that it never passes the amount.
            Assert.InRange(number.Value, last, end);
            last = number.Value;
        }

        // The 70 frames outlast the one-second roll, so the callback has run and the value is
        // exact to the last digit.
        Assert.True(done);
        Assert.False(number.IsRolling);
        Assert.Equal(end, number.Value);
        Assert.Equal(end.ToString("N0", CultureInfo.InvariantCulture), label.Text);
    }

    [Fact]
    public void ANewRollStartsWhereTheLastOneIsAndSettingTheValueStopsIt()
    {
        using var host = new Host();
        Label label = MakeLabel(new Vector2(400, 40), "");
        RollingNumber number = label.Node.AddComponent<RollingNumber>();
        number.RollTo(1000, 1f, Ease.Linear);
        host.StepFrames(30);
        long middle = number.Value;
        // After 30 frames a linear one-second roll is about halfway, near 500.
        Assert.InRange(middle, 400, 600);

        number.RollTo(0, 0.5f, Ease.Linear);
        host.StepFrame();
        // The new roll covers about 500 in half a second, so one frame takes off roughly 17. A
        // roll that started again from 1000 would lie far above this range.
        Assert.InRange(number.Value, middle - 100, middle - 1);

        number.Value = 77;
        // These frames last longer than the rest of the roll would, so a roll still running would
        // have replaced 77 by now.
        host.StepFrames(60);
        Assert.Equal(77, number.Value);
        Assert.Equal("77", label.Text);
        Assert.Throws<ArgumentOutOfRangeException>(() => number.RollTo(5, -1f));
    }
}
