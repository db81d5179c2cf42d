using System.Globalization;
using Engine.Scene;

namespace Engine.Core;

/// <summary>
/// The lifecycle trace: one tab-separated line per event on standard output, with the fields frame, time (game
/// seconds), node (path from the scene root), component, event, then optional details. Off unless enabled.
/// </summary>
public static class Trace
{
    private static readonly object Gate = new();

    public static bool Enabled { get; set; }

    /// <summary>Where lines go; standard output unless a test redirects it.</summary>
    public static TextWriter Writer { get; set; } = Console.Out;

    /// <summary>A hook of a component ran (Create, FirstFrame, Destroy, Quit, or a panel hook such as OnShow).</summary>
    public static void Hook(Component component, string evt, string? details = null)
    {
        if (!Enabled)
            return;
        Write(SafePath(component), component.GetType().Name, evt, details);
    }

    /// <summary>An event not tied to a component, such as the application quitting.</summary>
    public static void Event(string node, string component, string evt, string? details = null)
    {
        if (!Enabled)
            return;
        Write(node, component, evt, details);
    }

    private static string SafePath(Component c)
    {
        try
        {
            return c.Node.Path;
        }
        catch (InvalidOperationException)
        {
            return "-";
        }
    }

    private static void Write(string node, string component, string evt, string? details)
    {
        World? w = World.Current;
        string frame = (w?.Frame ?? 0).ToString(CultureInfo.InvariantCulture);
        string time = (w?.TimeExact ?? 0).ToString("0.000", CultureInfo.InvariantCulture);
        string line = details is null
            ? $"{frame}\t{time}\t{node}\t{component}\t{evt}"
            : $"{frame}\t{time}\t{node}\t{component}\t{evt}\t{details}";
        lock (Gate)
        {
            Writer.WriteLine(line);
            Writer.Flush();
        }
    }
}
