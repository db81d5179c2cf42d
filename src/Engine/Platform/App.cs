namespace Engine;

/// <summary>Application-wide services: its name, quitting, and the per-user data folder.</summary>
public static class App
{
    private static string? _persistentDataPath;

    /// <summary>The game's name: window title and the name of its data folder.</summary>
    public static string Name { get; set; } = "Quillmoss";

    /// <summary>True once <see cref="Quit()"/> has been called; the host ends the run at the end of that frame.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>What the process exits with once it has quit: 0, unless the first quit request gave another code.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>Raised once, on the first <see cref="Quit()"/>.</summary>
    public static event Action? QuitRequested;

    /// <summary>
    /// Asks the platform to end the application. The current frame finishes, then quit hooks run and the
    /// process ends with exit code 0. Further calls change nothing.
    /// </summary>
    public static void Quit()
    {
        if (IsQuitRequested)
            return;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>
    /// Like <see cref="Quit()"/>, and the process ends with <paramref name="exitCode"/> (1 when the run failed) instead
    /// of 0. Only the first quit request sets the code.
    /// </summary>
    public static void Quit(int exitCode)
    {
        if (IsQuitRequested)
            return;
        ExitCode = exitCode;
        Quit();
    }

    /// <summary>Clears the quit request and its exit code; a new host calls this when it starts.</summary>
    internal static void ResetQuit()
    {
        IsQuitRequested = false;
        ExitCode = 0;
    }

    /// <summary>
    /// The game's writable folder that survives restarts: <c>$QUILLMOSS_DATA_DIR</c> when set, otherwise
    /// the user's local data folder plus <see cref="Name"/>. Created on first use.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_persistentDataPath is null)
            {
                string? overridePath = Environment.GetEnvironmentVariable("QUILLMOSS_DATA_DIR");
                string path = string.IsNullOrEmpty(overridePath)
                    ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), Name)
                    : overridePath;
                Directory.CreateDirectory(path);
                _persistentDataPath = path.Replace('\\', '/');
            }
            return _persistentDataPath;
        }
        internal set => _persistentDataPath = value;
    }
}
