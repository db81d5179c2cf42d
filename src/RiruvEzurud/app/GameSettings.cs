using System.Text.Json;
using Engine.Resources;

namespace RiruvEzurud;

/// <summary>
/// The build's configuration, read from "settings.json" in the resources folder: the game's name and version,
/// the first scene, and the install-attribution values. Every missing or malformed entry is an error that names
/// the file and the entry; the developer key's value is never repeated in a message.
/// </summary>
public sealed class GameSettings
{
    public const string ResourcePath = "settings";

    private static GameSettings? _current;

    public required string GameName { get; init; }
    public required string Version { get; init; }
    public required string FirstScene { get; init; }
    public required string DeveloperKey { get; init; }
    public required string AppId { get; init; }
    public required string ReceiverNode { get; init; }

    /// <summary>The settings of this run, loaded on first use.</summary>
    public static GameSettings Current
    {
        get => _current ??= Load();
        set => _current = value;
    }

    /// <exception cref="InvalidDataException">
    /// The file is missing, not JSON, lacks an entry, or a path-valued entry ("firstScene") would leave the resources
    /// folder; the message starts with the file and names the entry.
    /// </exception>
    public static GameSettings Load() => Load(Assets.Current);

    /// <summary>Like <see cref="Load()"/>, from the resources folder of <paramref name="assets"/> (a run set up before its host starts).</summary>
    /// <exception cref="InvalidDataException">As for <see cref="Load()"/>.</exception>
    public static GameSettings Load(AssetStore assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        string file = $"resources/{ResourcePath}.json";
        string json;
        try
        {
            json = assets.ReadText(ResourcePath, ".json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{file} cannot be read: {e.Message}", e);
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, ResourceJson.Options);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{file} must hold one JSON object.");
            JsonElement attribution = Section(root, "attribution", file);
            return new GameSettings
            {
                GameName = Text(root, "gameName", file),
                Version = Text(root, "version", file),
                FirstScene = ResourcePathText(root, "firstScene", file),
                DeveloperKey = Text(attribution, "developerKey", file, "attribution."),
                AppId = Text(attribution, "appId", file, "attribution."),
                ReceiverNode = Text(attribution, "receiverNode", file, "attribution."),
            };
        }
        catch (JsonException e)
        {
            // The reader's own message may quote the text around the fault, which can hold the developer key: only
            // its wording is kept when it quotes nothing.
            string reason = e.Message.Split(" LineNumber:")[0];
            if (reason.Contains('\''))
                reason = "a value or punctuation there is malformed.";
            throw new InvalidDataException($"{file} is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1} of the line): {reason}", e);
        }
        catch (InvalidOperationException e) when (ResourceJson.IsInvalidTextError(e))
        {
            // The same, in a key: comparing names reads them as text.
            throw new InvalidDataException($"{file} holds a key that is not valid UTF-16 text (a lone surrogate escape).", e);
        }
    }

    private static JsonElement Section(JsonElement root, string name, string file) =>
        root.TryGetProperty(name, out JsonElement e) && e.ValueKind == JsonValueKind.Object
            ? e
            : throw new InvalidDataException($"{file} needs an object \"{name}\".");

    private static string Text(JsonElement obj, string name, string file, string prefix = "")
    {
        if (!obj.TryGetProperty(name, out JsonElement e) || e.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"{file} needs a non-empty text \"{prefix}{name}\".");
        string? text;
        try
        {
            text = e.GetString();
        }
        catch (InvalidOperationException)
        {
            // A lone surrogate escape ("\\ud800") parses as JSON but cannot be read as text. The value is not repeated.
            throw new InvalidDataException($"{file}: \"{prefix}{name}\" is not valid UTF-16 text (it holds a lone surrogate escape).");
        }
        return !string.IsNullOrWhiteSpace(text)
            ? text
            : throw new InvalidDataException($"{file} needs a non-empty text \"{prefix}{name}\".");
    }

    /// <summary>
    /// A text entry that names a resource: it must stay inside the resources folder (no "..", no rooted path, "/" as
    /// separator), checked here so that a bad value stops the start with the file and the key named instead of failing
    /// later where the path is used.
    /// </summary>
    private static string ResourcePathText(JsonElement obj, string name, string file)
    {
        string text = Text(obj, name, file);
        try
        {
            Assets.FileFor(text, ".json");
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"{file}: \"{name}\" is not a usable resource path: {e.Message}", e);
        }
        return text;
    }

    /// <summary>The values templates may insert into their texts as ${name}.</summary>
    public IReadOnlyDictionary<string, string> TemplateVariables => new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["gameName"] = GameName,
        ["version"] = Version,
    };
}
