using Engine.Core;

namespace Engine.Tests.Tweening;

/// <summary>Collects what <see cref="GameLog"/> writes while it lives, and keeps it off the console.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool _wasWritingToConsole = GameLog.WriteToConsole;

    public LogCapture()
    {
        GameLog.WriteToConsole = false;
        GameLog.MessageLogged += OnLogged;
    }

    public List<string> Errors { get; } = [];

    public void Dispose()
    {
        GameLog.MessageLogged -= OnLogged;
        GameLog.WriteToConsole = _wasWritingToConsole;
    }

    private void OnLogged(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
            Errors.Add(message);
    }
}
