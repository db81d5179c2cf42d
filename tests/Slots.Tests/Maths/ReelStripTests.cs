/*
 * Checks that a reel strip picks each stop as often as its weight says, and that the visible
 * window runs on from the last stop to the first.
 */
using Slots.Maths;

namespace Slots.Tests.Maths;

public class ReelStripTests
{
    // Uniform stops, small weights (drawn through a table) and large weights (drawn by searching running totals).
    public static TheoryData<int[]> Weights => new()
    {
        new[] { 1, 1, 1, 1, 1 },
        new[] { 1, 2, 3, 4 },
        new[] { 1, 100_000, 50_000, 7 },
    };

    [Theory]
    [MemberData(nameof(Weights))]
    public void TestStopsAreDrawnInProportionToTheirWeights(int[] weights)
    {
        const int draws = 400_000;
        // Pick gives a stop's index, not its symbol, so the symbols can all be 0.
        var strip = new ReelStrip(new int[weights.Length], weights);
        var rng = new SpinRng(99);
        var counts = new int[weights.Length];

        for (int i = 0; i < draws; i++)
            counts[strip.Pick(ref rng)]++;

        for (int s = 0; s < weights.Length; s++)
        {
            double p = weights[s] / (double)strip.TotalWeight;
            // Standard error of a share: for weight 4 of 10, p is 0.4 and five errors are about
            // 0.0039, so roughly 0.396 to 0.404 passes.
            double se = Math.Sqrt(p * (1 - p) / draws);
            Assert.InRange(counts[s] / (double)draws, p - 5 * se - 1e-9, p + 5 * se + 1e-9);
        }
    }

    [Fact]
    public void TestWindowWrapsRoundTheStrip()
    {
        var strip = new ReelStrip([10, 11, 12], [1, 1, 1]);

        // Stop 2 is the last, so row 1 wraps to index 0, which holds 10.
        Assert.Equal([12, 10, 11], new[] { strip.SymbolAt(2, 0), strip.SymbolAt(2, 1), strip.SymbolAt(2, 2) });
    }
}
