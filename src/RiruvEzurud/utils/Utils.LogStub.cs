namespace RiruvEzurud;

// TEMPORARY: stands in for the logging entry points until the diagnostics part of Utils is merged; delete then.
public partial class Utils
{
    public static void Log(object message)
    {
    }

    public static void LogFormat(string format, params object[] args)
    {
    }
}
