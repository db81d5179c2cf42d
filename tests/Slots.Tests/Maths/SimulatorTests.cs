using Slots.Maths;

namespace Slots.Tests.Maths;

public class SimulatorTests
{
    // 200,000 paid spins against the exact figures. Each paid spin (with its free spins) is an independent sample,
    // so the simulated return is off by its standard error, sd / sqrt(n), about 0.6 points here; five of them
    // make a false failure about one in 1.7 million. Rates use the binomial standard error the same way.
    private const long Spins = 200_000;
    private const double Sigmas = 5;

    [Fact]
    public void TestSimulationLandsOnTheExactFigures()
    {
        ParSheet sheet = ParSheetTests.ClassicSheet.Value;

        SimulationResult sim = Simulator.Run(sheet.Machine, Spins, seed: 20261223);

        Assert.InRange(sim.Rtp, sheet.Rtp - Sigmas * sim.StandardError, sheet.Rtp + Sigmas * sim.StandardError);
        AssertRate(sheet.HitRate, sim.HitRate);
        AssertRate(sheet.FreeSpinsProbability, sim.Triggers / (double)Spins);
    }

    [Fact]
    public void TestTinyMachineSimulationLandsOnItsHandWorkedReturn()
    {
        SimulationResult sim = Simulator.Run(TestMachines.Tiny, Spins, seed: 7);

        double exact = 2.125 + 4.25 / 11;
        Assert.InRange(sim.Rtp, exact - Sigmas * sim.StandardError, exact + Sigmas * sim.StandardError);
    }

    [Fact]
    public void TestTheSameSeedPlaysTheSameSpins()
    {
        Machine m = TestMachines.Classic;

        SimulationResult a = Simulator.Run(m, 20_000, seed: 5);
        SimulationResult b = Simulator.Run(m, 20_000, seed: 5);
        SimulationResult c = Simulator.Run(m, 20_000, seed: 6);

        Assert.Equal((a.Rtp, a.HitRate, a.Triggers, a.MaxWin), (b.Rtp, b.HitRate, b.Triggers, b.MaxWin));
        Assert.NotEqual(a.Rtp, c.Rtp);
    }

    private static void AssertRate(double p, double measured)
    {
        double se = Math.Sqrt(p * (1 - p) / Spins);
        Assert.InRange(measured, p - Sigmas * se, p + Sigmas * se);
    }
}
