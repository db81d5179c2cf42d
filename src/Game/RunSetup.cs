using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Resources;
using RiruvEzurud;

namespace Game;

/// <summary>
/// The run's state made before the host starts: its services, the component types, the game's and the window's
/// settings, and the first scene's file read ahead. <see cref="Start"/> makes it on a worker thread, so the window can
/// open meanwhile; only the window's own flags are needed before that (<see cref="WindowSettings.MultisampleBeforeOpen"/>).
/// </summary>
internal sealed class RunSetup(EngineServices services, WindowSettings window, string firstScene)
{
    public EngineServices Services { get; } = services;

    public WindowSettings Window { get; } = window;

    /// <summary>The scene the run starts with: --scene, else the settings' first scene.</summary>
    public string FirstScene { get; } = firstScene;

    /// <summary>
    /// Makes the set-up on a worker. The task's result is the set-up, or an exception: <see cref="SetupFailed"/> when
    /// the run cannot start (its message already written or to be written by the caller, with its exit code).
    /// </summary>
    public static Task<RunSetup> Start(GameOptions options) => Task.Run(() => Make(options));

    private static RunSetup Make(GameOptions options)
    {
        var services = new EngineServices();
        if (options.Dev && !DevRun.UseSourceResources(services.Assets))
            throw new SetupFailed(null, 1);

        GameSettings settings;
        WindowSettings windowSettings;
        try
        {
            FrameworkComponents.RegisterAll();
            settings = GameSettings.Load(services.Assets);
            GameSettings.Current = settings;
            windowSettings = WindowSettings.Load();
            StartupTimes.Mark("settings");
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new SetupFailed($"Game: cannot start: {e.Message}", 1);
        }

        App.Name = settings.GameName;
        JitProfile.Start(() => services.PersistentDataPath);
        services.Assets.Variables = settings.TemplateVariables;
        Engine.Core.Trace.Enabled = options.Trace;
        if (options.Seed is { } seed)
            services.Random.Seed(seed);
        string firstScene = options.Scene ?? settings.FirstScene;
        // The first scene is read here too; its load on the window's thread reports anything wrong with it.
        if (options.Preview is null)
            services.Assets.PrepareScene(firstScene);
        return new RunSetup(services, windowSettings, firstScene);
    }

    /// <summary>The run cannot start: <see cref="Exception.Message"/> says why (null when already written).</summary>
    public sealed class SetupFailed(string? message, int exitCode) : Exception(message ?? "")
    {
        public bool Written => message is null;

        public int ExitCode => exitCode;
    }
}
