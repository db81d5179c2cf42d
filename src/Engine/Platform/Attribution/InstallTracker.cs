using System.Text.Json;
using Engine.Core;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Platform.Attribution;

/// <summary>
/// The install-attribution service of the platform. The game hands it its developer key and application
/// identifier and starts it once per launch; it records the launch in the game's data folder (first launch or not)
/// and, on a later frame, delivers a conversion result to the <see cref="InstallTrackerReceiver"/> on the node whose
/// name was given to <see cref="Start"/>. It makes no network call. The developer key is kept in memory only: it is
/// never written to the log, the trace, the screen or the launch record.
/// </summary>
/// <remarks>
/// The launch record is written off the main thread, flushed to the disk and moved over the old one, so it is
/// whole or absent, never half written. A process that ends normally waits for that write first (see
/// <see cref="WaitForRecord"/>), however short the run. The result arrives on the frame after the start on the
/// headless host (the main thread waits for the write there), so runs with the same seed trace the same frames; in a
/// window it arrives on the first frame after the write has finished.
/// </remarks>
public static class InstallTracker
{
    private const string RecordFile = "install_tracker.json";
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(10);

    // The process waits at exit for every launch record it started writing, whichever run started it.
    private static readonly object ExitGate = new();
    private static readonly List<Task<ConversionResult>> ExitWrites = new();
    private static bool _waitsAtExit;

    private static InstallTrackerState State => EngineServices.Current.InstallTracker;

    /// <summary>The application identifier the launch is reported under, in the current run.</summary>
    public static string? AppId => State.AppId;

    /// <summary>True once <see cref="Start"/> has been called in the current run (each host starts with none).</summary>
    public static bool IsStarted => State.IsStarted;

    /// <summary>Whether a developer key has been handed over (the key itself cannot be read back).</summary>
    public static bool HasDeveloperKey => State.DeveloperKey is not null;

    /// <summary>The last result delivered in the current run, for diagnostics; null before the first delivery.</summary>
    public static ConversionResult? LastResult => State.LastResult;

    /// <exception cref="ArgumentException">The key is not 22 letters and digits (the message does not repeat the key).</exception>
    public static void SetDeveloperKey(string key)
    {
        CheckKey(key, nameof(SetDeveloperKey));
        InstallTrackerState state = State;
        lock (state.Gate)
            state.DeveloperKey = key;
    }

    /// <exception cref="ArgumentException">Not a package identifier such as "com.example.game".</exception>
    public static void SetAppId(string appId)
    {
        if (appId is null || !IsPackageId(appId))
            throw new ArgumentException($"InstallTracker.SetAppId: '{appId}' is not a package identifier (dot-separated names such as com.example.game).", nameof(appId));
        State.AppId = appId;
    }

    /// <summary>
    /// Starts tracking this launch. Returns at once: the launch record is written off the main thread, and the
    /// result reaches the receiver on a later frame. A second start in the same run does nothing.
    /// </summary>
    /// <exception cref="ArgumentException">A bad key, a key other than the one set, or an empty receiver name.</exception>
    /// <exception cref="InvalidOperationException">No application identifier was set, or no world is running.</exception>
    public static void Start(string developerKey, string receiverNodeName)
    {
        CheckKey(developerKey, nameof(Start));
        if (string.IsNullOrWhiteSpace(receiverNodeName))
            throw new ArgumentException("InstallTracker.Start needs the name of the node that carries its receiver.", nameof(receiverNodeName));
        World world = World.Require();
        InstallTrackerState state = world.Services.InstallTracker;
        string appId;
        lock (state.Gate)
        {
            if (state.DeveloperKey is not null && state.DeveloperKey != developerKey)
                throw new ArgumentException("InstallTracker.Start was given a developer key other than the one set with SetDeveloperKey.", nameof(developerKey));
            if (state.AppId is null)
                throw new InvalidOperationException("InstallTracker.Start before SetAppId: the application identifier must be set first.");
            if (state.IsStarted)
                return;
            state.DeveloperKey = developerKey;
            state.IsStarted = true;
            appId = state.AppId;
        }
        string dataDir = world.Services.PersistentDataPath;
        Task<ConversionResult> write = Task.Run(() =>
        {
            try
            {
                return RecordLaunch(dataDir, appId);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                return new ConversionResult(appId, "Unknown", false, 0, null, $"launch record unavailable: {e.Message}");
            }
        });
        lock (state.Gate)
            state.RecordWrite = write;
        lock (ExitGate)
        {
            ExitWrites.RemoveAll(static w => w.IsCompleted);
            ExitWrites.Add(write);
            if (!_waitsAtExit)
            {
                _waitsAtExit = true;
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => WaitForAllRecords(ExitWait);
            }
        }
        world.MainThread.Post(_ => DeliverWhenWritten(world, receiverNodeName, write), null);
    }

