using System.Globalization;

namespace Bench;

/// <summary>
/// One measurement's outcome. <see cref="Ratio"/> is the measured figure over its baseline's, both taken in the same
/// run (NaN when it could not be measured; <see cref="Detail"/> then says why). <see cref="Bytes"/> is what one
/// operation allocated, for the in-process measurements.
/// </summary>
public sealed record MeasurementResult(string Name, double Ratio, MeasurementTarget Target, long? Bytes, string Detail)
{
    public bool Measured => double.IsFinite(Ratio);

    public bool Ok =>
        Measured
        && (Target.MaxRatio is not { } max || Ratio <= max)
        && (!Target.ZeroBytes || Bytes == 0);

    /// <summary>The machine-read line: <c>RESULT name ratio=R target=T ok</c> (or FAIL).</summary>
    public string ResultLine() =>
        $"RESULT {Name} ratio={(Measured ? Ratio.ToString("0.000", CultureInfo.InvariantCulture) : "n/a")} target={Target} {(Ok ? "ok" : "FAIL")}";

    public static MeasurementResult Missing(string name, string why) => new(name, double.NaN, Targets.For(name), null, why);
}
