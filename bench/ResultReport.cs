namespace Bench;

/// <summary>Prints results: a detail line each, then the RESULT lines in the order of <see cref="Targets.All"/>, then the tally.</summary>
public static class ResultReport
{
    public static void Write(TextWriter output, IReadOnlyList<MeasurementResult> results)
    {
        var ordered = results.OrderBy(r => Order(r.Name)).ToList();
        output.WriteLine();
        foreach (MeasurementResult r in ordered)
            output.WriteLine($"{r.Name}: {r.Detail}");
        output.WriteLine();
        foreach (MeasurementResult r in ordered)
            output.WriteLine(r.ResultLine());
        output.WriteLine($"{ordered.Count(r => r.Ok)} of {ordered.Count} within target");
    }

    private static int Order(string name)
    {
        for (int i = 0; i < Targets.All.Count; i++)
        {
            if (Targets.All[i].Name == name)
                return i;
        }
        return int.MaxValue;
    }
}
