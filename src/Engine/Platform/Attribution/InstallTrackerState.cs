namespace Engine.Platform.Attribution;

/// <summary>One run's install-tracker start: what <see cref="InstallTracker"/> was handed and what it delivered.</summary>
internal sealed class InstallTrackerState
{
    public object Gate { get; } = new();

    public string? DeveloperKey { get; set; }

    public string? AppId { get; set; }

    public bool IsStarted { get; set; }

    public ConversionResult? LastResult { get; set; }

    public Task<ConversionResult>? RecordWrite { get; set; }
}
