using Engine;
using RiruvEzurud;

namespace RiruvEzurud.Tests.screens;

/// <summary>The game's real first scene on a headless host, with the game's own resources and settings.</summary>
internal sealed class LaunchFixture : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "quillmoss-launch-" + Guid.NewGuid().ToString("N"));

    public LaunchFixture(int seed = 1)
    {
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        FrameworkComponents.RegisterAll();
        GameSettings.Current = GameSettings.Load();
        Assets.Variables = GameSettings.Current.TemplateVariables;
        Directory.CreateDirectory(_dataDir);
        App.PersistentDataPath = _dataDir;
        InstallTracker.ResetForTests();
        Singleton<GameEventManager>.Destory();
        SharedRandom.Seed(seed);
        Host = new Host();
    }

    public Host Host { get; }

    public World World => Host.World;

    public void Load() => Host.LoadScene(GameSettings.Current.FirstScene);

    public void Dispose()
    {
        Host.Dispose();
        InstallTracker.ResetForTests();
        App.PersistentDataPath = null!;
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        Directory.Delete(_dataDir, recursive: true);
    }
}
