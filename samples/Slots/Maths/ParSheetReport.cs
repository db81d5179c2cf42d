/*
 * Prints an already computed par sheet as plain text, from the whole machine down to one row per
 * symbol. Nothing is enumerated here: returns come from the sheet, and only percentages, "1 in N"
 * odds and per-bet averages are derived on the way out. Numbers are formatted with the invariant
 * culture, so the text doesn't vary with the user's locale.
 */
using System.Globalization;

namespace Slots.Maths;

/// <summary>Writes a <see cref="ParSheet"/> as text: the figures a studio checks before a machine ships.</summary>
public static class ParSheetReport
{
    public static void Write(ParSheet sheet, TextWriter output)
    {
        Machine m = sheet.Machine;
        CultureInfo inv = CultureInfo.InvariantCulture;
        string P(double fraction) => (fraction * 100).ToString("0.0000", inv) + "%";
        string N(double v, string format) => v.ToString(format, inv);

        output.WriteLine($"PAR SHEET {m.Name}: {m.ReelCount} reels x {m.Rows} rows, {m.LineCount} lines");
        // The free spins' count is left out when they share the base reels, since ParSheet.Compute
        // then reuses the same GameFigures object.
        output.WriteLine($"  combinations    {sheet.Base.Combinations.ToString(inv)} base"
            + (sheet.Free is null || ReferenceEquals(sheet.Free, sheet.Base) ? "" : $", {sheet.Free.Combinations.ToString(inv)} free spins"));
        output.WriteLine($"  rtp             {P(sheet.Rtp)}");
        output.WriteLine($"    base          {P(sheet.BaseRtp)} (lines {P(sheet.BaseLineRtp)}, scatter {P(sheet.BaseScatterRtp)})");
        output.WriteLine($"    free spins    {P(sheet.FreeRtp)}");
        // A rate of 0 prints as infinity, because floating-point division doesn't throw.
        output.WriteLine($"  hit rate        {P(sheet.HitRate)} (1 in {N(1 / sheet.HitRate, "0.00")})");
        if (m.FreeSpins is { } rule && sheet.Free is not null)
        {
            output.WriteLine($"  free spins      1 in {N(1 / sheet.FreeSpinsProbability, "0.0")} paid spins; {rule.Spins} spins x{rule.Multiplier} for {rule.Scatters}+ scatters");
            output.WriteLine($"    retrigger     1 in {N(1 / sheet.Free.TriggerProbability, "0.0")} free spins; {N(sheet.ExpectedFreeSpins, "0.000")} free spins a trigger on average");
            // Expected units are line bets, so dividing by the line count gives total bets: 10
            // units on 20 lines is 0.5, and 12.5 spins at x3 make 18.75 a trigger.
            output.WriteLine($"    free spin     {N(sheet.Free.ExpectedUnits / m.LineCount, "0.0000")} total bets before the multiplier; "
                + $"{N(sheet.ExpectedFreeSpins * sheet.Free.ExpectedUnits * rule.Multiplier / m.LineCount, "0.00")} total bets a trigger");
        }
        output.WriteLine($"  spread          {N(sheet.BaseStandardDeviation, "0.00")} total bets (standard deviation of a base spin)");
        output.WriteLine("  symbol          base        free        total");
        foreach (Symbol s in m.Symbols)
        {
            (double b, double f) = s.Kind == SymbolKind.Scatter ? sheet.ScatterRtp() : sheet.SymbolRtp(s.Index);
            // The free column already includes multiplier and retriggers, so the totals add up to
            // the RTP, apart from rounding.
            output.WriteLine($"    {s.Id,-13} {P(b),-11} {P(f),-11} {P(b + f)}");
        }
    }
}
