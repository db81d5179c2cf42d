using Engine;
using RiruvEzurud;

namespace Bench;

/// <summary>
/// What the game does before its first scene, for benchmarks that load scenes in this process: the framework's
/// components, the settings, the template variables, and a data folder of its own for the install record.
/// </summary>
public static class GameSetup
{
    private static bool _done;

    public static void Prepare()
    {
        if (_done)
            return;
        _done = true;
        string data = Path.Combine(Path.GetTempPath(), "bench-data-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        Environment.SetEnvironmentVariable("QUILLMOSS_DATA_DIR", data);
        FrameworkComponents.RegisterAll();
        GameSettings settings = GameSettings.Load();
        GameSettings.Current = settings;
        App.Name = settings.GameName;
        Assets.Variables = settings.TemplateVariables;
        SharedRandom.Seed(7);
    }
}
