using System.Globalization;

namespace Bench;

/// <summary>
/// What a measurement must reach: a largest ratio against its baseline (none when the ratio is only recorded) and,
/// for the in-process measurements that must not allocate, zero bytes per operation.
/// </summary>
public sealed record MeasurementTarget(double? MaxRatio, bool ZeroBytes)
{
    /// <summary>The target as one word for the RESULT line: "<=1.5,0B", "<=2.0", "0B".</summary>
    public override string ToString()
    {
        var parts = new List<string>(2);
        if (MaxRatio is { } max)
            parts.Add("<=" + max.ToString("0.0##", CultureInfo.InvariantCulture));
        if (ZeroBytes)
            parts.Add("0B");
        return parts.Count == 0 ? "recorded" : string.Join(",", parts);
    }
}
