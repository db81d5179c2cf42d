using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Engine.Backend;

/// <summary>
/// Gives the X library a folder for its compiled compose tables, so that opening a window does not parse the
/// locale's compose file again (half a megabyte of text on a UTF-8 locale: about 17 ms of every window's opening).
/// <para>
/// The window library opens the X input method when it starts, and the X library builds the input method's compose
/// table from that file each time, unless it finds a compiled copy in a cache folder it trusts: the one named by
/// <c>XCOMPOSECACHE</c>, else <c>~/.compose-cache</c> when that folder exists, and never for root. Most desktops have
/// neither, so <see cref="Prepare()"/> names a folder of the engine's own under the user's cache folder
/// (<c>$XDG_CACHE_HOME/quillmoss/x11-compose</c>, else <c>~/.cache/quillmoss/x11-compose</c>), open to the user
/// alone (the X library uses only a folder of the user's that others cannot write to). The X library checks each cached table against the file it was compiled
/// from, so a changed compose file is parsed again.
/// </para>
/// <para>
/// It sets a variable of the process's environment, which is safe only before other threads read the environment:
/// call it first in <c>Main</c>, before starting anything that runs on another thread, and before the first window
/// opens. A user's own choice (<c>XCOMPOSECACHE</c> set, or <c>~/.compose-cache</c> present) is left as it is.
/// </para>
/// </summary>
public static partial class ComposeCache
{
    /// <summary>The variable the X library reads.</summary>
    public const string Variable = "XCOMPOSECACHE";

    /// <summary>
    /// Names the cache folder for the X library, making it when missing. Returns the folder, or null when nothing
    /// was changed, with <paramref name="reason"/> saying why (not an X desktop, root, the user's own cache in use,
    /// no home folder, or the folder could not be made).
    /// </summary>
    public static string? Prepare(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "not an X desktop";
            return null;
        }
        return Prepare(Environment.GetEnvironmentVariable, geteuid() == 0, Directory.Exists, SetVariable, out reason);
    }

    /// <summary><see cref="Prepare(out string)"/>, without the reason.</summary>
    public static string? Prepare() => Prepare(out _);

    /// <summary>The decision and the folder's making, with the environment and the process's facts given.</summary>
    [UnsupportedOSPlatform("windows")]
    internal static string? Prepare(Func<string, string?> environment, bool root, Func<string, bool> folderExists, Func<string, string, bool> setVariable, out string reason)
    {
        string? folder = Choose(environment, root, folderExists, out reason);
        if (folder is null)
            return null;
        try
        {
            // The X library trusts a cache folder only when it is the user's and others cannot write to it; one
            // already there (made by hand, or by an older copy) is given the same mode.
            const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            Directory.CreateDirectory(folder, UserOnly);
            File.SetUnixFileMode(folder, UserOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"cannot make the cache folder '{folder}': {e.Message}";
            return null;
        }
        if (!setVariable(Variable, folder))
        {
            reason = $"cannot set {Variable} in the process's environment";
            return null;
        }
        reason = "";
        return folder;
    }

    /// <summary>
    /// Where the cache goes, or null (with the reason) where the X library would not use it or the user has a
    /// cache of their own.
    /// </summary>
    internal static string? Choose(Func<string, string?> environment, bool root, Func<string, bool> folderExists, out string reason)
    {
        if (root)
        {
            reason = "the X library keeps no compose cache for root";
            return null;
        }
        if (!string.IsNullOrEmpty(environment(Variable)))
        {
            reason = $"{Variable} is set";
            return null;
        }
        string? home = environment("HOME");
        if (!string.IsNullOrEmpty(home) && folderExists(Path.Combine(home, ".compose-cache")))
        {
            reason = "~/.compose-cache is in use";
            return null;
        }
        // The XDG rule: a relative XDG_CACHE_HOME is ignored.
        string? cache = environment("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache))
        {
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            {
                reason = "there is no home folder to keep a cache in";
                return null;
            }
            cache = Path.Combine(home, ".cache");
        }
        reason = "";
        return Path.Combine(cache, "quillmoss", "x11-compose");
    }

    /// <summary>Into the C library's environment, which the X library reads (the runtime's own copy is not it).</summary>
    private static bool SetVariable(string name, string value)
    {
        if (setenv(name, value, 1) != 0)
            return false;
        Environment.SetEnvironmentVariable(name, value);
        return true;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc")]
    private static partial uint geteuid();
}
