using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Engine.Core;

namespace RiruvEzurud;

/// <summary>
/// The temporary files of <see cref="Utils.WriteDataASync"/>: their names, and the sweep of those that writers killed
/// mid-way left behind.
/// </summary>
/// <remarks>
/// A temporary is named ".wda-" + 16 hexadecimal digits + ".tmp" (25 characters, whatever the target's name, so any
/// name the file system allows can be written). Its writer keeps it open, with a shared lock, until it has been moved
/// over the target. The sweep removes a temporary only when it can take the file exclusively (no live writer holds
/// it: the system drops the locks of a killed process) and it was last written more than
/// <see cref="MinimumAge"/> ago (so a writer that has created its file but not yet locked it is never disturbed).
/// A folder is swept at its first write in a process, and again when its last sweep is older than
/// <see cref="SweepInterval"/>.
/// </remarks>
internal static partial class WriteTemporaries
{
    public const string Prefix = ".wda-";
    public const string Suffix = ".tmp";

    public static readonly TimeSpan MinimumAge = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan SweepInterval = TimeSpan.FromMinutes(1);

    private static readonly ConcurrentDictionary<string, DateTime> LastSweep = new(StringComparer.Ordinal);

    [GeneratedRegex(@"^\.wda-[0-9a-f]{16}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    public static string NewName() => Prefix + Convert.ToHexStringLower(Guid.NewGuid().ToByteArray(), 0, 8) + Suffix;

    public static bool IsOurs(string fileName) => NamePattern().IsMatch(fileName);

    /// <summary>Sweeps <paramref name="folder"/> when it is due (see the remarks above); errors are warnings only.</summary>
    public static void SweepIfDue(string folder)
    {
        DateTime now = DateTime.UtcNow;
        string key = Path.GetFullPath(folder);
        if (LastSweep.TryGetValue(key, out DateTime last) && now - last < SweepInterval)
            return;
        LastSweep[key] = now;
        Sweep(folder);
    }

    /// <summary>Removes every leftover temporary in <paramref name="folder"/> now; returns how many it removed.</summary>
    public static int Sweep(string folder)
    {
        int removed = 0;
        IEnumerable<string> candidates;
        try
        {
            candidates = Directory.EnumerateFiles(folder, Prefix + "*" + Suffix).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Warning($"Utils.WriteDataASync could not look for leftover temporary files in '{folder}': {e.Message}");
            return 0;
        }
        DateTime cutoff = DateTime.UtcNow - MinimumAge;
        foreach (string file in candidates)
        {
            if (!IsOurs(Path.GetFileName(file)) || File.GetLastWriteTimeUtc(file) > cutoff)
                continue;
            try
            {
                // The open fails while a live writer holds the file (its shared lock on Unix, its write access on
                // Windows); holding it, the file is removed before any other writer could take it.
                using var probe = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, OperatingSystem.IsWindows() ? FileShare.Delete : FileShare.None, 1);
                File.Delete(file);
                removed++;
            }
            catch (FileNotFoundException)
            {
                // Moved over its target or swept by another process meanwhile.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Held by a live writer, or not ours to remove: left alone.
            }
        }
        return removed;
    }
}
