using System.Diagnostics;

namespace Engine.Backend;

/// <summary>Finds a scalable font file on the machine through fontconfig's <c>fc-match</c>.</summary>
internal static class SystemFont
{
    private static readonly string[] Patterns = ["DejaVu Sans", "sans"];

    // Where the usual sans face lies on the common systems: found there, no fontconfig process is needed.
    private static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/dejavu/DejaVuSans.ttf",
    ];

    /// <summary>
    /// The first TrueType/OpenType file that matches, or null (no fontconfig, no match, or not a usable file): a
    /// known place of the usual face first, then fontconfig's answer.
    /// </summary>
    public static string? Find()
    {
        foreach (string known in KnownFiles)
        {
            if (File.Exists(known))
                return known;
        }
        foreach (string pattern in Patterns)
        {
            string? file = Match(pattern);
            if (file is not null)
                return file;
        }
        return null;
    }

    private static string? Match(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using Process? process = Process.Start(start);
            if (process is null)
                return null;
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }
            string path = output.Trim();
            string ext = Path.GetExtension(path).ToLowerInvariant();
            return process.ExitCode == 0 && ext is ".ttf" or ".otf" && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
