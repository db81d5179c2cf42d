using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Engine.Scene;

namespace Soak;

/// <summary>
/// The soak (<c>dotnet run --project tools/Soak -- SECONDS</c>): runs the loaded scene plus the stress load of <see cref="SoakStress"/>
/// for that much game time as fast as the host steps, samples the managed heap after a full collection at each
/// quarter, counts the error lines logged, and prints one summary line. It passes (exit code 0) when no error was
/// logged and the heap at the end is at most <see cref="GrowthAllowed"/> above the heap at half time plus
/// <see cref="SlackBytes"/>; otherwise it fails (exit code 1).
/// </summary>
internal static class SoakRun
{
    /// <summary>The growth from the second to the last quarter that still counts as flat, as a fraction.</summary>
    public const double GrowthAllowed = 0.10;

    /// <summary>Bytes of growth always allowed on top, for the collector's own bookkeeping.</summary>
    public const long SlackBytes = 1024 * 1024;

    public static int Run(Host host, float seconds, TextWriter output)
    {
        int errors = 0;
        string? firstError = null;
        void OnLogged(LogLevel level, string text)
        {
            if (level != LogLevel.Error)
                return;
            Interlocked.Increment(ref errors);
            Interlocked.CompareExchange(ref firstError, text, null);
        }

        GameLog.MessageLogged += OnLogged;
        try
        {
            new Node("SoakStress").AddComponent<SoakStress>();
            var heap = new long[4];
            var clock = Stopwatch.StartNew();
            for (int quarter = 1; quarter <= 4; quarter++)
            {
                host.StepUntil(seconds * quarter / 4f);
                if (host.HasQuit)
                {
                    output.WriteLine($"SOAK seconds={Number(seconds)} result=fail reason=\"the game quit at {host.World.TimeExact:0.###} s, before the end of the soak\"");
                    return 1;
                }
                heap[quarter - 1] = GC.GetTotalMemory(forceFullCollection: true);
            }
            clock.Stop();

            long q2 = heap[1], q4 = heap[3];
            double growth = q2 > 0 ? (q4 - q2) * 100.0 / q2 : 0;
            bool flat = q4 <= q2 * (1 + GrowthAllowed) + SlackBytes;
            bool pass = flat && errors == 0;
            double wall = clock.Elapsed.TotalSeconds;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"SOAK seconds={Number(seconds)} frames={host.World.Frame} wall={wall:0.0}s fps={host.World.Frame / Math.Max(wall, 1e-9):0} " +
                $"heap_q1={heap[0]} heap_q2={q2} heap_q3={heap[2]} heap_q4={q4} growth={growth:0.00}% errors={errors} " +
                $"result={(pass ? "pass" : "fail")}"));
            if (!flat)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"SOAK the heap grew from {q2} to {q4} bytes between the second and the last quarter; at most {GrowthAllowed:P0} plus {SlackBytes} bytes is flat."));
            if (firstError is not null)
                output.WriteLine($"SOAK first error: {firstError.Split('\n')[0]}");
            return pass ? 0 : 1;
        }
        finally
        {
            GameLog.MessageLogged -= OnLogged;
        }
    }

    private static string Number(float seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture);
}
