namespace Engine.Particles;

/// <summary>
/// <see cref="Count"/> particles at once, <see cref="Time"/> seconds after the emitter starts playing, repeated
/// <see cref="Cycles"/> times <see cref="Interval"/> seconds apart (0 cycles: for as long as it plays). In a
/// template: <c>{ "time": 0, "count": 40, "cycles": 3, "interval": 0.5 }</c>.
/// </summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0f)
{
    /// <summary>The problem with this burst, or null when it is usable.</summary>
    internal string? Problem() =>
        !(float.IsFinite(Time) && Time >= 0) ? $"time must be 0 or more seconds, got {Time}"
        : Count < 0 ? $"count must be 0 or more, got {Count}"
        : Cycles < 0 ? $"cycles must be 0 (endless) or more, got {Cycles}"
        : !(float.IsFinite(Interval) && Interval >= 0) ? $"interval must be 0 or more seconds, got {Interval}"
        : Cycles != 1 && Interval <= 0 ? $"a burst of {(Cycles == 0 ? "endless" : Cycles.ToString(System.Globalization.CultureInfo.InvariantCulture))} cycles needs an interval above 0"
        : null;
}
