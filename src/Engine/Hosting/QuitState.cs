using Engine.Platform;

namespace Engine.Hosting;

/// <summary>
/// One run's quit request and exit code (<see cref="App.Quit()"/> and <see cref="App.IsQuitRequested"/> reach the
/// current host's). A host clears it when it starts, so a quit belongs to the run that asked for it.
/// </summary>
public sealed class QuitState
{
    /// <summary>True once <see cref="Request()"/> has been called; the host ends the run at the end of that frame.</summary>
    public bool IsRequested { get; private set; }

    /// <summary>What the process exits with once it has quit: 0, unless the first quit request gave another code.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Raised once, on the first <see cref="Request()"/>.</summary>
    public event Action? Requested;

    /// <summary>Asks to end the run with exit code 0. Further calls change nothing.</summary>
    public void Request()
    {
        if (IsRequested)
            return;
        IsRequested = true;
        Requested?.Invoke();
    }

    /// <summary>Like <see cref="Request()"/>, with <paramref name="exitCode"/>; only the first request sets the code.</summary>
    public void Request(int exitCode)
    {
        if (IsRequested)
            return;
        ExitCode = exitCode;
        Request();
    }

    /// <summary>Clears the request and its exit code; a host calls this when it starts on these services.</summary>
    internal void Clear()
    {
        IsRequested = false;
        ExitCode = 0;
    }
}
