namespace RiruvEzurud;

/// <summary>Path tests shared by the file helpers: containment, with or without symbolic links resolved.</summary>
internal static class FilePaths
{
    // The kernel's own limit on links followed while resolving one path; a deeper chain is a loop.
    private const int MaxLinkDepth = 40;

    private static StringComparison Comparison => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        ? StringComparison.OrdinalIgnoreCase
        : StringComparison.Ordinal;

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies inside it, compared as written (".." steps resolved, links not).</summary>
    public static bool IsSameOrInside(string path, string folder)
    {
        string inner = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        string outer = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        return string.Equals(inner, outer, Comparison)
            || inner.StartsWith(outer + Path.DirectorySeparatorChar, Comparison)
            || inner.StartsWith(outer + Path.AltDirectorySeparatorChar, Comparison);
    }

    /// <summary>True when <paramref name="path"/> lies strictly inside <paramref name="folder"/> as written.</summary>
    public static bool IsInside(string path, string folder) =>
        IsSameOrInside(path, folder)
        && !string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), Comparison);

    /// <summary>
    /// The absolute path of <paramref name="path"/> with every symbolic link along it replaced by what it points at,
    /// step by step, as the kernel resolves it. Steps that do not exist are kept as written.
    /// </summary>
    /// <exception cref="IOException">The links form a loop (more than 40 in a chain).</exception>
    public static string RealPath(string path) => RealPath(Path.GetFullPath(path), 0);

    private static string RealPath(string full, int depth)
    {
        string root = Path.GetPathRoot(full) ?? "/";
        string current = root;
        foreach (string step in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == ".")
                continue;
            if (step == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            string next = Path.Combine(current, step);
            string? target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (depth >= MaxLinkDepth)
                throw new IOException($"The symbolic links at '{next}' form a loop (more than {MaxLinkDepth} in a chain).");
            current = RealPath(Path.GetFullPath(target, current), depth + 1);
        }
        return current;
    }

    /// <summary>True when the entry at <paramref name="path"/> (a trailing separator ignored) is itself a symbolic link.</summary>
    public static bool IsLink(string path) =>
        new FileInfo(Path.TrimEndingDirectorySeparator(path)).LinkTarget != null;
}
