using Engine.Core;
using Engine.Platform;
using Engine.Platform.Attribution;
using Engine.Platform.JavaBridge;
using Engine.Platform.Web;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.Tweening;

namespace Engine.Hosting;

/// <summary>
/// The state of one run of the engine: its quit request, screen size, random generator, resources (folder,
/// template variables, caches), tweens, active render target, install-tracker start, data folder, device model,
/// web-read limits and the Java bridge's file redirect. A host runs on one (<see cref="Host.Services"/>, also
/// <see cref="World.Services"/>); the engine's static entry points (<see cref="App"/>, <see cref="Display"/>,
/// <see cref="SharedRandom"/>, <see cref="Assets"/>, <see cref="Tweens"/>, <see cref="World.Current"/>...) reach
/// those of <see cref="Current"/>.
/// </summary>
/// <remarks>
/// <c>new Host()</c> makes fresh services, so each host starts clean. To set a run up before its host exists (the
/// game reads its settings and seeds the generator before the window opens), make the services, set them up and
/// hand them over:
/// <code>
/// var services = new EngineServices { PersistentDataPath = dataDir };
/// services.Random.Seed(7);
/// services.Assets.Variables = settings.TemplateVariables;
/// using var host = new Host(window, audio, services);
/// </code>
/// Several hosts may be alive at once (each with its own services); the newest one that is still alive is
/// current. One services object serves one live host at a time; a later host may take it over once the first is
/// disposed (its caches and set-up carry over, its quit request is cleared).
/// </remarks>
public sealed class EngineServices
{
    private static readonly object Gate = new();
    private static readonly List<EngineServices> Running = new();
    private static volatile EngineServices? _current;

    private string? _persistentDataPath;
    private string? _uniqueIdentifier;
    private string? _deviceModel;
    private TweenRunner _tweens = new(256);
    private RenderTarget? _activeTarget;
    private long _webMaxBodyBytes = WebRead.DefaultMaxBodyBytes;
    private TimeSpan _webTimeout = TimeSpan.FromSeconds(60);

    public EngineServices()
    {
        Assets = new AssetStore();
    }

    /// <summary>
    /// What the static entry points reach when no host is alive: tools that load resources or draw random numbers
    /// without running a world, and set-up before the first host. It is never handed to a host, so no host sees what
    /// was done to it.
    /// </summary>
    public static EngineServices Default { get; } = new();

    /// <summary>The services of the newest host that is still alive, else <see cref="Default"/>.</summary>
    public static EngineServices Current => _current ?? Default;

    /// <summary>The host running on these services; null before one takes them and after it is disposed.</summary>
    public Host? Host { get; private set; }

    /// <summary>The quit request and exit code of the run.</summary>
    public QuitState Quit { get; } = new();

    /// <summary>The screen size; the host sets it from its graphics.</summary>
    public ScreenSize Screen { get; } = new();

    /// <summary>The run's random generator (<see cref="SharedRandom"/>); seeded from the clock unless seeded.</summary>
    public GameRandom Random { get; } = new();

    /// <summary>The resources folder, template variables and the caches of what was loaded from it.</summary>
    public AssetStore Assets { get; }

    /// <summary>
    /// The runner that <see cref="Engine.Tweening.Tweens"/> starts tweens on; at first the one the world advances
    /// each frame. Another may be put in its place (a tool stepping tweens by hand); the world goes on advancing its own.
    /// </summary>
    /// <exception cref="ArgumentNullException">Set to null.</exception>
    public TweenRunner Tweens
    {
        get => _tweens;
        set => _tweens = value ?? throw new ArgumentNullException(nameof(value), $"{nameof(TweenRunner)}.{nameof(TweenRunner.Current)} may not be null; install a new {nameof(TweenRunner)} instead.");
    }

