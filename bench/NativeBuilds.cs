using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// The native (ahead-of-time compiled) builds of the game and of the bare window, published on demand into
/// <c>bench/bin/native/</c> and kept there. A build is published again when its stamp (the newest write time of the
/// files of the matching JIT build, which building Bench brings up to date) no longer matches, so an unchanged
/// checkout publishes once. Deleting <c>bench/bin/native/</c> forces a fresh publish.
/// </summary>
public sealed class NativeBuilds
{
    private static readonly TimeSpan PublishTimeout = TimeSpan.FromMinutes(5);
    private const string StampFile = "published-from.stamp";

    private readonly RepoPaths _paths;
    private readonly TextWriter _log;

    public NativeBuilds(RepoPaths paths, TextWriter log)
    {
        _paths = paths;
        _log = log;
    }

    public string Folder => Path.Combine(_paths.Root, "bench", "bin", "native");

    /// <summary>The native game, published if needed.</summary>
    /// <exception cref="InvalidOperationException">The publish failed (the message holds the end of its output).</exception>
    public MeasuredProgram Game() =>
        Ensure("game", Path.Combine(_paths.Root, "src", "Game", "Game.csproj"), "Game", Path.GetDirectoryName(_paths.GameDll)!);

    /// <summary>The native bare window, published if needed.</summary>
    /// <exception cref="InvalidOperationException">The publish failed.</exception>
    public MeasuredProgram BareWindow() =>
        Ensure("bare-window", Path.Combine(_paths.Root, "bench", "BareWindow", "BareWindow.csproj"), "BareWindow", Path.GetDirectoryName(_paths.BareWindowDll)!);

    private MeasuredProgram Ensure(string name, string project, string executable, string jitBuild)
    {
        string output = Path.Combine(Folder, name);
        string exe = Path.Combine(output, OperatingSystem.IsWindows() ? executable + ".exe" : executable);
        string stamp = Stamp(jitBuild);
        string stampPath = Path.Combine(output, StampFile);
        if (File.Exists(exe) && File.Exists(stampPath) && File.ReadAllText(stampPath).Trim() == stamp)
            return new MeasuredProgram(exe, Managed: false);

        _log.WriteLine($"  publishing the native {name} into {output} (once for this build; about a minute)");
        var clock = Stopwatch.StartNew();
        if (Directory.Exists(output))
            Directory.Delete(output, recursive: true);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "publish", project, "-c", _paths.Configuration, "-o", output, "-nologo" })
            start.ArgumentList.Add(a);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException($"dotnet publish {project} did not start.");
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(PublishTimeout))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"dotnet publish {project} took over {PublishTimeout.TotalMinutes:0} minutes.");
        }
        process.WaitForExit();
        if (process.ExitCode != 0 || !File.Exists(exe))
        {
            string tail = string.Join(" | ", (stdout.Result + stderr.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).TakeLast(5));
            throw new InvalidOperationException($"dotnet publish {project} -c {_paths.Configuration} failed (exit code {process.ExitCode}{(File.Exists(exe) ? "" : ", no " + exe)}): {tail}");
        }
        File.WriteAllText(stampPath, stamp);
        _log.WriteLine($"  published the native {name} in {clock.Elapsed.TotalSeconds:0} s");
        return new MeasuredProgram(exe, Managed: false);
    }

    /// <summary>The newest write time of the files of a JIT build's folder (its assemblies and its resources).</summary>
    private static string Stamp(string jitBuild)
    {
        if (!Directory.Exists(jitBuild))
            throw new InvalidOperationException($"{jitBuild} is not built; build Bench with -c Release first.");
        DateTime newest = DateTime.MinValue;
        foreach (string file in Directory.EnumerateFiles(jitBuild, "*", SearchOption.AllDirectories))
        {
            // The JIT build's folder also holds the RID-specific output of earlier publishes; those are not inputs.
            string relative = Path.GetRelativePath(jitBuild, file);
            if (relative.StartsWith("linux-", StringComparison.Ordinal) || relative.StartsWith("win-", StringComparison.Ordinal) || relative.StartsWith("osx-", StringComparison.Ordinal))
                continue;
            DateTime written = File.GetLastWriteTimeUtc(file);
            if (written > newest)
                newest = written;
        }
        return newest.Ticks.ToString(CultureInfo.InvariantCulture);
    }
}
