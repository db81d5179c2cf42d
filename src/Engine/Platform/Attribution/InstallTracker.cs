using System.Text.Json;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// The install-attribution service of the platform. The game hands it its developer key and application
/// identifier and starts it once per launch; it records the launch in the game's data folder (first launch or not)
/// and, on a later frame, delivers a conversion result to the <see cref="InstallTrackerReceiver"/> on the node whose
/// name was given to <see cref="Start"/>. It makes no network call. The developer key is kept in memory only: it is
/// never written to the log, the trace, the screen or the launch record.
/// </summary>
public static partial class InstallTracker
{
    private const string RecordFile = "install_tracker.json";
    private static readonly object Gate = new();
    private static string? _developerKey;

    /// <summary>The application identifier the launch is reported under.</summary>
    public static string? AppId { get; private set; }

    /// <summary>True once <see cref="Start"/> has been called in this process.</summary>
    public static bool IsStarted { get; private set; }

    /// <summary>Whether a developer key has been handed over (the key itself cannot be read back).</summary>
    public static bool HasDeveloperKey => _developerKey is not null;

    /// <summary>The last result delivered, for diagnostics; null before the first delivery.</summary>
    public static ConversionResult? LastResult { get; private set; }

    /// <exception cref="ArgumentException">The key is not 22 letters and digits (the message does not repeat the key).</exception>
    public static void SetDeveloperKey(string key)
    {
        CheckKey(key, nameof(SetDeveloperKey));
        lock (Gate)
            _developerKey = key;
    }

    /// <exception cref="ArgumentException">Not a package identifier such as "com.example.game".</exception>
    public static void SetAppId(string appId)
    {
        if (appId is null || !PackageId().IsMatch(appId))
            throw new ArgumentException($"InstallTracker.SetAppId: '{appId}' is not a package identifier (dot-separated names such as com.example.game).", nameof(appId));
        AppId = appId;
    }

    /// <summary>
    /// Starts tracking this launch. Returns at once: the launch record is written off the main thread, and the
    /// result reaches the receiver on a later frame. A second start in the same process does nothing.
    /// </summary>
    /// <exception cref="ArgumentException">A bad key, a key other than the one set, or an empty receiver name.</exception>
    /// <exception cref="InvalidOperationException">No application identifier was set, or no world is running.</exception>
    public static void Start(string developerKey, string receiverNodeName)
    {
        CheckKey(developerKey, nameof(Start));
        if (string.IsNullOrWhiteSpace(receiverNodeName))
            throw new ArgumentException("InstallTracker.Start needs the name of the node that carries its receiver.", nameof(receiverNodeName));
        World world = World.Require();
        lock (Gate)
        {
            if (_developerKey is not null && _developerKey != developerKey)
                throw new ArgumentException("InstallTracker.Start was given a developer key other than the one set with SetDeveloperKey.", nameof(developerKey));
            if (AppId is null)
                throw new InvalidOperationException("InstallTracker.Start before SetAppId: the application identifier must be set first.");
            if (IsStarted)
                return;
            _developerKey = developerKey;
            IsStarted = true;
        }
        string appId = AppId;
        string dataDir = App.PersistentDataPath;
        SynchronizationContext main = world.MainThread;
        Task.Run(() =>
        {
            ConversionResult result;
            try
            {
                result = RecordLaunch(dataDir, appId);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                result = new ConversionResult(appId, "Unknown", false, 0, null, $"launch record unavailable: {e.Message}");
            }
            main.Post(_ => Deliver(world, receiverNodeName, result), null);
        });
    }

    /// <summary>Forgets the state of this process's start (tests start the tracker more than once).</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            _developerKey = null;
            AppId = null;
            IsStarted = false;
            LastResult = null;
        }
    }

    private static void Deliver(World world, string receiverNodeName, ConversionResult result)
    {
        LastResult = result;
        if (!ReferenceEquals(World.Current, world))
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
                record = JsonSerializer.Deserialize<LaunchRecord>(File.ReadAllText(path));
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
        // Written to a temporary file and moved over, so an interrupted write never leaves half a record.
        string temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(record));
        File.Move(temp, path, overwrite: true);
        return new ConversionResult(appId, "Organic", first, record.Launches, record.FirstLaunchUtc, null);
    }

    private static void CheckKey(string key, string operation)
    {
        if (key is null || !DeveloperKey().IsMatch(key))
            throw new ArgumentException($"InstallTracker.{operation}: the developer key must be 22 letters and digits.", nameof(key));
    }

    [GeneratedRegex("^[A-Za-z0-9]{22}$")]
    private static partial Regex DeveloperKey();

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageId();

    private sealed record LaunchRecord
    {
        public string AppId { get; init; } = "";
        public DateTime FirstLaunchUtc { get; init; }
        public int Launches { get; init; }
    }
}

/// <summary>What the tracker reports about this install: organic or not, first launch or not.</summary>
public sealed record ConversionResult(string AppId, string Status, bool IsFirstLaunch, int LaunchCount, DateTime? FirstLaunchUtc, string? Error);
