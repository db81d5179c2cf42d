using System.Globalization;
using Slots.Maths;

namespace Slots;

/// <summary>
/// The sample's runs: the machine on screen (the default, or headless), the par sheet, the simulator, and autospin
/// through the presentation or, with <c>--instant</c>, straight through the wallet. Exit codes: 0 done, 1 the machine,
/// the wallet or the window cannot be used, 2 a bad command line.
/// </summary>
internal static class SlotsApp
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        SlotsOptions options;
        try
        {
            options = SlotsOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            if (e.Message != "help")
                error.WriteLine($"Slots: {e.Message}");
            error.WriteLine(SlotsOptions.Usage);
            return e.Message == "help" ? 0 : 2;
        }

        Machine machine;
        try
        {
            machine = MachineLoader.Load(MachineFile(options.Machine));
        }
        catch (MachineDataException e)
        {
            error.WriteLine($"Slots: cannot load the machine: {e.Message}");
            return 1;
        }

        if (options.ParSheet)
        {
            ParSheetReport.Write(ParSheet.Compute(machine), output);
            return 0;
        }
        if (options.Simulate is { } spins)
        {
            ulong seed = options.Seed ?? (ulong)Random.Shared.NextInt64();
            output.WriteLine(SimulateLine(Simulator.Run(machine, spins, seed)));
            return 0;
        }
        return options.Presents ? PlayRun.Run(machine, options, output, error) : AutospinRun.Run(machine, options, output, error);
    }

    /// <summary>A bare name is a machine of the sample's own resources; anything with a folder or an extension is a file.</summary>
    public static string MachineFile(string machine) =>
        machine.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || machine.Contains('/') || machine.Contains('\\')
            ? machine
            : Path.Combine(AppContext.BaseDirectory, "resources", "machines", machine + ".json");

    public static string SimulateLine(SimulationResult r)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        string free = double.IsInfinity(r.SpinsPerTrigger) ? "0" : "1/" + r.SpinsPerTrigger.ToString("0", inv);
        return $"SIMULATE spins={r.Spins.ToString(inv)} rtp={(r.Rtp * 100).ToString("0.00", inv)}% hit={(r.HitRate * 100).ToString("0.0", inv)}% "
            + $"free={free} maxwin={r.MaxWin.ToString("0.##", inv)}x spins_per_s={r.SpinsPerSecond.ToString("0", inv)}";
    }
}
