using Engine.Hosting;

namespace Engine.Platform;

/// <summary>
/// Application-wide services: its name, quitting, and the per-user data folder. Quitting and the data folder are the
/// current host's (<see cref="EngineServices.Quit"/>, <see cref="EngineServices.PersistentDataPath"/>); before any
/// host they are those of <see cref="EngineServices.Default"/>.
/// </summary>
public static class App
{
    /// <summary>The game's name: window title and the name of its data folder. One per process.</summary>
    public static string Name { get; set; } = "Quillmoss";

    /// <summary>True once <see cref="Quit()"/> has been called in this run; the host ends the run at the end of that frame.</summary>
    public static bool IsQuitRequested => EngineServices.Current.Quit.IsRequested;

    /// <summary>What the process exits with once it has quit: 0, unless the first quit request gave another code.</summary>
    public static int ExitCode => EngineServices.Current.Quit.ExitCode;

    /// <summary>Raised once, on the first <see cref="Quit()"/> of the current run.</summary>
    public static event Action? QuitRequested
    {
        add => EngineServices.Current.Quit.Requested += value;
        remove => EngineServices.Current.Quit.Requested -= value;
    }

    /// <summary>
    /// Asks the platform to end the application. The current frame finishes, then quit hooks run and the
    /// process ends with exit code 0. Further calls change nothing.
    /// </summary>
    public static void Quit() => EngineServices.Current.Quit.Request();

    /// <summary>
    /// Like <see cref="Quit()"/>, and the process ends with <paramref name="exitCode"/> (1 when the run failed) instead
    /// of 0. Only the first quit request sets the code.
    /// </summary>
    public static void Quit(int exitCode) => EngineServices.Current.Quit.Request(exitCode);

    /// <summary>
    /// The game's writable folder that survives restarts: <c>$QUILLMOSS_DATA_DIR</c> when set, otherwise
    /// the user's local data folder plus <see cref="Name"/>. Created on first use. A run may be given another
    /// (<see cref="EngineServices.PersistentDataPath"/>).
    /// </summary>
    public static string PersistentDataPath => EngineServices.Current.PersistentDataPath;
}
