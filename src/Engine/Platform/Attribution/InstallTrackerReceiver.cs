using Engine.Core;
using Engine.Scene;

namespace Engine.Platform.Attribution;

/// <summary>
/// Receives the install tracker's results. Its node must carry the name handed to <see cref="InstallTracker.Start"/>
/// (by convention this class's name). It logs what arrived and raises <see cref="ConversionReceived"/>.
/// </summary>
public sealed class InstallTrackerReceiver : Behaviour
{
    /// <summary>Raised on the main thread when a result arrives.</summary>
    public event Action<ConversionResult>? ConversionReceived;

    public ConversionResult? Last { get; private set; }

    internal void Receive(ConversionResult result)
    {
        Last = result;
        if (result.Error is null)
            GameLog.Info($"InstallTracker: {result.AppId} launch {result.LaunchCount} ({(result.IsFirstLaunch ? "first launch" : "returning")}), {result.Status}.");
        else
            GameLog.Warning($"InstallTracker: {result.AppId}: {result.Error}");
        Trace.Hook(this, "Conversion", result.IsFirstLaunch ? "first-launch" : "returning");
        ConversionReceived?.Invoke(result);
    }
}
