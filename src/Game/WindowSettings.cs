using System.Text.Json;
using Engine.Resources;

namespace Game;

/// <summary>
/// How the game's window runs, from optional entries of resources/settings.json: <c>"multisample"</c> (4x
/// multisampled edges, off by default: a software renderer pays several times the drawing's CPU for it),
/// <c>"continuousFrames"</c> (draw every frame even when nothing moves, off by default) and <c>"fullRedraw"</c>
/// (draw every changed frame whole instead of only the rectangle that changed, off by default).
/// </summary>
internal sealed class WindowSettings
{
    public bool Multisample { get; private init; }

    public bool ContinuousFrames { get; private init; }

    public bool FullRedraw { get; private init; }

    /// <summary>
    /// Whether the window opens multisampled, known before the settings are parsed where it can be: a settings file
    /// whose text cannot name <c>"multisample"</c> (the word is not in it, and no escape could spell it) leaves it off
    /// without waiting. Otherwise <paramref name="parsed"/> gives the parsed value, or null when the settings cannot be
    /// used (the start stops; the reason comes with the set-up).
    /// </summary>
    public static bool? MultisampleBeforeOpen(Func<bool?> parsed)
    {
        string? text;
        try
        {
            text = Assets.ReadText("settings", ".json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            text = null;
        }
        return MultisampleBeforeOpen(text, parsed);
    }

    /// <summary>As <see cref="MultisampleBeforeOpen(Func{bool?})"/>, for the settings file's text (null when it cannot be read).</summary>
    internal static bool? MultisampleBeforeOpen(string? text, Func<bool?> parsed) =>
        text is null || text.Contains("multisample", StringComparison.Ordinal) || text.Contains('\\') ? parsed() : false;

    /// <exception cref="InvalidDataException">The file cannot be read or parsed, or an entry is not true or false.</exception>
    public static WindowSettings Load()
    {
        const string file = "resources/settings.json";
        try
        {
            using JsonDocument doc = JsonDocument.Parse(Assets.ReadText("settings", ".json"), ResourceJson.Options);
            return new WindowSettings
            {
                Multisample = Flag(doc.RootElement, "multisample", file),
                ContinuousFrames = Flag(doc.RootElement, "continuousFrames", file),
                FullRedraw = Flag(doc.RootElement, "fullRedraw", file),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"{file} cannot be read for the window's settings: {e.Message.Split(" LineNumber:")[0]}", e);
        }
    }

    private static bool Flag(JsonElement root, string name, string file)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out JsonElement e))
            return false;
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"{file}: \"{name}\" must be true or false, got {e.ValueKind.ToString().ToLowerInvariant()}."),
        };
    }
}
