using System.Runtime;

namespace Game;

/// <summary>
/// The just-in-time compiler's start-up profile of the developer build: which methods a run compiled, kept in the
/// game's data folder (<see cref="FileName"/>). A later run starts compiling those methods on other cores at once,
/// mostly while the window opens, so the first frame finds them ready. The first run only writes the profile. The
/// native build compiles nothing at run time and has none.
/// </summary>
internal static class JitProfile
{
    public const string FileName = "startup.jitprofile";

    private static int _started;

    /// <summary>
    /// Starts the profile in the folder <paramref name="dataFolder"/> gives (the game's data folder), once a process.
    /// The profile is read, and the methods it names begin compiling, on a worker thread: reading it loads the
    /// assemblies it names, a few milliseconds the window need not wait for. Does nothing in the native build; a
    /// folder that cannot be found or made costs only the speed-up.
    /// </summary>
    public static void Start(Func<string> dataFolder)
    {
        // The native build's runtime takes these calls and does nothing.
        if (Interlocked.Exchange(ref _started, 1) == 1)
            return;
        _ = Task.Run(() =>
        {
            try
            {
                string folder = dataFolder();
                Directory.CreateDirectory(folder);
                ProfileOptimization.SetProfileRoot(folder);
                ProfileOptimization.StartProfile(FileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Without the profile the run compiles as it goes, which is only slower.
            }
        });
    }
}
