using Slots.Maths;

namespace Slots.Tests.Maths;

public class ParSheetTests
{
    // The tiny machine by hand. Weights: reel 1 A2 W1 S1 (4), reel 2 A1 B1 S1 (3), reel 3 A1 W1 S2 (4): 48 in all.
    // Line pays (weight x pay): A A A 2x10, A A W 2x10, W A A 1x10, W A W 1x10, W B W 1x20 = 80 (weight 7).
    // Scatters: two of them S S x 1*1*2 + S x S 1*2*2 + x S S 3*1*2 = 12 at 1, three 1*1*2 = 2 at 5: 22 (weight 14).
    // Base: 102 / 48 = 2.125; hits 21 / 48; trigger 2 / 48 = 1/24.
    // Free spins on the same reels: 2 spins, retrigger 1/24, so 2 / (1 - 2/24) = 24/11 spins a trigger;
    // free return = 1/24 x 24/11 x 2.125 x 2 = 4.25 / 11.
    [Fact]
    public void TestTinyMachineMatchesTheFiguresWorkedByHand()
    {
        ParSheet sheet = ParSheet.Compute(TestMachines.Tiny);

        Assert.Equal(27, (long)sheet.Base.Combinations);
        Assert.Equal(48, (long)sheet.Base.TotalWeight);
        Assert.Equal(80, (long)sheet.Base.LineUnits);
        Assert.Equal(22, (long)sheet.Base.ScatterUnits);
        Assert.Equal(2.125, sheet.BaseRtp, 12);
        Assert.Equal(21.0 / 48, sheet.HitRate, 12);
        Assert.Equal(1.0 / 24, sheet.FreeSpinsProbability, 12);
        Assert.Equal(24.0 / 11, sheet.ExpectedFreeSpins, 12);
        Assert.Equal(4.25 / 11, sheet.FreeRtp, 12);
        Assert.Equal(2.125 + 4.25 / 11, sheet.Rtp, 12);
    }

    [Fact]
    public void TestContributionsAddUpToTheWholeReturn()
    {
        ParSheet sheet = ParSheet.Compute(TestMachines.Tiny);
        Machine m = sheet.Machine;

        double sum = 0;
        foreach (Symbol s in m.Symbols)
        {
            (double b, double f) = s.Kind == SymbolKind.Scatter ? sheet.ScatterRtp() : sheet.SymbolRtp(s.Index);
            sum += b + f;
        }

        Assert.Equal(sheet.Rtp, sum, 12);
        // A pays 20 + 20 + 10 + 10 of the 80 line units; B the W B W line.
        Assert.Equal(60.0 / 48, sheet.SymbolRtp(m.FindSymbol("A")!.Index).Base, 12);
        Assert.Equal(20.0 / 48, sheet.SymbolRtp(m.FindSymbol("B")!.Index).Base, 12);
    }

    [Fact]
    public void TestTheSampleMachineReturnsBetween95AndAHalfAnd96AndAHalfPercent()
    {
        ParSheet sheet = ClassicSheet.Value;

        Assert.InRange(sheet.Rtp, 0.955, 0.965);
        Assert.Equal(20, sheet.Machine.LineCount);
        Assert.True(sheet.FreeRtp > 0.05, $"free spins return {sheet.FreeRtp:P2}");
    }

    /// <summary>The sample machine's par sheet, computed once for every test that needs it (a few seconds).</summary>
    internal static readonly Lazy<ParSheet> ClassicSheet = new(() => ParSheet.Compute(TestMachines.Classic));
}
