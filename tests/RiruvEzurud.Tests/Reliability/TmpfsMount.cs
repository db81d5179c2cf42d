using System.Diagnostics;

namespace RiruvEzurud.Tests.Reliability;

/// <summary>
/// A small tmpfs mounted on a fresh folder, for faults that root cannot otherwise be made to meet (a full disk, a
/// read-only file system). Skips the test with the reason when mounting is not permitted. Unmounts on dispose.
/// </summary>
internal sealed class TmpfsMount : IDisposable
{
    public TmpfsMount(string sizeOption)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "tmpfs mounts need Linux.");
        Folder = Path.Combine(Path.GetTempPath(), "tmpfs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        (int code, string error) = Run("mount", "-t", "tmpfs", "-o", sizeOption, "tmpfs", Folder);
        if (code != 0)
        {
            Directory.Delete(Folder);
            Skip.If(true, $"mount -t tmpfs is not permitted here (exit {code}: {error.Trim()}); run as root with mount rights.");
        }
    }

    public string Folder { get; }

    public string At(string name) => Path.Combine(Folder, name);

    /// <summary>Remounts read-only: writes then fail even for root.</summary>
    public void MakeReadOnly()
    {
        (int code, string error) = Run("mount", "-o", "remount,ro", Folder);
        Assert.True(code == 0, $"remount,ro failed: {error}");
    }

    public void Dispose()
    {
        (int code, _) = Run("umount", Folder);
        if (code != 0)
            Run("umount", "-l", Folder);
        Directory.Delete(Folder, recursive: true);
    }

    private static (int Code, string Error) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        try
        {
            using Process p = Process.Start(psi)!;
            string error = p.StandardError.ReadToEnd();
            p.WaitForExit(10_000);
            return (p.ExitCode, error);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
