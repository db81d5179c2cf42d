using Engine.Core;

namespace RiruvEzurud.Tests;

/// <summary>
/// Records what <see cref="GameLog"/> writes while it lives, from any thread (file and web work completes on worker
/// threads); a quiet recorder also keeps the lines off the console.
/// </summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();
    private readonly bool _wasWriting = GameLog.WriteToConsole;

    public LogRecorder(bool quiet = false)
    {
        if (quiet)
            GameLog.WriteToConsole = false;
        GameLog.MessageLogged += OnLogged;
    }

    /// <summary>The error lines so far, oldest first.</summary>
    public string[] Errors()
    {
        lock (_lines)
            return _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
    }

    public void Dispose()
    {
        GameLog.MessageLogged -= OnLogged;
        GameLog.WriteToConsole = _wasWriting;
    }

    private void OnLogged(LogLevel level, string text)
    {
        lock (_lines)
            _lines.Add((level, text));
    }
}
