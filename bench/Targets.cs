/*
 * Ties each measurement name to its target and looks targets up by name. The names are plain
 * strings that must equal those the results carry: ResultReport sorts by position in this list and
 * puts unknown names last, and SummaryMode adds a missing result for a listed name that has none.
 */
namespace Bench;

/// <summary>Every measurement, in the order the summary reports them, with its target.</summary>
public static class Targets
{
    /// <summary>
    /// Moving an entry moves its line in the report, and a new entry shows up in --summary as not
    /// measured until some measurement returns a result of that name.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, MeasurementTarget Target)> All =
    [
        ("send-0", new(1.5, ZeroBytes: true)),
        ("send-1-ref", new(1.5, ZeroBytes: true)),
        ("send-1-val", new(1.5, ZeroBytes: true)),
        ("send-str", new(1.5, ZeroBytes: true)),
        ("send-reactive", new(0.5, ZeroBytes: false)),
        ("add-1k", new(1.5, ZeroBytes: false)),
        ("tweens-10k", new(2.0, ZeroBytes: true)),
        ("tweens-seq-10k", new(2.0, ZeroBytes: true)),
        ("tween-kill-10k", new(2.0, ZeroBytes: false)),
        ("frame-launch", new(5.0, ZeroBytes: true)),
        ("frame-idle", new(1.5, ZeroBytes: true)),
        ("frame-masked", new(1.5, ZeroBytes: true)),
        ("nodes-10k", new(2.0, ZeroBytes: false)),
        ("particles-10k", new(2.0, ZeroBytes: true)),
        ("slots-spin", new(2.5, ZeroBytes: true)),
        ("slots-frame", new(3.0, ZeroBytes: true)),
        ("slots-frame-drawn", new(3.0, ZeroBytes: true)),
        ("template-load", new(1.0, ZeroBytes: false)),
        ("startup", new(1.2, ZeroBytes: false)),
        ("loading-cpu", new(1.3, ZeroBytes: false)),
        ("idle-cpu", new(0.1, ZeroBytes: false)),
        ("rss", new(1.2, ZeroBytes: false)),
        ("startup-native", new(1.1, ZeroBytes: false)),
        ("loading-cpu-native", new(1.3, ZeroBytes: false)),
        ("idle-cpu-native", new(0.1, ZeroBytes: false)),
        ("rss-native", new(1.2, ZeroBytes: false)),
    ];

    /// <summary>
    /// Scans the list for an exact, case-sensitive match, so "rss" is found and "RSS" throws, with
    /// the known names in the message.
    /// </summary>
    public static MeasurementTarget For(string name)
    {
        foreach ((string n, MeasurementTarget t) in All)
        {
            if (n == name)
                return t;
        }
        throw new ArgumentException($"'{name}' is not a measurement; known: {string.Join(", ", All.Select(a => a.Name))}.", nameof(name));
    }
}