    /// <summary>
    /// Waits, at most <paramref name="timeout"/>, until the launch record of the current run's start is on the disk.
    /// Returns true when it is written (or failed with a logged result) or there was no start. When the process exits
    /// normally it waits itself for every record it started.
    /// </summary>
    public static bool WaitForRecord(TimeSpan timeout)
    {
        InstallTrackerState state = State;
        Task<ConversionResult>? write;
        lock (state.Gate)
            write = state.RecordWrite;
        return write is null || write.Wait(timeout);
    }

    private static void WaitForAllRecords(TimeSpan timeout)
    {
        Task<ConversionResult>[] writes;
        lock (ExitGate)
            writes = ExitWrites.ToArray();
        Task.WaitAll(writes, timeout);
    }

    // Runs on the main thread from the frame after the start. With a window the result waits for the disk, a frame
    // at a time; on the headless host the frame is fixed and the main thread waits for the write instead.
    private static void DeliverWhenWritten(World world, string receiverNodeName, Task<ConversionResult> write)
    {
        if (!write.IsCompleted && world.FollowsWallClock)
        {
            world.MainThread.Post(_ => DeliverWhenWritten(world, receiverNodeName, write), null);
            return;
        }
        Deliver(world, receiverNodeName, write.GetAwaiter().GetResult());
    }

    private static void Deliver(World world, string receiverNodeName, ConversionResult result)
    {
        world.Services.InstallTracker.LastResult = result;
        // A host disposed meanwhile has no scene to deliver to.
        if (!ReferenceEquals(world.Services.Host?.World, world))
            return;
        InstallTrackerReceiver? receiver = world.FindNode(receiverNodeName)?.GetComponent<InstallTrackerReceiver>();
        if (receiver is null)
        {
            GameLog.Warning($"InstallTracker: no node '{receiverNodeName}' with an InstallTrackerReceiver; the conversion result was dropped.");
            return;
        }
        receiver.Receive(result);
    }

    private static ConversionResult RecordLaunch(string dataDir, string appId)
    {
        string path = Path.Combine(dataDir, RecordFile);
        LaunchRecord? record = null;
        if (File.Exists(path))
        {
            try
            {
                record = JsonSerializer.Deserialize(File.ReadAllText(path), LaunchRecordJson.Default.LaunchRecord);
            }
            catch (JsonException)
            {
                // A damaged record is replaced; the launch then counts as a reinstall, not a crash.
                record = null;
            }
        }
        bool first = record is null || record.AppId != appId;
        DateTime now = DateTime.UtcNow;
        record = first
            ? new LaunchRecord { AppId = appId, FirstLaunchUtc = now, Launches = 1 }
            : record! with { Launches = record.Launches + 1 };
        DurableFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(record, LaunchRecordJson.Default.LaunchRecord));
        return new ConversionResult(appId, "Organic", first, record.Launches, record.FirstLaunchUtc, null);
    }

    private static void CheckKey(string key, string operation)
    {
        if (key is null || !IsDeveloperKey(key))
            throw new ArgumentException($"InstallTracker.{operation}: the developer key must be 22 letters and digits.", nameof(key));
    }

    /// <summary>22 ASCII letters and digits.</summary>
    private static bool IsDeveloperKey(string key) => key.Length == 22 && !key.AsSpan().ContainsAnyExcept(KeyChars);

    private static readonly System.Buffers.SearchValues<char> KeyChars =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789");

    private static readonly System.Buffers.SearchValues<char> NameChars =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_");

    /// <summary>Two or more dot-separated names, each a letter followed by letters, digits and underscores ("com.studio.game").</summary>
    private static bool IsPackageId(string id)
    {
        int names = 0;
        foreach (Range r in id.AsSpan().Split('.'))
        {
            ReadOnlySpan<char> name = id.AsSpan()[r];
            if (name.Length == 0 || !char.IsAsciiLetter(name[0]) || name.ContainsAnyExcept(NameChars))
                return false;
            names++;
        }
        return names >= 2;
    }

    internal sealed record LaunchRecord
    {
        public string AppId { get; init; } = "";
        public DateTime FirstLaunchUtc { get; init; }
        public int Launches { get; init; }
    }
}

/// <summary>What the tracker reports about this install: organic or not, first launch or not.</summary>
public sealed record ConversionResult(string AppId, string Status, bool IsFirstLaunch, int LaunchCount, DateTime? FirstLaunchUtc, string? Error);

/// <summary>The launch record's JSON shape, made at build time so a trimmed native build reads and writes it too.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(InstallTracker.LaunchRecord))]
internal sealed partial class LaunchRecordJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
