namespace Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's debug and error log. Lines go to standard error (so standard output stays free for the trace)
/// and to every <see cref="MessageLogged"/> listener, which tests use to read what was logged.
/// </summary>
public static class GameLog
{
    private static readonly object Gate = new();

    /// <summary>Raised after a line is written, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>When false, nothing is written to standard error (listeners still hear every line).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception at error level, with where it happened (for example a node path and a hook name).</summary>
    public static void Exception(Exception error, string? where = null)
    {
        string text = where is null ? $"{error.GetType().FullName}: {error.Message}" : $"{where}: {error.GetType().FullName}: {error.Message}";
        Write(LogLevel.Error, text + Environment.NewLine + error.StackTrace);
    }

    public static void Write(LogLevel level, string message)
    {
        if (!WriteToConsole && MessageLogged is null)
            return;
        if (WriteToConsole)
        {
            lock (Gate)
                Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
        }
        MessageLogged?.Invoke(level, message);
    }
}
