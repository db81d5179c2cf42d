using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Tests.Shared;

/// <summary>
/// Points the game's data folder (<c>QUILLMOSS_DATA_DIR</c>) at a temporary folder of this test process before any
/// test runs, so nothing a test does (an install record, a file cache) lands in the user's own data folder. The
/// folder is deleted when the process ends. Linked into every test project.
/// </summary>
internal static class TestDataFolder
{
    /// <summary>The folder every test of this process uses as the game's data folder.</summary>
    public static string Path { get; } = System.IO.Path.Combine(
        System.IO.Path.GetTempPath(), $"quillmoss-tests-{Environment.ProcessId}-{Guid.NewGuid():N}");

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "A test assembly sets its process up before any test runs.")]
    internal static void UseTemporaryFolder()
    {
        Environment.SetEnvironmentVariable("QUILLMOSS_DATA_DIR", Path);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        };
    }
}
