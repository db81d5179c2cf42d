using Engine.Hosting;
using Engine.Scene;

namespace RiruvEzurud.Tests.screens;

/// <summary>The game's real first scene on a headless host, with the game's own resources and settings.</summary>
internal sealed class LaunchFixture : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "quillmoss-launch-" + Guid.NewGuid().ToString("N"));

    public LaunchFixture(int seed = 1)
    {
        // Set up as the game sets up its run before the window opens, then handed to a new host.
        var services = new EngineServices { PersistentDataPath = _dataDir };
        services.Assets.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        FrameworkComponents.RegisterAll();
        GameSettings.Current = GameSettings.Load(services.Assets);
        services.Assets.Variables = GameSettings.Current.TemplateVariables;
        Singleton<GameEventManager>.Destory();
        services.Random.Seed(seed);
        Host = new Host(services: services);
    }

    public Host Host { get; }

    public World World => Host.World;

    public void Load() => Host.LoadScene(GameSettings.Current.FirstScene);

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }
}
