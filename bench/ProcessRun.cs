using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// One run of a program (<c>dotnet PROGRAM.dll ...</c>, or a native executable) whose CPU time and peak resident
/// memory are read from /proc while it runs. Times are measured from just before the process is started.
/// </summary>
public sealed class ProcessRun : IDisposable
{
    // Linux reports CPU times in /proc in units of USER_HZ, fixed at 100 a second by the kernel's interface.
    private const double TicksPerSecond = 100;

    private readonly Process _process;
    private readonly Stopwatch _clock;
    private readonly Queue<string> _lastErrors = new();
    private long _peakKb;

    private ProcessRun(Process process, Stopwatch clock, string description)
    {
        _process = process;
        _clock = clock;
        Description = description;
    }

    public string Description { get; }

    /// <summary>Time since just before the process was started.</summary>
    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>
    /// When the program's "startup first-frame" line arrived on its error output (the game writes it with
    /// QUILLMOSS_STARTUP_TIMES=1, the bare window with --mark-first-frame), since just before it was started; null
    /// before that.
    /// </summary>
    public TimeSpan? FirstFrameAt { get; private set; }

    /// <summary>The highest VmHWM read so far, in kilobytes (0 before the first read).</summary>
    public long PeakResidentKb => _peakKb;

    public static ProcessRun Start(MeasuredProgram program, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        if (!File.Exists(program.File))
            throw new FileNotFoundException($"{program.File} is not built; build it with -c Release first.", program.File);
        string file = program.Managed ? "dotnet" : program.File;
        // Run under a command (setpriv, which execs the program in the same process, so /proc/PID stays its).
        var start = new ProcessStartInfo(program.Under is { Count: > 0 } under ? under[0] : file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(program.File)!,
        };
        if (program.Under is { Count: > 0 })
        {
            foreach (string word in program.Under.Skip(1))
                start.ArgumentList.Add(word);
            start.ArgumentList.Add(file);
        }
        if (program.Managed)
            start.ArgumentList.Add(program.File);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        foreach ((string key, string value) in environment)
            start.Environment[key] = value;
        string description = $"{Path.GetFileName(program.File)} {string.Join(' ', args)}";

        var clock = Stopwatch.StartNew();
        Process process = Process.Start(start) ?? throw new InvalidOperationException($"{description} did not start.");
        var run = new ProcessRun(process, clock, description);
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += run.OnError;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>User plus system CPU seconds of every thread so far; NaN once the process is gone.</summary>
    public double CpuSeconds()
    {
        string? stat = ReadProc("stat");
        // Fields after the command name (which may hold spaces, inside parentheses): state is field 3, utime 14, stime 15.
        return stat is null ? double.NaN : TicksOf(stat);
    }

    /// <summary>
    /// User plus system CPU seconds so far, split by thread: the main thread (the one whose id is the process's),
    /// the GL driver's threads (the software renderer's workers, named <c>llvmpipe-N</c>), and the rest, which
    /// includes threads that have already ended. Null once the process is gone.
    /// </summary>
    public CpuSplit? ThreadCpu()
    {
        double total = CpuSeconds();
        if (!double.IsFinite(total))
            return null;
        double main = 0, gl = 0;
        string[] tasks;
        try
        {
            tasks = Directory.GetDirectories($"/proc/{_process.Id}/task");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        foreach (string task in tasks)
        {
            string? stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(task, "stat"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue; // the thread ended meanwhile; its time is in the process's total
            }
            int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
            string comm = stat[(open + 1)..close];
            double seconds = TicksOf(stat);
            if (Path.GetFileName(task) == _process.Id.ToString(CultureInfo.InvariantCulture))
                main += seconds;
            else if (comm.StartsWith("llvmpipe", StringComparison.Ordinal))
                gl += seconds;
        }
        return new CpuSplit(main, gl, Math.Max(0, total - main - gl));
    }

    private static double TicksOf(string stat)
    {
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long user = long.Parse(fields[14 - 3], CultureInfo.InvariantCulture);
        long system = long.Parse(fields[15 - 3], CultureInfo.InvariantCulture);
        return (user + system) / TicksPerSecond;
    }

    /// <summary>Reads VmHWM (peak resident memory) and keeps the highest value seen; returns it, in kilobytes.</summary>
    public long SamplePeak()
    {
        string? status = ReadProc("status");
        if (status is null)
            return _peakKb;
        foreach (string line in status.Split('\n'))
        {
            if (!line.StartsWith("VmHWM:", StringComparison.Ordinal))
                continue;
            string kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
            _peakKb = Math.Max(_peakKb, long.Parse(kb, CultureInfo.InvariantCulture));
        }
        return _peakKb;
    }

    /// <summary>Sleeps until <paramref name="at"/> after the start, reading the peak memory every 100 ms meanwhile.</summary>
    public void SleepUntil(TimeSpan at)
    {
        while (true)
        {
            SamplePeak();
            TimeSpan left = at - _clock.Elapsed;
            if (left <= TimeSpan.Zero || _process.HasExited)
                return;
            Thread.Sleep(left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
        }
    }

    /// <summary>Waits for the exit and returns the time from start to exit.</summary>
    /// <exception cref="TimeoutException">Still running after <paramref name="timeout"/> (it is then killed).</exception>
    /// <exception cref="InvalidOperationException">It exited with a non-zero code.</exception>
    public TimeSpan WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Description} was still running after {timeout.TotalSeconds:0} s.{LastErrors()}");
        }
        TimeSpan elapsed = _clock.Elapsed;
        _process.WaitForExit(); // lets the output readers finish
        if (_process.ExitCode != 0)
            throw new InvalidOperationException($"{Description} exited with code {_process.ExitCode}.{LastErrors()}");
        return elapsed;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        _process.Dispose();
    }

    private string? ReadProc(string file)
    {
        try
        {
            return File.ReadAllText($"/proc/{_process.Id}/{file}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void OnError(object sender, DataReceivedEventArgs e)
    {
        if (e.Data is null)
            return;
        if (FirstFrameAt is null && e.Data.StartsWith("startup first-frame", StringComparison.Ordinal))
            FirstFrameAt = _clock.Elapsed;
        lock (_lastErrors)
        {
            _lastErrors.Enqueue(e.Data);
            if (_lastErrors.Count > 5)
                _lastErrors.Dequeue();
        }
    }

    private string LastErrors()
    {
        lock (_lastErrors)
            return _lastErrors.Count == 0 ? "" : " Its last error output: " + string.Join(" | ", _lastErrors);
    }
}

/// <summary>CPU seconds of a process's threads, grouped: main thread, the GL driver's worker threads, the rest.</summary>
public readonly record struct CpuSplit(double Main, double Gl, double Other)
{
    public double Total => Main + Gl + Other;

    public static CpuSplit operator -(CpuSplit a, CpuSplit b) => new(a.Main - b.Main, a.Gl - b.Gl, Math.Max(0, a.Other - b.Other));

    /// <summary>"1234 ms (main 800, GL driver 300, other 134)".</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Total * 1000:0} ms (main {Main * 1000:0}, GL driver {Gl * 1000:0}, other {Other * 1000:0})");
}

/// <summary>A program the whole-process measurements start: a managed build run by <c>dotnet FILE.dll</c>, or a native executable.</summary>
public sealed record MeasuredProgram(string File, bool Managed)
{
    /// <summary>How to build it when it is missing.</summary>
    public string? BuildHint { get; init; }

    /// <summary>A command it runs under (its words, the program's command line following them), or null.</summary>
    public IReadOnlyList<string>? Under { get; init; }
}
