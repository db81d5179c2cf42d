using System.Diagnostics;

namespace Slots.Tests;

/// <summary>Runs the real sample executable (Slots.dll beside the tests).</summary>
internal static class SlotsProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] Lines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        /// <summary>The fields of the first line that starts with <paramref name="tag"/>, e.g. SESSION.</summary>
        public Dictionary<string, string> Fields(string tag) => SlotsProcess.Fields(Lines.First(l => l.StartsWith(tag + " ")));
    }

    public static Result Run(params string[] args) => RunIn(null, args);

    /// <summary>Runs with <paramref name="dataDir"/> as the engine's data folder (<c>QUILLMOSS_DATA_DIR</c>).</summary>
    public static Result RunIn(string? dataDir, params string[] args)
    {
        using Process p = Start(args, dataDir);
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Slots {string.Join(' ', args)} did not exit within 120 s.");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Runs the sample until it prints a line starting with <paramref name="marker"/>, then kills it with SIGKILL
    /// (no clean-up of any kind runs). Returns that line.
    /// </summary>
    public static string RunAndKillAt(string marker, params string[] args)
    {
        using Process p = Start(args);
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        var read = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                if (line.StartsWith(marker))
                    return line;
            }
            return null;
        });
        if (!read.Wait(120_000))
        {
            p.Kill();
            throw new TimeoutException($"Slots {string.Join(' ', args)} never printed '{marker}'.");
        }
        p.Kill();
        p.WaitForExit();
        return read.Result ?? throw new InvalidOperationException($"Slots {string.Join(' ', args)} ended (exit {p.ExitCode}) without printing '{marker}': {stderr.Result}");
    }

    public static Dictionary<string, string> Fields(string line) =>
        line.Split(' ').Skip(1).Where(f => f.Contains('=')).ToDictionary(f => f[..f.IndexOf('=')], f => f[(f.IndexOf('=') + 1)..]);

    private static Process Start(string[] args, string? dataDir = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Slots.dll"));
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        // Without --data-dir the sample would use the engine's data folder; keep that away from the user's too.
        psi.Environment["QUILLMOSS_DATA_DIR"] = dataDir ?? Path.Combine(Path.GetTempPath(), "slots-test-data-" + Guid.NewGuid().ToString("N"));
        return Process.Start(psi)!;
    }
}
