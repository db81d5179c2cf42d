using System.Diagnostics;
using Engine.Hosting;

namespace RiruvEzurud.Tests.Reliability;

/// <summary>
/// The file helpers and the asynchronous write under faults that really fail for root: a full disk and a read-only
/// file system (small tmpfs mounts), a folder that vanishes during the write, and a file held open by another
/// handle. After each the old file is intact, no temporary file is left, the error went to the log, and the frame
/// loop goes on.
/// </summary>
public sealed class FileFaultTests : IDisposable
{
    private readonly LogRecorder _log = new(quiet: true);
    private readonly List<string> _calls = new();
    private readonly Host _host = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private string[] Errors() => _log.Errors();

    /// <summary>Steps frames until <paramref name="done"/> (at most 10 s), then 20 more so late effects show.</summary>
    private void StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"{what} did not happen within 10 s.");
            Thread.Sleep(2);
            _host.StepFrame();
        }
        for (int i = 0; i < 20; i++)
            _host.StepFrame();
    }

    private static byte[] Old => "old content, intact"u8.ToArray();

    [SkippableTheory]
    [InlineData("full disk", "No space left")]
    [InlineData("read-only", "Read-only file system")]
    public void AWriteThatTheFileSystemRefusesLeavesTheOldFileAndNoTemporary(string fault, string logged)
    {
        using var disk = new TmpfsMount("size=64k");
        File.WriteAllBytes(disk.At("save.bin"), Old);
        if (fault == "read-only")
            disk.MakeReadOnly();

        Utils.WriteDataASync(disk.Folder, "save.bin", new byte[1024 * 1024], name => _calls.Add(name));
        StepUntil(() => Errors().Length > 0, "The failure's log line");

        string error = Assert.Single(Errors());
        Assert.Contains("WriteDataASync", error);
        Assert.Contains(logged, error);
        Assert.Empty(_calls);
        Assert.Equal(Old, File.ReadAllBytes(disk.At("save.bin")));
        Assert.Equal(["save.bin"], Directory.GetFileSystemEntries(disk.Folder).Select(Path.GetFileName));
        _host.StepFrames(10);
        Assert.False(_host.HasQuit);
    }

    [SkippableFact]
    public void TheOtherFileHelpersReportAReadOnlyFileSystemAsDocumented()
    {
        using var disk = new TmpfsMount("size=64k");
        File.WriteAllBytes(disk.At("save.bin"), Old);
        Directory.CreateDirectory(disk.At("tree/sub"));
        disk.MakeReadOnly();

        Assert.True(Utils.IsFileLocked(disk.At("save.bin")), "A file that cannot be opened for writing counts as locked.");
        Assert.True(Utils.IsFileLocked(disk.At("new.bin")));
        Assert.False(File.Exists(disk.At("new.bin")));
        Assert.True(Utils.IsFileinUse(new FileInfo(disk.At("save.bin"))), "The refusal is an I/O error, which counts as in use.");
        Assert.Equal(Old, Utils.ReadPNG(disk.At("save.bin")));
        // The hash opens its file for reading and writing; only a missing file is turned into "".
        Assert.Contains("Read-only file system", Assert.Throws<IOException>(() => Utils.GetFileMD5(disk.At("save.bin"))).Message);
        string source = Path.Combine(Path.GetTempPath(), "copy-src-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(source);
        try
        {
            var e = Assert.Throws<Exception>(() => Utils.CopyFolder(source, disk.At("copy")));
            Assert.StartsWith("创建目标目录失败：", e.Message);
        }
        finally
        {
            Directory.Delete(source);
        }
        Assert.ThrowsAny<IOException>(() => Utils.DeleteDirectoryIfExist(disk.At("tree")));
        Assert.True(Directory.Exists(disk.At("tree/sub")));
    }

    [Fact]
    public void AFolderThatVanishesDuringTheWriteIsLoggedAndNotRecreated()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vanish-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "save.bin"), Old);

        // The write's end (the move over the old file) runs on the main thread in a later frame, so removing the
        // folder before stepping takes it away while the write is under way.
        Utils.WriteDataASync(folder, "save.bin", new byte[8 * 1024 * 1024], name => _calls.Add(name));
        Directory.Delete(folder, recursive: true);
        StepUntil(() => Errors().Length > 0, "The failure's log line");

        Assert.Contains("WriteDataASync", Assert.Single(Errors()));
        Assert.Empty(_calls);
        Assert.False(Directory.Exists(folder), "The vanished folder must not come back holding a half-written file.");
    }

    [Fact]
    public void AFileHeldOpenByAnotherHandleIsReplacedWholeWhileTheHolderKeepsReadingTheOldContent()
    {
        string folder = Path.Combine(Path.GetTempPath(), "held-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string target = Path.Combine(folder, "save.bin");
        File.WriteAllBytes(target, Old);
        try
        {
            using (var holder = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.None))
            {
                Assert.True(Utils.IsFileLocked(target));
                Assert.True(Utils.IsFileinUse(new FileInfo(target)));

                Utils.WriteDataASync(folder, "save.bin", [1, 2, 3], name => _calls.Add(name));
                StepUntil(() => _calls.Count > 0 || Errors().Length > 0, "The write's end");

                // The new file is moved over the old name in one step: the holder still reads the old content whole.
                var held = new byte[Old.Length];
                holder.ReadExactly(held);
                Assert.Equal(Old, held);
            }
            Assert.Empty(Errors());
            Assert.Equal(["save.bin"], _calls);
            Assert.Equal([1, 2, 3], File.ReadAllBytes(target));
            Assert.Equal(["save.bin"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
