/*
 * Publishes the game as a native executable, runs it and the managed build with the same arguments
 * and seed, and requires identical standard output. The managed run goes through GameProcess.Run;
 * the publish and the native run use the private Run here, which starts a given file directly.
 * Published files and the native run's data share one temporary folder that Dispose removes.
 */
using System.Diagnostics;

namespace Game.Tests;

/// <summary>
/// The shipped game is the native build (<c>dotnet publish -c Release src/Game</c>): it is published once into a
/// folder of the test's own and must run the launch exactly as the JIT build beside the tests does.
/// </summary>
public sealed class NativeBuildTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quillmoss-native-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The constructor does not create the folder, so it may be missing if the publish failed
        // early.
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void TheNativeBuildRunsTheLaunchAsTheJitBuildDoes()
    {
        string output = Path.Combine(_root, "publish");
        string project = Path.Combine(ProjectTemplateTests.RepoRoot(), "src", "Game", "Game.csproj");
        var (published, log, errors) = Run("dotnet", ["publish", project, "-c", "Release", "-o", output, "-nologo"], timeoutSeconds: 280);
        // Both streams are joined so that a warning in either one fails the check below.
        log += errors;
        Assert.True(published == 0, $"dotnet publish exited with {published}:\n{log}");
        Assert.DoesNotContain("warning", log, StringComparison.OrdinalIgnoreCase);
        string native = Path.Combine(output, OperatingSystem.IsWindows() ? "Game.exe" : "Game");
        Assert.True(File.Exists(native), $"no native executable at {native}:\n{log}");
        Assert.False(File.Exists(Path.Combine(output, "Game.dll")), "the publish left a managed Game.dll: it is not a native build");

        string[] args = ["--headless", "--run-for", "6", "--trace", "--seed", "7"];
        GameProcess.Result jit = GameProcess.Run(args);
        // An empty data folder of its own gives the native run the same start as the managed one,
        // with no install record from an earlier launch.
        var (code, trace, _) = Run(native, args, timeoutSeconds: 60, dataDir: Path.Combine(_root, "data"));

        Assert.Equal(0, jit.ExitCode);
        Assert.Equal(0, code);
        Assert.Equal(jit.Stdout, trace);
        // Guards against two outputs that agree but stop short: the prompt opens after about 5 s,
        // so its name shows that the launch got that far.
        Assert.Contains("ui_prompt", trace);
    }

    private static (int Code, string Stdout, string Stderr) Run(string file, string[] args, int timeoutSeconds, string? dataDir = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        if (dataDir is not null)
            psi.Environment["QUILLMOSS_DATA_DIR"] = dataDir;
        using Process p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        // The limit is in seconds and WaitForExit takes milliseconds. On expiry the child's own
        // children are killed too, as dotnet publish may start several.
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} took over {timeoutSeconds} s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