    /// <summary>The render target pixels are read from (<see cref="RenderTarget.Active"/>); a destroyed one reads as none.</summary>
    public RenderTarget? ActiveRenderTarget
    {
        get => EngineObject.IsAlive(_activeTarget) ? _activeTarget : null;
        set => _activeTarget = value;
    }

    /// <summary>
    /// The game's writable folder for this run (<see cref="App.PersistentDataPath"/>): when not set,
    /// <c>$QUILLMOSS_DATA_DIR</c> if set, else the user's local data folder plus <see cref="App.Name"/>. Created on
    /// first use. Set it to give a run (a test, a tool) a folder of its own.
    /// </summary>
    public string PersistentDataPath
    {
        get
        {
            if (_persistentDataPath is null)
            {
                string? overridePath = Environment.GetEnvironmentVariable("QUILLMOSS_DATA_DIR");
                string path = string.IsNullOrEmpty(overridePath)
                    ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), App.Name)
                    : overridePath;
                Directory.CreateDirectory(path);
                _persistentDataPath = path.Replace('\\', '/');
            }
            return _persistentDataPath;
        }
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value, nameof(PersistentDataPath));
            Directory.CreateDirectory(value);
            _persistentDataPath = value.Replace('\\', '/');
        }
    }

    /// <summary>The device model identifier (<see cref="Device.Model"/>); on the desktop the operating system and architecture.</summary>
    public string DeviceModel
    {
        // Made when first read, not with every set of services: a start-up need not format it.
        get => _deviceModel ??= "Desktop " + Environment.OSVersion.Platform.ToString() + " " + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString();
        set => _deviceModel = value;
    }

    /// <summary>
    /// Maps every path that a Java-bridge file class (<see cref="JavaObject"/>) opens to the path actually read, so a
    /// run can give a reader of "/proc/meminfo" a file of its own; null reads the path given.
    /// </summary>
    public Func<string, string>? FileRedirect { get; set; }

    /// <summary>The largest body a <see cref="WebRead"/> started in this run accepts; <see cref="WebRead.DefaultMaxBodyBytes"/> unless set.</summary>
    /// <exception cref="ArgumentOutOfRangeException">0 or less.</exception>
    public long WebMaxBodyBytes
    {
        get => _webMaxBodyBytes;
        set => _webMaxBodyBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(WebMaxBodyBytes)} must be above 0.");
    }

    /// <summary>The longest a <see cref="WebRead"/> started in this run may take, start to end of the body; 60 s unless set.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Zero or negative.</exception>
    public TimeSpan WebTimeout
    {
        get => _webTimeout;
        set => _webTimeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(WebTimeout)} must be above zero.");
    }

    /// <summary>The install tracker's start in this run (<see cref="InstallTracker"/>).</summary>
    internal InstallTrackerState InstallTracker { get; } = new();

    internal string UniqueIdentifier => _uniqueIdentifier ??= Device.MakeUniqueIdentifier();

    /// <summary>Called by a host as it starts: these services become current, and their quit request is cleared.</summary>
    /// <exception cref="ArgumentException">These are <see cref="Default"/>, or another live host runs on them.</exception>
    internal void Attach(Host host)
    {
        if (ReferenceEquals(this, Default))
            throw new ArgumentException("EngineServices.Default serves static calls made while no host runs and cannot be given to a host; give the host new EngineServices().", "services");
        lock (Gate)
        {
            if (Host is not null)
                throw new ArgumentException("These EngineServices already serve a live host; give each host its own (new EngineServices()), or dispose the first host before handing them on.", "services");
            Host = host;
            Quit.Clear();
            Running.Add(this);
            _current = this;
        }
    }

    /// <summary>Called by the host as it is disposed: the newest host still alive, if any, becomes current again.</summary>
    internal void Detach(Host host)
    {
        lock (Gate)
        {
            if (!ReferenceEquals(Host, host))
                return;
            Host = null;
            Running.Remove(this);
            _current = Running.Count > 0 ? Running[^1] : null;
        }
    }
}
