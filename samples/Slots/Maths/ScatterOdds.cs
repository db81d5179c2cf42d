namespace Slots.Maths;

/// <summary>
/// Exact odds of scatter counts. The reels stop independently, so the distribution of scatters on the grid is the
/// convolution of each reel's distribution of scatters in its window.
/// </summary>
public static class ScatterOdds
{
    /// <summary>Probability of each count of <paramref name="scatter"/> on the grid, index = count.</summary>
    public static double[] Distribution(IReadOnlyList<ReelStrip> reels, int rows, int scatter)
    {
        double[] total = [1.0];
        foreach (ReelStrip strip in reels)
        {
            double[] reel = new double[rows + 1];
            ReadOnlySpan<int> weights = strip.Weights;
            for (int stop = 0; stop < strip.Length; stop++)
            {
                int n = 0;
                for (int row = 0; row < rows; row++)
                {
                    if (strip.SymbolAt(stop, row) == scatter)
                        n++;
                }
                reel[n] += weights[stop] / (double)strip.TotalWeight;
            }
            double[] next = new double[total.Length + rows];
            for (int a = 0; a < total.Length; a++)
            {
                for (int b = 0; b <= rows; b++)
                    next[a + b] += total[a] * reel[b];
            }
            total = next;
        }
        return total;
    }

    /// <summary>Probability of <paramref name="count"/> or more scatters.</summary>
    public static double AtLeast(IReadOnlyList<ReelStrip> reels, int rows, int scatter, int count)
    {
        double[] d = Distribution(reels, rows, scatter);
        double p = 0;
        for (int c = count; c < d.Length; c++)
            p += d[c];
        return p;
    }
}
