/*
 * Starts a program from the test output folder as a child process, waits for it with a time limit
 * and returns its exit code, output and running time. Run gives the child a data folder of its own
 * through an environment variable, then lays the caller's variables over it, and deletes that
 * folder afterwards. A test that needs damaged resources makes a ResourcesCopy, edits it and
 * passes its Env to Run.
 */
using System.Diagnostics;

namespace Game.Tests;

/// <summary>Runs the real game executable (Game.dll beside the tests; or another program there, such as the soak) and collects what it printed.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr, TimeSpan Elapsed)
    {
        /// <summary>
        /// A trace line has at least five tab-separated fields, hence four tabs; other printed
        /// lines are dropped. Trimming removes a trailing tab, so a line with empty details still
        /// counts with its five fields.
        /// </summary>
        public string[] TraceLines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.Count(c => c == '\t') >= 4).ToArray();
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <param name="under">A command the game runs under (its words, the game's command line following them), such as one that runs it as another user.</param>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 120, Action<Process>? whileRunning = null, string program = "Game.dll", IReadOnlyList<string>? under = null)
    {
        var psi = new ProcessStartInfo(under is { Count: > 0 } ? under[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (under is { Count: > 0 })
        {
            // The wrapper's first word is the program started and its other words come before
            // dotnet: under ["a", "b"] runs "a b dotnet Game.dll" and then the arguments.
            foreach (string word in under.Skip(1))
                psi.ArgumentList.Add(word);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        string dataDir = Path.Combine(Path.GetTempPath(), "quillmoss-game-" + Guid.NewGuid().ToString("N"));
        psi.Environment["QUILLMOSS_DATA_DIR"] = dataDir;
        if (env is not null)
        {
            // Applied after the default above, so a caller can name its own data folder; Run then
            // leaves that one alone.
            foreach (var (k, v) in env)
                psi.Environment[k] = v;
        }
        var clock = Stopwatch.StartNew();
        using Process p = Process.Start(psi)!;
        // Both streams are drained while the child runs, because a child that fills an unread pipe
        // would block and never exit.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        // Runs on this thread before the wait begins, so the time it takes is not part of the
        // timeout.
        whileRunning?.Invoke(p);
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Killing the whole tree matters when a wrapper is used, as the game is then a child
            // of the process started here.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeoutSeconds} s. Stderr so far: {stderr.Result}");
        }
        p.WaitForExit();
        TimeSpan elapsed = clock.Elapsed;
        try
        {
            // The folder is missing if the child never created it, for instance when the caller's
            // variables named another one.
            Directory.Delete(dataDir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result, elapsed);
    }

    /// <summary>A copy of the game's resources folder that a test may break; deleted by Dispose.</summary>
    public sealed class ResourcesCopy : IDisposable
    {
        public ResourcesCopy()
        {
            Root = Path.Combine(Path.GetTempPath(), "quillmoss-res-" + Guid.NewGuid().ToString("N"));
            Copy(Path.Combine(AppContext.BaseDirectory, "resources"), Root);
        }

        public string Root { get; }

        public Dictionary<string, string> Env => new() { ["QUILLMOSS_RESOURCES"] = Root };

        public void Write(string relativePath, string text) => File.WriteAllText(Path.Combine(Root, relativePath), text);

        public string Read(string relativePath) => File.ReadAllText(Path.Combine(Root, relativePath));

        public void Dispose() => Directory.Delete(Root, recursive: true);

        /// <summary>
        /// Recurses into subfolders, creating each target folder before copying files into it.
        /// </summary>
        private static void Copy(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (string f in Directory.GetFiles(from))
                File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            foreach (string d in Directory.GetDirectories(from))
                Copy(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }
}
