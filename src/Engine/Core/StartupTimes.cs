using System.Diagnostics;
using System.Globalization;

namespace Engine.Core;

/// <summary>
/// A diagnostic of the start-up: with the environment variable <c>QUILLMOSS_STARTUP_TIMES=1</c>, each phase the
/// engine and the game pass through before the first frame writes one line to standard error,
/// <c>startup PHASE ms=M at=T jit-methods=N jit-ms=J</c>: M the phase's own milliseconds, T the milliseconds since the
/// process started, N and J the methods the JIT compiled so far and its time (all threads; 0 in the native build).
/// Off, a mark costs one static read.
/// </summary>
public static class StartupTimes
{
    private static readonly object Gate = new();
    private static double _last = double.NaN;
    private static double _origin;
    private static long _originTicks;

    /// <summary>True when the variable is set to a non-empty value other than 0.</summary>
    public static bool Enabled { get; } = Environment.GetEnvironmentVariable("QUILLMOSS_STARTUP_TIMES") is { Length: > 0 } v && v != "0";

    /// <summary>Milliseconds since the process started (0 when the start is not known).</summary>
    public static double SinceProcessStart()
    {
        try
        {
            using Process self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    /// <summary>Ends the phase <paramref name="phase"/> (it began at the previous mark, or at the process's start).</summary>
    public static void Mark(string phase)
    {
        if (!Enabled)
            return;
        lock (Gate)
        {
            // The process's start time is known to the kernel's clock tick (10 ms); the phases after the first are
            // timed with the high-resolution clock from there.
            if (double.IsNaN(_last))
            {
                _origin = SinceProcessStart();
                _originTicks = Stopwatch.GetTimestamp();
            }
            double now = _origin + Stopwatch.GetElapsedTime(_originTicks).TotalMilliseconds;
            double own = double.IsNaN(_last) ? now : now - _last;
            _last = now;
            // Methods compiled by the JIT so far and its time, all threads (0 in a native build).
            long methods = System.Runtime.JitInfo.GetCompiledMethodCount();
            double jit = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup {phase} ms={own:0.0} at={now:0.0} jit-methods={methods} jit-ms={jit:0.0}"));
        }
    }
}
