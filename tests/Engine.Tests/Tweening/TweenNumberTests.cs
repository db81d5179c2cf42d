/*
 * Guards the precision of tweens over long and double values, such as large counters. Values must
 * move in one direction, stay between start and end, and land on the end exactly, whatever the
 * ease. The tests run tweens for slightly more frames than they need, or by exact fractions, and
 * inspect each written value. Relative and reversed tweens are held to the same exactness.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenNumberTests
{
    /// <summary>
    /// Below 2^53 (about 9.007 × 10^15), so a double holds it to the unit, while a float with its
    /// 24 significant bits can't.
    /// </summary>
    private const long Quadrillion = 1_000_000_000_000_000; // 10^15
    private readonly TweenRunner _runner = new();

    public static TheoryData<Ease, long, long> CountUps => new()
    {
        { Ease.Linear, 0, Quadrillion },
        { Ease.OutQuad, 0, Quadrillion },
        { Ease.InOutSine, 7, Quadrillion - 3 },
        { Ease.OutExpo, Quadrillion, 0 }, // counting down
        { Ease.InCubic, -Quadrillion, Quadrillion },
        { Ease.Linear, 123_456_789_012_345, 123_456_789_012_345 + 59 }, // fewer units than frames
    };

    [Theory]
    [MemberData(nameof(CountUps))]
    public void TestLongTweenIsMonotoneNeverPassesTheEndAndEndsExactly(Ease ease, long from, long to)
    {
        var values = new List<long>();
        _runner.To(() => from, values.Add, to, 2f).SetEase(ease);

        // Two seconds take 120 frames of 1/60 s; the extra ten make up for rounding in the summed
        // time.
        for (int i = 0; i < 130; i++)
            _runner.Advance(1f / 60);

        Assert.Equal(to, values[^1]);
        long lo = Math.Min(from, to), hi = Math.Max(from, to);
        for (int i = 0; i < values.Count; i++)
        {
            Assert.InRange(values[i], lo, hi);
            // Equal neighbours are allowed, because a count of 59 units over 120 frames has to
            // repeat values.
            if (i > 0)
                Assert.True(to >= from ? values[i] >= values[i - 1] : values[i] <= values[i - 1], $"step {i} went back: {values[i - 1]} then {values[i]}");
        }
    }

    [Theory]
    [InlineData(0.5f, 500_000_000_000_000)]
    [InlineData(0.25f, 250_000_000_000_000)]
    [InlineData(0.1f, 100_000_001_490_116)] // the float delta 0.1f is 0.100000001490116...
    public void TestLongTweenIsExactToTheUnit(float elapsed, long expected)
    {
        long value = -1;
        _runner.To(() => 0L, v => value = v, Quadrillion, 1f).SetEase(Ease.Linear);

        _runner.Advance(elapsed);

        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The distance from MinValue to MaxValue is 2^64 - 1, which doesn't fit in a long, so end
    /// minus start in long arithmetic would wrap to -1. The exact midpoint is -0.5; the margin of
    /// 1024 is the spacing of doubles just below 2^63.
    /// </summary>
    [Fact]
    public void TestLongTweenAcrossTheWholeRangeDoesNotOverflow()
    {
        long value = 1;
        var tween = _runner.To(() => long.MinValue, v => value = v, long.MaxValue, 1f).SetEase(Ease.Linear);
        _runner.Advance(0.5f);
        Assert.InRange(value, -1024, 1024);
        _runner.Advance(0.5f);
        Assert.Equal(long.MaxValue, value);
        Assert.Equal("long to 9223372036854775807 over 1s", tween.Describe());
    }

    [Theory]
    [InlineData(0.0, 1e15)]
    [InlineData(0.1, 0.3)] // 0.1 + (0.3 - 0.1) is 0.30000000000000004
    [InlineData(1e15, -1e15)]
    public void TestDoubleTweenNeverPassesTheEndAndEndsExactly(double from, double to)
    {
        var values = new List<double>();
        _runner.To(() => from, values.Add, to, 1f).SetEase(Ease.OutCirc);

        for (int i = 0; i < 70; i++)
            _runner.Advance(1f / 60);

        // Compared without tolerance: computing the end as start plus difference can miss it in
        // the last digit, as in the second case.
        Assert.Equal(to, values[^1]);
        for (int i = 1; i < values.Count; i++)
        {
            Assert.True(to >= from ? values[i] >= values[i - 1] && values[i] <= to : values[i] <= values[i - 1] && values[i] >= to, $"step {i}: {values[i - 1]} then {values[i]}");
        }
    }

    /// <summary>
    /// SetRelative adds the given value to the one read at the start, so 10 ends at Quadrillion.
    /// From swaps the roles: the tween runs from the given 2000 to the current 500 and passes 1250
    /// halfway.
    /// </summary>
    [Fact]
    public void TestRelativeAndFromTweensOfLongs()
    {
        long balance = Quadrillion - 10, banner = 500;
        _runner.To(() => balance, v => balance = v, 10L, 1f).SetRelative(); // a win of 10 on top
        var from = _runner.To(() => banner, v => banner = v, 2000L, 1f).SetEase(Ease.Linear).From();

        _runner.Advance(0.5f);
        Assert.Equal(1250, banner);
        Assert.Equal(2000, from.StartValue);
        Assert.Equal(500, from.EndValue);
        _runner.Advance(0.5f);

        Assert.Equal(Quadrillion, balance);
        Assert.Equal(500, banner);
    }
}
