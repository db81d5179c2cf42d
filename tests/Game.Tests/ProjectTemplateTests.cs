/*
 * Follows a new user's path with the dotnet command line: install the two templates, create a
 * game, add a panel, run the generated test and then the game. Each step goes through Dotnet,
 * which fails the test on a nonzero exit code, so later steps can rely on earlier ones. The
 * template hive, command-line state and generated projects all lie under one temporary folder.
 * RepoRoot finds the checkout, and NativeBuildTests uses it too.
 */
using System.Diagnostics;

namespace Game.Tests;

/// <summary>
/// The templates under templates/: installed into a hive of their own (never the user's), a new game made with a
/// panel added, then built and its own test run, as a studio would start.
/// </summary>
public sealed class ProjectTemplateTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quillmoss-template-" + Guid.NewGuid().ToString("N"));

    public ProjectTemplateTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try
        {
            // An IOException, such as one from a file still in use, is ignored so that cleaning up
            // does not fail a test that passed.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Climbs from the test output folder towards the drive's root and returns the first folder
    /// that holds the solution file; it throws if none does.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "RiruvEzurud.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException($"no RiruvEzurud.sln above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// Returns standard output followed by standard error. The limit of 180 s applies to each
    /// command, not to the whole test.
    /// </summary>
    private string Dotnet(string workingDirectory, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        // The CLI's own state (first-run files, the template cache) goes under the temporary folder; packages come
        // from the machine's usual cache.
        psi.Environment["DOTNET_CLI_HOME"] = Path.Combine(_root, "home");
        psi.Environment["DOTNET_NOLOGO"] = "1";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        // A NUGET_PACKAGES already set on the machine wins; otherwise the folder in the user's
        // profile is named outright, so that packages are not looked for under the temporary home.
        psi.Environment["NUGET_PACKAGES"] = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        using Process p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"dotnet {string.Join(' ', args)} took over 180 s");
        }
        p.WaitForExit();
        string output = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"dotnet {string.Join(' ', args)} exited with {p.ExitCode}:\n{output}");
        return output;
    }

    [Fact]
    public void ANewGameWithAnAddedPanelBuildsAndPassesItsTest()
    {
        string repo = RepoRoot();
        string hive = Path.Combine(_root, "hive");
        // The same hive must be passed to the later "new" commands, or they would not find the
        // templates installed here.
        Dotnet(_root, "new", "install", Path.Combine(repo, "templates", "riruv-game"), "--debug:custom-hive", hive);
        Dotnet(_root, "new", "install", Path.Combine(repo, "templates", "riruv-panel"), "--debug:custom-hive", hive);

        // A relative path to the checkout, as the README shows it.
        string relative = Path.GetRelativePath(Path.Combine(_root, "Spins"), repo);
        Dotnet(_root, "new", "riruv-game", "-n", "Spins", "-o", "Spins", "--framework-path", relative, "--debug:custom-hive", hive);
        string game = Path.Combine(_root, "Spins", "Spins");
        // Runs inside the game's project folder, so the panel's class and its JSON land there,
        // where the next two checks look.
        Dotnet(game, "new", "riruv-panel", "-n", "ui_shop", "--namespace", "Spins", "--debug:custom-hive", hive);
        Assert.True(File.Exists(Path.Combine(game, "ui_shop.cs")));
        Assert.True(File.Exists(Path.Combine(game, "resources", "AssetBundleRes", "ui_shop", "ui_shop.json")));

        string tested = Dotnet(Path.Combine(_root, "Spins"), "test", "Spins.Tests");
        Assert.Contains("Passed!", tested);

        // --no-build relies on the test command above having built the game already. The bare "--"
        // ends dotnet's own options, and what follows goes to the game.
        string trace = Dotnet(game, "run", "--no-build", "--", "--headless", "--trace");
        // The tabs separate node, component and event, so this finds the panel's own AfterShow and
        // not just its name.
        Assert.Contains("ui_hello\tui_hello\tAfterShow", trace);
    }
}
