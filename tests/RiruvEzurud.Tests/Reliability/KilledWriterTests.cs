using System.Diagnostics;

namespace RiruvEzurud.Tests.Reliability;

/// <summary>
/// Writer processes (<see cref="WriterChild"/>) killed or stopped in the middle of <see cref="Utils.WriteDataASync"/>:
/// the temporaries of killed writers are swept by the next write into the folder, and the temporary of a writer that
/// is still alive is left to it.
/// </summary>
public sealed class KilledWriterTests : IDisposable
{
    private const int MebibytesPerWrite = 16;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "killed-writers-" + Guid.NewGuid().ToString("N"));
    private readonly LogRecorder _log = new(quiet: true);
    private readonly List<Process> _children = new();

    public KilledWriterTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        foreach (Process p in _children)
        {
            if (!p.HasExited)
            {
                Signal("CONT", p);
                p.Kill();
                p.WaitForExit();
            }
            p.Dispose();
        }
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Every file but the targets of the writes.</summary>
    private string[] Temporaries() => Directory.GetFiles(_folder).Where(f => Path.GetFileName(f) is not ("save.bin" or "other.bin")).ToArray();

    private Process StartWriter()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "RiruvEzurud.Tests.dll"));
        foreach (string a in new[] { "write", _folder, "save.bin", MebibytesPerWrite.ToString() })
            psi.ArgumentList.Add(a);
        Process p = Process.Start(psi)!;
        _children.Add(p);
        return p;
    }

    /// <summary>Waits (at most 20 s) until the writer has a temporary open with bytes in it: it is mid-write.</summary>
    private string WaitUntilMidWrite(Process writer)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (writer.HasExited)
                Assert.Fail($"The writer ended early (exit {writer.ExitCode}): {writer.StandardError.ReadToEnd()}");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "The writer did not start writing within 20 s.");
            foreach (string t in Temporaries())
            {
                if (new FileInfo(t).Length > 0)
                    return t;
            }
            Thread.Sleep(1);
        }
    }

    private static void Signal(string signal, Process p) => Process.Start("kill", ["-" + signal, p.Id.ToString()])!.WaitForExit();

    /// <summary>Past the sweep's grace period, which protects a temporary its writer has created but not yet locked.</summary>
    private void AgeTemporaries()
    {
        foreach (string t in Temporaries())
            File.SetLastWriteTimeUtc(t, DateTime.UtcNow - TimeSpan.FromMinutes(1));
    }

    [SkippableFact]
    public void TemporariesOfKilledWritersAreSweptByTheNextWrite()
    {
        Skip.If(OperatingSystem.IsWindows(), "Killing and stopping writers uses Unix signals.");
        for (int i = 0; i < 10; i++)
        {
            Process writer = StartWriter();
            WaitUntilMidWrite(writer);
            writer.Kill();
            writer.WaitForExit();
        }
        Assert.NotEmpty(Temporaries());
        AgeTemporaries();

        Utils.WriteDataASync(_folder, "save.bin", [1, 2, 3], _ => { });

        Assert.Empty(_log.Errors());
        Assert.Empty(Temporaries());
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(_folder, "save.bin")));
    }

    [SkippableFact]
    public void TheTemporaryOfAStoppedWriterIsLeftToItAndItsWriteCompletes()
    {
        Skip.If(OperatingSystem.IsWindows(), "Killing and stopping writers uses Unix signals.");
        Process writer = StartWriter();
        string temporary;
        while (true)
        {
            temporary = WaitUntilMidWrite(writer);
            Signal("STOP", writer);
            if (File.Exists(temporary))
                break;
            Signal("CONT", writer); // it had moved the file just then: try the next write
        }
        AgeTemporaries();

        Utils.WriteDataASync(_folder, "other.bin", [7], _ => { });

        Assert.Empty(_log.Errors());
        Assert.True(File.Exists(temporary), "The sweep removed the temporary of a live writer.");
        Signal("CONT", writer);
        var clock = Stopwatch.StartNew();
        while (File.Exists(temporary))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "The resumed writer did not finish within 20 s.");
            Thread.Sleep(1);
        }
        writer.Kill();
        writer.WaitForExit();
        Assert.Equal(MebibytesPerWrite * 1024 * 1024, new FileInfo(Path.Combine(_folder, "save.bin")).Length);
        Assert.Equal([7], File.ReadAllBytes(Path.Combine(_folder, "other.bin")));
    }
}
