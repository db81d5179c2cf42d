using System.Reflection;
using Engine.Resources;

namespace Game;

/// <summary>
/// The development run (<c>--dev</c>, <c>--preview</c>): resources are read from the source folder of the checkout,
/// not from the copy beside the program, and a watch on that folder applies edits while the game runs.
/// </summary>
internal static class DevRun
{
    /// <summary>The name of the assembly metadata that Game.csproj sets to the checkout's resources folder.</summary>
    public const string SourceMetadata = "ResourcesSource";

    /// <summary>
    /// The source resources folder: the one the build recorded, when it still exists, else the first "resources"
    /// folder beside a "src" folder found walking up from the program; null when neither is found.
    /// </summary>
    public static string? SourceResources()
    {
        string? recorded = typeof(DevRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == SourceMetadata)?.Value;
        if (recorded is { Length: > 0 } && Directory.Exists(recorded))
            return Path.GetFullPath(recorded);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "src")) && File.Exists(Path.Combine(dir.FullName, "resources", "settings.json")))
                return Path.Combine(dir.FullName, "resources");
        }
        return null;
    }

    /// <summary>Points the run's resources folder (<paramref name="assets"/>) at the source folder; false (with a message on standard error) when there is none.</summary>
    public static bool UseSourceResources(AssetStore assets)
    {
        // A folder given in the environment is the developer's choice and is watched as it is.
        if (Environment.GetEnvironmentVariable("QUILLMOSS_RESOURCES") is { Length: > 0 })
            return true;
        if (SourceResources() is not { } source)
        {
            Console.Error.WriteLine("Game: --dev: the source resources folder cannot be found (the build recorded none and no 'resources' folder sits beside a 'src' folder above the program); set QUILLMOSS_RESOURCES to it.");
            return false;
        }
        assets.Root = source;
        return true;
    }
}
