/*
 * Runs the game without a window for a set stretch of game time and reports through the exit code
 * whether it held up. The arguments are parsed first, then the services and settings are prepared,
 * the host is built on them and the first scene loaded, and SoakRun.Run does the stepping and
 * judging. A bad command line returns 2, a failed start 1, and otherwise the result of SoakRun.Run
 * is returned.
 */
using System.Globalization;
using Engine.Hosting;
using Engine.Platform;
using Engine.Resources;
using RiruvEzurud;
using Soak;

// Soak SECONDS [--seed N]: the settings' first scene plus the stress load, headless, for SECONDS of game time.
const string Usage = "usage: Soak SECONDS [--seed N]";
// Zero means not given yet, as only finite values above 0 are accepted. "Soak 60 90" therefore
// takes 60 and rejects 90.
float seconds = 0;
int? seed = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
    {
        seed = s;
        i++;
    }
    else if (seconds == 0 && float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v > 0)
    {
        seconds = v;
    }
    else
    {
        Console.Error.WriteLine($"Soak: '{args[i]}' is not a number of seconds above 0 or a --seed N.");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
if (seconds == 0)
{
    Console.Error.WriteLine("Soak: give the soak's length in seconds of game time.");
    Console.Error.WriteLine(Usage);
    return 2;
}

// The run's state, set up before the host that runs on it.
var services = new EngineServices();
GameSettings settings;
try
{
    FrameworkComponents.RegisterAll();
    settings = GameSettings.Load(services.Assets);
    GameSettings.Current = settings;
}
catch (Exception e) when (e is InvalidDataException or IOException)
{
    Console.Error.WriteLine($"Soak: cannot start: {e.Message}");
    return 1;
}
App.Name = settings.GameName;
services.Assets.Variables = settings.TemplateVariables;
// Testing for null lets 0 count as a seed. Seeding comes before the scene loads, so draws made
// during loading follow it too.
if (seed is { } n)
    services.Random.Seed(n);

using var host = new Host(services: services);
try
{
    host.LoadScene(settings.FirstScene);
}
catch (TemplateException e)
{
    Console.Error.WriteLine($"Soak: cannot load the first scene: {e.Message}");
    return 1;
}
return SoakRun.Run(host, seconds, Console.Out);
