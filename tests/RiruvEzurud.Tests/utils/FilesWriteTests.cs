/*
 * Checks writing files through Utils.WriteDataASync and copying packaged resources out through
 * Utils.CopyAndroidArchivedFile, both against a real temporary folder. Each test case gets its own
 * folder, log recorder and host, since xUnit builds a new instance per case. Work that outlasts
 * the call needs frames to finish, so tests drive it with StepUntil and then Settle before they
 * judge the final state. Results are read from three places: the recorded callbacks, the logged
 * errors and the folder listing, where a forgotten temporary file would show up.
 */
using System.Diagnostics;
using Engine.Hosting;
using Engine.Resources;
using Engine.Scene;

namespace RiruvEzurud.Tests.Utilities;

public sealed class FilesWriteTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "files-write-" + Guid.NewGuid().ToString("N"));
    private readonly LogRecorder _log = new();
    /// <summary>
    /// The thread id is kept beside the name so that a test can prove a callback arrived on the
    /// thread that steps the frames.
    /// </summary>
    private readonly List<(string Name, int Thread)> _calls = new();
    private readonly Host _host = new();

    public FilesWriteTests()
    {
        // Creates the root and "res" on the way, which is why "res" turns up in listings of the
        // root.
        Directory.CreateDirectory(At("res/pack"));
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        // Deletion comes last, after the host is disposed, because on Windows a file still held
        // open would make it throw.
        Directory.Delete(_root, recursive: true);
    }

    private string[] Errors() => _log.Errors();

    private void Complete(string name) => _calls.Add((name, Environment.CurrentManagedThreadId));

    /// <summary>
    /// The argument must stay relative: Path.Combine drops _root when the second part is rooted.
    /// </summary>
    private string At(string relative) => Path.Combine(_root, relative);

    /// <summary>Steps frames until <paramref name="done"/>, for at most 10 s of wall time.</summary>
    private void StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The deadline is checked before each step, and a condition that already holds on
            // entry steps no frame at all.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"{what} did not happen within 10 s.");
            Thread.Sleep(2);
            _host.StepFrame();
        }
    }

    /// <summary>Steps a few more frames so a late, unwanted callback or log line has its chance to show.</summary>
    private void Settle()
    {
        for (int i = 0; i < 20; i++)
        {
            Thread.Sleep(2);
            _host.StepFrame();
        }
    }

    /// <summary>
    /// Names that begin with a dot are listed too, so the writer's ".wda-" temporaries cannot hide
    /// from an exact comparison. Sorting is needed because the file system promises no order.
    /// </summary>
    private string[] Entries(string folder) => Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order().ToArray()!;

    // ---- the asynchronous write ------------------------------------------------------------------------------

    [Fact]
    public void AWriteThatFinishesAtOnceCallsBackInsideTheCall()
    {
        // Neither "new" nor "folder" exists yet, so the write has to create both levels.
        string folder = At("new/folder");

        Utils.WriteDataASync(folder, "small.bin", [1, 2, 3], Complete);

        // No frame is stepped between the call and this check, so it passes only if the callback
        // ran before the call returned.
        Assert.Equal([("small.bin", Environment.CurrentManagedThreadId)], _calls);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(folder, "small.bin")));
        Assert.Equal(["small.bin"], Entries(folder));
        Assert.Empty(Errors());
    }

    [Fact]
    public void ALongWriteCallsBackLaterOnTheMainThreadAndLeavesExactlyTheData()
    {
        byte[] data = new byte[8 * 1024 * 1024];
        // The fixed seed repeats the same bytes on each run, and their irregular pattern would
        // expose a block that was lost or written to the wrong place.
        new Random(5).NextBytes(data);
        string target = At("big.bin");
        // The old file is 4096 bytes longer, so overwriting it in place without truncation would
        // leave a tail and fail the comparison below.
        File.WriteAllBytes(target, new byte[data.Length + 4096]); // longer than the new content

        Utils.WriteDataASync(_root, "big.bin", data, Complete);
        // Relies on 8 MiB being too much to finish within the call; a much smaller array could
        // call back at once, as in the test above.
        Assert.Empty(_calls);
        StepUntil(() => _calls.Count > 0, "The write's callback");
        Settle();

        Assert.Equal([("big.bin", Environment.CurrentManagedThreadId)], _calls);
        Assert.Equal(data, File.ReadAllBytes(target));
        Assert.Equal(["big.bin", "res"], Entries(_root));
        Assert.Empty(Errors());
    }

    [Fact]
    public void AWriteWithoutCallbackStillWritesTheFileAndLogsTheMissingCallback()
    {
        Utils.WriteDataASync(_root, "nocb.bin", [9, 8], null!);
        Settle();

        Assert.Equal([9, 8], File.ReadAllBytes(At("nocb.bin")));
        // "complete" is the parameter name carried by the exception, so renaming that parameter
        // breaks this check.
        Assert.Contains(Errors(), e => e.Contains("ArgumentNullException") && e.Contains("complete"));
        Assert.False(Utils.IsFileLocked(At("nocb.bin")), "The file must be closed.");
    }

    [Fact]
    public void ACallbackThatFailsIsLoggedAndStopsThere()
    {
        Utils.WriteDataASync(_root, "cb.bin", [1], _ => throw new InvalidOperationException("callback broke"));
        Settle();

        Assert.Equal([1], File.ReadAllBytes(At("cb.bin")));
        Assert.Contains(Errors(), e => e.Contains("callback broke") && e.Contains("WriteDataASync"));
    }

    /// <summary>
    /// Each row pairs a case, which the test's switch turns into arguments, with the exception type
    /// name expected in the log.
    /// </summary>
    public static TheoryData<string, string> FailedWrites() => new()
    {
        { "no-data", "ArgumentNullException" },
        { "target-is-folder", "IOException" },
        { "folder-is-file", "IOException" },
    };

    [Theory]
    [MemberData(nameof(FailedWrites))]
    public void AFailedWriteLeavesTheOldFileAndNoTemporaryAndCallsNothing(string failure, string logged)
    {
        // All three cases start from the same files, so one set of final checks fits them all. The
        // "folder-is-file" case passes keep.txt itself as the folder to write into.
        File.WriteAllText(At("keep.txt"), "old content");
        Directory.CreateDirectory(At("folder.bin"));
        File.WriteAllText(At("folder.bin/inner.txt"), "inner");
        (string path, string name, byte[]? data) = failure switch
        {
            "no-data" => (_root, "keep.txt", null),
            "target-is-folder" => (_root, "folder.bin", new byte[4096]),
            _ => (At("keep.txt"), "x.bin", new byte[] { 1 }),
        };

        Utils.WriteDataASync(path, name, data!, Complete);
        // Waits for the log line, as no callback will mark the end; settling afterwards gives a
        // second error or a late callback time to appear.
        StepUntil(() => Errors().Length > 0, "The failure's log line");
        Settle();

        Assert.Empty(_calls);
        Assert.Contains(logged, Assert.Single(Errors()));
        Assert.Equal("old content", File.ReadAllText(At("keep.txt")));
        Assert.Equal("inner", File.ReadAllText(At("folder.bin/inner.txt")));
        Assert.Equal(["folder.bin", "keep.txt", "res"], Entries(_root));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AWriteThroughASymbolicLinkReplacesItsTargetAndKeepsTheLinkAndThePermissions()
    {
        // The platform attribute only informs the analyzer; this call is what skips the test at
        // run time.
        Skip.If(OperatingSystem.IsWindows(), "Unix permission bits and links.");
        string real = At("elsewhere/real.bin");
        Directory.CreateDirectory(At("elsewhere"));
        File.WriteAllBytes(real, [0, 0, 0, 0, 0]);
        File.SetUnixFileMode(real, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
        Directory.CreateDirectory(At("saves"));
        // A relative link target is resolved from the link's own folder, "saves", and must read
        // back unchanged after the write.
        File.CreateSymbolicLink(At("saves/slot.bin"), "../elsewhere/real.bin");
        File.WriteAllBytes(At("saves/plain.bin"), [0]);
        // This is mode 0704 and the linked file has 0640, so a replacement created with common
        // default permissions would be noticed.
        UnixFileMode executable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherRead;
        File.SetUnixFileMode(At("saves/plain.bin"), executable);

        Utils.WriteDataASync(At("saves"), "slot.bin", [1, 2], Complete);
        Utils.WriteDataASync(At("saves"), "plain.bin", [3], Complete);

        Assert.Empty(Errors());
        Assert.Equal("../elsewhere/real.bin", new FileInfo(At("saves/slot.bin")).LinkTarget);
        Assert.Equal([1, 2], File.ReadAllBytes(real));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, File.GetUnixFileMode(real));
        Assert.Equal(executable, File.GetUnixFileMode(At("saves/plain.bin")));
        Assert.Equal(["plain.bin", "slot.bin"], Entries(At("saves")));
        Assert.Equal(["real.bin"], Entries(At("elsewhere")));
    }

    [Fact]
    public void ANameAsLongAsTheFileSystemAllowsCanBeWritten()
    {
        // A temporary name made by appending to this one would exceed a 255-byte limit, so the
        // write must not depend on such a name.
        string name = new string('n', 251) + ".bin"; // 255 bytes

        Utils.WriteDataASync(_root, name, [5], Complete);

        Assert.Empty(Errors());
        Assert.Equal([5], File.ReadAllBytes(At(name)));
    }

    [Theory]
    [InlineData("../escaped.bin")]
    [InlineData("sub/../../escaped.bin")]
    [InlineData("/tmp/escaped.bin")]
    [InlineData("")]
    public void ANameThatLeavesTheFolderIsRefusedAndLogged(string name)
    {
        // The target folder sits one level below the root, so both "../" names would land at
        // escaped.bin in the root, where the check below looks.
        string folder = At("inner");

        Utils.WriteDataASync(folder, name, [1], Complete);

        Assert.Contains("ArgumentException", Assert.Single(Errors()));
        Assert.Contains(name == "" ? "no file name" : $"the name '{name}' leads out of the folder", Errors()[0]);
        Assert.Empty(_calls);
        Assert.False(File.Exists(At("escaped.bin")));
        // An older file of that name may belong to something else, so only one written within the
        // last minute counts as a failure.
        Assert.False(File.Exists("/tmp/escaped.bin") && File.GetLastWriteTimeUtc("/tmp/escaped.bin") > DateTime.UtcNow.AddMinutes(-1));
    }

    [Fact]
    public void AWriteSweepsLeftoverTemporariesButNotOnesInUseOrTooNewOrNotOurs()
    {
        string folder = At("sweep");
        Directory.CreateDirectory(folder);
        string Make(string name, bool old)
        {
            string file = Path.Combine(folder, name);
            File.WriteAllBytes(file, new byte[100]);
            if (old)
                File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(-5));
            return file;
        }
        Make(".wda-0123456789abcdef.tmp", old: true);                   // left by a killed writer
        string held = Make(".wda-1111111111111111.tmp", old: true);      // a live writer still has it open
        Make(".wda-2222222222222222.tmp", old: false);                   // just created, maybe not locked yet
        // Has the prefix and the extension but no 16 hex digits between them, so the sweep must
        // leave it.
        Make(".wda-not-ours.tmp", old: true);
        Make("keep.tmp", old: true);
        // This handle shares even deletion, so the sweep cannot count on a refused delete and has
        // to detect the open file some other way. It stays open until the test ends, past the
        // listing.
        using var writer = new FileStream(held, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);

        Utils.WriteDataASync(folder, "save.bin", [1], Complete);

        Assert.Empty(Errors());
        Assert.Equal([".wda-1111111111111111.tmp", ".wda-2222222222222222.tmp", ".wda-not-ours.tmp", "keep.tmp", "save.bin"], Entries(folder));
    }

    // ---- copying a packaged file out -------------------------------------------------------------------------

    private sealed class Runner : Behaviour;

    /// <summary>
    /// Points the asset root at the test's "res" folder before the copy starts. Building the
    /// enumerator must have no effect yet, hence the check that "out" is absent; the work begins
    /// only with StartRoutine.
    /// </summary>
    private Routine RunCopy(string resource, string fileName)
    {
        Assets.Root = At("res");
        var runner = new Node("runner").AddComponent<Runner>();
        System.Collections.IEnumerator copy = Utils.CopyAndroidArchivedFile(fileName, "resources://" + resource, At("out"), Complete);
        Assert.False(Directory.Exists(At("out")));
        return runner.StartRoutine(copy);
    }

    [Fact]
    public void CopyRoutineWritesThePackagedFileThenCallsBack()
    {
        File.WriteAllBytes(At("res/pack/data.bin"), [4, 5, 6]);
        Routine routine = RunCopy("pack/data.bin", "copied.bin");

        StepUntil(() => _calls.Count > 0, "The copy's callback");
        Settle();

        Assert.Equal(RoutineState.Finished, routine.State);
        Assert.Equal("copied.bin", Assert.Single(_calls).Name);
        Assert.Equal([4, 5, 6], File.ReadAllBytes(At("out/copied.bin")));
    }

    /// <summary>
    /// True packs a file of zero bytes and false packs none; both must end the same way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CopyRoutineWithNothingToCopyCallsBackOnceAndWritesNothing(bool zeroBytes)
    {
        if (zeroBytes)
            File.WriteAllBytes(At("res/pack/empty.bin"), []);
        Routine routine = RunCopy("pack/empty.bin", "copied.bin");

        // Waits for the routine's state instead of the callback, so a missing callback fails at
        // the count below and not as a timeout.
        StepUntil(() => routine.State != RoutineState.Running, "The copy routine's end");
        Settle();

        Assert.Equal(RoutineState.Finished, routine.State);
        Assert.Equal("copied.bin", Assert.Single(_calls).Name);
        Assert.False(Path.Exists(At("out/copied.bin")));
        Assert.Empty(Errors());
    }
}
