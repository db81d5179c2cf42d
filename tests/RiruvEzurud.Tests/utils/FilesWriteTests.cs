using System.Diagnostics;
using Engine;

namespace RiruvEzurud.Tests.Utilities;

public sealed class FilesWriteTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "files-write-" + Guid.NewGuid().ToString("N"));
    private readonly string _oldAssetsRoot = Assets.Root;
    private readonly LogRecorder _log = new();
    private readonly List<(string Name, int Thread)> _calls = new();
    private readonly Host _host = new();

    public FilesWriteTests()
    {
        Directory.CreateDirectory(At("res/pack"));
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        Assets.Root = _oldAssetsRoot;
        Directory.Delete(_root, recursive: true);
    }

    private string[] Errors() => _log.Errors();

    private void Complete(string name) => _calls.Add((name, Environment.CurrentManagedThreadId));

    private string At(string relative) => Path.Combine(_root, relative);

    /// <summary>Steps frames until <paramref name="done"/>, for at most 10 s of wall time.</summary>
    private void StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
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

    private string[] Entries(string folder) => Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order().ToArray()!;

    // ---- the asynchronous write ------------------------------------------------------------------------------

    [Fact]
    public void AWriteThatFinishesAtOnceCallsBackInsideTheCall()
    {
        string folder = At("new/folder");

        Utils.WriteDataASync(folder, "small.bin", [1, 2, 3], Complete);

        Assert.Equal([("small.bin", Environment.CurrentManagedThreadId)], _calls);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(folder, "small.bin")));
        Assert.Equal(["small.bin"], Entries(folder));
        Assert.Empty(Errors());
    }

    [Fact]
    public void ALongWriteCallsBackLaterOnTheMainThreadAndLeavesExactlyTheData()
    {
        byte[] data = new byte[8 * 1024 * 1024];
        new Random(5).NextBytes(data);
        string target = At("big.bin");
        File.WriteAllBytes(target, new byte[data.Length + 4096]); // longer than the new content

        Utils.WriteDataASync(_root, "big.bin", data, Complete);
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
        StepUntil(() => Errors().Length > 0, "The failure's log line");
        Settle();

        Assert.Empty(_calls);
        Assert.Contains(logged, Assert.Single(Errors()));
        Assert.Equal("old content", File.ReadAllText(At("keep.txt")));
        Assert.Equal("inner", File.ReadAllText(At("folder.bin/inner.txt")));
        Assert.Equal(["folder.bin", "keep.txt", "res"], Entries(_root));
    }

    // ---- copying a packaged file out -------------------------------------------------------------------------

    private sealed class Runner : Behaviour;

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

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CopyRoutineWithNothingToCopyCallsBackOnceAndWritesNothing(bool zeroBytes)
    {
        if (zeroBytes)
            File.WriteAllBytes(At("res/pack/empty.bin"), []);
        Routine routine = RunCopy("pack/empty.bin", "copied.bin");

        StepUntil(() => routine.State != RoutineState.Running, "The copy routine's end");
        Settle();

        Assert.Equal(RoutineState.Finished, routine.State);
        Assert.Equal("copied.bin", Assert.Single(_calls).Name);
        Assert.False(Path.Exists(At("out/copied.bin")));
        Assert.Empty(Errors());
    }
}
