using System.Reflection;

namespace Bench;

/// <summary>
/// Where the programs of the whole-process measurements are: the game's and the bare window's builds of the same
/// configuration as this program, found from the repository root (the folder holding RiruvEzurud.sln above this
/// program).
/// </summary>
public sealed class RepoPaths
{
    private RepoPaths(string root, string configuration)
    {
        Root = root;
        Configuration = configuration;
    }

    public string Root { get; }

    /// <summary>The build configuration this program was built in ("Release" for real figures).</summary>
    public string Configuration { get; }

    public string GameDll => Path.Combine(Root, "src", "Game", "bin", Configuration, "net10.0", "Game.dll");

    public string BareWindowDll => Path.Combine(Root, "bench", "BareWindow", "bin", Configuration, "net10.0", "BareWindow.dll");

    /// <exception cref="DirectoryNotFoundException">No RiruvEzurud.sln above the program's folder.</exception>
    public static RepoPaths Find()
    {
        string configuration = typeof(RepoPaths).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "Bench.Configuration")?.Value ?? "Release";
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "RiruvEzurud.sln")))
                return new RepoPaths(dir.FullName, configuration);
        }
        throw new DirectoryNotFoundException($"No RiruvEzurud.sln in {AppContext.BaseDirectory} or any folder above it; run Bench from its build output inside the repository.");
    }
}
