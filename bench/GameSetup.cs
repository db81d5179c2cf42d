using Engine.Hosting;
using Engine.Platform;
using RiruvEzurud;

namespace Bench;

/// <summary>
/// What the game does before its first scene, for benchmarks that load scenes in this process: the framework's
/// components, the settings, the template variables, and a data folder of its own for the install record. Hosts of
/// the benchmarks run one after the other on <see cref="Services"/>, so they share its caches as one game would.
/// </summary>
public static class GameSetup
{
    private static bool _done;

    /// <summary>The run's state the benchmark hosts share; set by <see cref="Prepare"/>.</summary>
    public static EngineServices Services { get; private set; } = null!;

    public static void Prepare()
    {
        if (_done)
            return;
        _done = true;
        string data = Path.Combine(Path.GetTempPath(), "bench-data-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        Environment.SetEnvironmentVariable("QUILLMOSS_DATA_DIR", data);
        FrameworkComponents.RegisterAll();
        Services = new EngineServices();
        GameSettings settings = GameSettings.Load(Services.Assets);
        GameSettings.Current = settings;
        App.Name = settings.GameName;
        Services.Assets.Variables = settings.TemplateVariables;
        Services.Random.Seed(7);
    }
}
