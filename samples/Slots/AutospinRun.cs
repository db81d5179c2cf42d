using Slots.Maths;

namespace Slots;

internal static class AutospinRun
{
    public static int Run(Machine machine, SlotsOptions options, TextWriter output, TextWriter error)
    {
        error.WriteLine("Slots: autospin is not built yet.");
        return 1;
    }
}
