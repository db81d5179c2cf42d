using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// The native library's log level, which is one setting for the whole process: warnings and errors normally, only
/// errors while some thread does work whose warnings are noise or repeat the engine's own message (decoding a sound
/// file, starting the sound device, rasterising big glyphs). Quiet spans may overlap, also across threads (the sound
/// device starts while the window opens): the level goes back to warnings when the last one ends.
/// </summary>
internal static class RaylibLog
{
    private static readonly object Gate = new();
    private static int _quiet;

    /// <summary>Warnings and errors, unless a quiet span is running; the window sets this before it opens.</summary>
    public static void Normal()
    {
        lock (Gate)
        {
            if (_quiet == 0)
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>Runs <paramref name="work"/> with only errors logged.</summary>
    public static T Quietly<T>(Func<T> work)
    {
        lock (Gate)
        {
            if (_quiet++ == 0)
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }
        try
        {
            return work();
        }
        finally
        {
            lock (Gate)
            {
                if (--_quiet == 0)
                    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
        }
    }
}
