using Engine.Platform.Attribution;
using Engine.Scene;

namespace RiruvEzurud;

/// <summary>
/// The start-up component of the first scene. On its first frame it hands the application's identity to the
/// install tracker and starts it: developer key, then application identifier, then start. The visible start-up
/// does not wait for it. An error in one call ends the sequence there (the engine logs it).
/// </summary>
public class GameInit : Behaviour
{
    protected override void OnFirstFrame()
    {
        GameSettings settings = GameSettings.Current;
        InstallTracker.SetDeveloperKey(settings.DeveloperKey);
        InstallTracker.SetAppId(settings.AppId);
        InstallTracker.Start(settings.DeveloperKey, settings.ReceiverNode);
    }

    protected override void OnFrame()
    {
    }
}
