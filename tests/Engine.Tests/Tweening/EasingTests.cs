/*
 * Checks the easing functions, the keyed EaseCurve and the way a tween takes either of them. Most
 * tests call Easing.Evaluate or EaseCurve.Evaluate with a progress from 0 to 1 and compare against
 * values worked out by hand. The rest go through a TweenRunner to show that SetEase stores its
 * settings, refuses bad ones at the call and that a curve shapes the tweened value. No state is
 * shared, as each test makes its own runner and curves.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Taken from the enum itself, so an ease added later is put through the end and clamping
    /// checks without editing this list.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    /// <summary>
    /// The Out forms mirror the In forms: out(t) = 1 - in(1 - t), so OutBack's 1.0876975 at 0.5
    /// pairs with InBack's -0.0876975. InOut forms mostly squeeze both into halves: InOutQuad at
    /// 0.25 is half of InQuad at 0.5, 0.125. InOutBack is different: at 0.25 it gives -0.0996818,
    /// more than half of InBack's pull-back, so it works with a larger overshoot.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.8f, 0.8f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.75f, 0.8535534f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)] // below the start: the pull-back
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)] // 1 + 2^-5 sin(pi / 6): past the end
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    public void TestEasedValueAtProgress(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void TestEveryEaseMapsEndsExactlyAndClampsOutside(Ease ease)
    {
        // These comparisons have no tolerance. A plain formula can miss its end: OutExpo as 1 -
        // 2^(-10t) gives 0.99902 at t = 1, which would leave a finished tween short of its target.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 3f));
    }

    [Fact]
    public void TestUnknownEaseIsRejectedWithItsValue()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Easing.Evaluate((Ease)99, 0.5f));
        Assert.Contains("99", e.Message);
        var runner = new TweenRunner();
        var tween = runner.To(() => 0f, _ => { }, 1f, 1f);
        // SetEase must refuse the value at the call, not at the first step, and the tween keeps
        // the ease it had, here the default OutQuad.
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetEase((Ease)99));
        Assert.Equal(Ease.OutQuad, tween.Ease);
    }

    /// <summary>
    /// OutBack is 1 + (s + 1)(t - 1)^3 + s(t - 1)^2 for overshoot s. With s = 3 and t = 0.5 that is
    /// 1 - 0.5 + 0.75 = 1.25, and InBack mirrors it to -0.25. With s = 0 the square term vanishes
    /// and 0.875 remains.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutBack, 0.0, 0.5, 0.875)] // no overshoot: the cubic
    [InlineData(Ease.OutBack, 3.0, 0.5, 1.25)]
    [InlineData(Ease.InBack, 3.0, 0.5, -0.25)]
    public void TestBackOvershootIsSettable(Ease ease, double overshoot, double t, double expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t, overshoot), 9);
        var tween = new TweenRunner().To(() => 0.0, _ => { }, 1.0, 1f).SetEase(ease, overshoot);
        Assert.Equal(overshoot, tween.Overshoot);
    }

    /// <summary>
    /// The first value is 1 + 2 * 2^-5 * (-1/2) = 0.96875: amplitude times decay times sine, added
    /// to the end value.
    /// </summary>
    [Fact]
    public void TestElasticAmplitudeAndPeriodShapeTheSpring()
    {
        // Amplitude 2, period 0.5: the shift is 1/24, and at t = 0.5 the sine is at -1/2.
        Assert.Equal(0.96875, Easing.Evaluate(Ease.OutElastic, 0.5, amplitude: 2, period: 0.5), 9);
        // Below 1 the amplitude counts as 1.
        Assert.Equal(Easing.Evaluate(Ease.OutElastic, 0.37), Easing.Evaluate(Ease.OutElastic, 0.37, amplitude: 0.2), 12);
        var tween = new TweenRunner().To(() => 0f, _ => { }, 1f, 1f);
        // The period divides inside the sine, so 0 has no meaning, and values that are not finite
        // would spread into each eased result.
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetEase(Ease.OutElastic, 1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetEase(Ease.OutElastic, double.NaN, 0.3));
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetEase(Ease.OutBack, double.PositiveInfinity));
    }

    /// <summary>
    /// Between keys the plain curve is a straight line: 0.75 lies 0.25 / 0.3 of the way from (0.5,
    /// 1) to (0.8, 0.88), so 1 - 0.12 * 0.8333 = 0.9. The smooth curve must still pass through its
    /// keys exactly.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25, 0.5)]
    [InlineData(false, 0.5, 1.0)] // exactly on a key
    [InlineData(false, 0.75, 0.9)]
    [InlineData(true, 0.5, 1.0)]
    [InlineData(false, -1.0, 0.0)] // clamped
    [InlineData(false, 2.0, 1.0)]
    public void TestCurveFollowsItsKeys(bool smooth, double t, double expected)
    {
        CurveKey[] keys = [new(0, 0), new(0.5, 1), new(0.8, 0.88), new(1, 1)];
        EaseCurve curve = smooth ? EaseCurve.Smooth(keys) : new EaseCurve(keys);

        Assert.Equal(expected, curve.Evaluate(t), 9);
    }

    [Fact]
    public void TestSmoothCurveStaysBetweenNeighbouringKeys()
    {
        // A rise, a dip and a flat end: a plain cubic spline would overshoot around each turn.
        var curve = EaseCurve.Smooth(new(0, 0), new(0.4, 1.1), new(0.7, 0.95), new(0.85, 1), new(1, 1));
        (double T, double V)[] keys = [(0, 0), (0.4, 1.1), (0.7, 0.95), (0.85, 1), (1, 1)];
        for (int k = 0; k < keys.Length - 1; k++)
        {
            // A segment may fall, as from 1.1 to 0.95, so the bounds are sorted before the range
            // check. The tiny margin allows for rounding only.
            double lo = Math.Min(keys[k].V, keys[k + 1].V), hi = Math.Max(keys[k].V, keys[k + 1].V);
            for (double t = keys[k].T; t <= keys[k + 1].T; t += 0.005)
                Assert.InRange(curve.Evaluate(t), lo - 1e-12, hi + 1e-12);
        }
    }

    [Fact]
    public void TestCurveTweenUsesTheCurveAndEndsOnTheEndValue()
    {
        var runner = new TweenRunner();
        float value = 0;
        var curve = new EaseCurve(new(0, 0), new(0.5, 2), new(1, 1));
        runner.To(() => 0f, v => value = v, 10f, 1f).SetEase(curve);

        // At 0.25 s the curve is halfway to its key of 2, so it reads 1 and the value is already
        // 10. At 0.5 s it reads 2 and the value is 20, beyond the end value, before it comes back
        // to exactly 10.
        runner.Advance(0.25f);
        Assert.Equal(10f, value, 5);
        runner.Advance(0.25f);
        Assert.Equal(20f, value, 5);
        runner.Advance(0.5f);
        Assert.Equal(10f, value);
    }

    /// <summary>
    /// Attribute arguments cannot hold CurveKey values, so the keys come as a flat array of time
    /// and value pairs. Keys in the messages are counted from 0: "Key 2" is the third pair.
    /// </summary>
    [Theory]
    [InlineData("at least 2 keys", new[] { 0.0, 0.0 })]
    [InlineData("from time 0 to time 1", new[] { 0.1, 0.0, 1.0, 1.0 })]
    [InlineData("from time 0 to time 1", new[] { 0.0, 0.0, 0.9, 1.0 })]
    [InlineData("Key 2 of the ease curve is at time 0.5, not after key 1 at 0.5", new[] { 0.0, 0.0, 0.5, 0.5, 0.5, 0.7, 1.0, 1.0 })]
    [InlineData("Key 1 of the ease curve is (NaN, 1)", new[] { 0.0, 0.0, double.NaN, 1.0, 1.0, 1.0 })]
    public void TestBadCurveKeysAreRejectedWithWhatIsWrong(string expected, double[] pairs)
    {
        var keys = new CurveKey[pairs.Length / 2];
        for (int i = 0; i < keys.Length; i++)
            keys[i] = new CurveKey(pairs[2 * i], pairs[2 * i + 1]);

        var e = Assert.Throws<ArgumentException>(() => new EaseCurve(keys));
        Assert.Contains(expected, e.Message);
    }
}
