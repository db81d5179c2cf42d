using System.Text.RegularExpressions;
using Engine.Audio;
using Engine.Core;
using Engine.Platform;
using Engine.Platform.JavaBridge;

namespace RiruvEzurud;

// Logging entry points, the memory probe, device and application helpers, and the audio stubs.
public partial class Utils
{
    private const string MemInfoPath = "/proc/meminfo";

    // Logging is switched off: the entry points take their arguments and do nothing with them.
    public static void Log(object? message, EngineObject? context)
    {
    }

    public static void Log(object? message)
    {
    }

    public static void LogFormat(EngineObject? context, string? format, params object?[]? args)
    {
    }

    public static void LogFormat(string? format, params object?[]? args)
    {
    }

    /// <summary>Asks the platform to end the application.</summary>
    public static void Quit() => App.Quit();

    /// <summary>
    /// The total memory in thousands of kilobytes from the first line of the kernel's memory report, read through
    /// the Java bridge ("MemTotal: 3809284 kB" gives "3809"). When anything goes wrong the platform's system
    /// memory size in megabytes is returned instead; this never fails.
    /// </summary>
    public static string GetTotalMemory()
    {
        try
        {
            string? line = ReadFirstLine(MemInfoPath);
            if (line is not null)
            {
                int at = line.IndexOf("MemTotal:", StringComparison.Ordinal);
                if (at >= 0)
                {
                    Match match = Regex.Match(line.Substring(at), @"(\d+)");
                    if (match.Success && int.TryParse(match.Groups[1].Value, out int kilobytes))
                        return (kilobytes / 1000).ToString();
                }
            }
        }
        catch (Exception)
        {
            // No bridge, no file, no access: fall back to what the platform reports.
        }
        return Device.SystemMemoryMB.ToString();
    }

    private static string? ReadFirstLine(string path)
    {
        var reader = new JavaObject(JavaObject.BufferedReaderClass, new JavaObject(JavaObject.FileReaderClass, path), 2048);
        string? line;
        try
        {
            line = reader.Call<string>("readLine");
        }
        catch
        {
            reader.Call("close");
            throw;
        }
        reader.Call("close");
        return line;
    }

    /// <summary>The platform's unique identifier of this device.</summary>
    public static string GetDeviceUniqueIdentifier() => Device.UniqueIdentifier;

    /// <summary>The current background music; nothing sets it, so this is always null.</summary>
    public static string? getCurrentBgm() => currentBGM;

    /// <summary>Audio is not wired in: plays nothing and returns no source.</summary>
    public static AudioSource? PlayBGM(string? path, float dealy = 0)
    {
        return null;
    }

    /// <summary>Audio is not wired in: plays nothing and returns no source.</summary>
    public static AudioSource? PlayMusic(Dictionary<string, AudioClip>? _audios, string? key, string? path, float dealy = 0)
    {
        return null;
    }
}
