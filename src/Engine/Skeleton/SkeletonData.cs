using System.Text.Json;
using Engine.Resources;

namespace Engine.Skeleton;

/// <summary>
/// What a skeleton can play: named animations with their durations, and the default mix (cross-fade) duration used
/// when one animation replaces another on a track. Build one in code with <see cref="AddAnimation"/>, or load a
/// resources file with <see cref="Load"/>:
/// <code>
/// { "defaultMix": 0.2, "animations": { "idle": 1.5, "win": { "duration": 2, "frames": 8 } } }
/// </code>
/// An animation is its duration in seconds, or an object with "duration" and, optionally, "frames" (pictures in a
/// sprite sheet, 1 when left out). "defaultMix" is optional (0).
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletonAnimation> _animations = new(StringComparer.Ordinal);
    private float _defaultMix;

    public SkeletonData(string name = "Skeleton")
    {
        Name = name ?? "";
    }

    /// <summary>Names the data in messages: the file it came from, or what the code called it.</summary>
    public string Name { get; }

    /// <summary>Seconds over which a newly set animation fades in over the one it replaces; 0 switches at once.</summary>
    public float DefaultMix
    {
        get => _defaultMix;
        set
        {
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Skeleton '{Name}': the default mix must be a finite number of seconds, 0 or more.");
            _defaultMix = value;
        }
    }

    public IEnumerable<SkeletonAnimation> Animations => _animations.Values;

    /// <summary>Adds an animation; names are unique within one skeleton.</summary>
    public SkeletonAnimation AddAnimation(string name, float duration, int frames = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(duration) || duration < 0)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, $"Skeleton '{Name}', animation '{name}': the duration must be a finite number of seconds, 0 or more.");
        if (frames < 1)
            throw new ArgumentOutOfRangeException(nameof(frames), frames, $"Skeleton '{Name}', animation '{name}': an animation has at least one frame.");
        if (_animations.ContainsKey(name))
            throw new ArgumentException($"Skeleton '{Name}' already has an animation named '{name}'.", nameof(name));
        var animation = new SkeletonAnimation(name, duration, frames);
        _animations.Add(name, animation);
        return animation;
    }

    /// <summary>The animation called <paramref name="name"/>, or null.</summary>
    public SkeletonAnimation? FindAnimation(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _animations.GetValueOrDefault(name);
    }

    /// <summary>Reads the skeleton file at <paramref name="resourcePath"/> (a ".json" file under the resources folder).</summary>
    /// <exception cref="InvalidDataException">The file is missing, unreadable or bad; the message names it.</exception>
    public static SkeletonData Load(string resourcePath)
    {
        string json;
        try
        {
            json = Assets.ReadText(resourcePath, ".json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidDataException($"Skeleton '{resourcePath}' cannot be read: {e.Message}", e);
        }
        return Parse(resourcePath, json);
    }

    /// <summary>Reads skeleton JSON (see the class summary); <paramref name="source"/> names it in errors and becomes its <see cref="Name"/>.</summary>
    /// <exception cref="InvalidDataException">The JSON is bad; the message names the source and the animation.</exception>
    public static SkeletonData Parse(string source, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, ResourceJson.Options);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Bad(source, "the file must be one JSON object with \"animations\".");
            var data = new SkeletonData(source);
            if (root.TryGetProperty("defaultMix", out JsonElement mix))
            {
                if (mix.ValueKind != JsonValueKind.Number || !(mix.GetSingle() is var m && float.IsFinite(m) && m >= 0))
                    throw Bad(source, $"\"defaultMix\" must be a number of seconds, 0 or more, got {mix.GetRawText()}.");
                data.DefaultMix = m;
            }
            if (!root.TryGetProperty("animations", out JsonElement animations) || animations.ValueKind != JsonValueKind.Object)
                throw Bad(source, "\"animations\" must be an object from names to durations.");
            foreach (JsonProperty p in animations.EnumerateObject())
            {
                (float duration, int frames) = ReadAnimation(source, p);
                if (p.Name.Length == 0)
                    throw Bad(source, "an animation name must not be empty.");
                if (data._animations.ContainsKey(p.Name))
                    throw Bad(source, $"animation \"{p.Name}\" appears twice.");
                data.AddAnimation(p.Name, duration, frames);
            }
            return data;
        }
        catch (JsonException e)
        {
            throw Bad(source, $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        catch (FormatException e)
        {
            throw Bad(source, $"a number is out of range: {e.Message}", e);
        }
    }

    private static (float Duration, int Frames) ReadAnimation(string source, JsonProperty p)
    {
        JsonElement v = p.Value;
        JsonElement durationEl = v;
        int frames = 1;
        if (v.ValueKind == JsonValueKind.Object)
        {
            if (!v.TryGetProperty("duration", out durationEl))
                throw Bad(source, $"animation \"{p.Name}\" needs a \"duration\".");
            if (v.TryGetProperty("frames", out JsonElement framesEl) && !(framesEl.ValueKind == JsonValueKind.Number && framesEl.TryGetInt32(out frames) && frames >= 1))
                throw Bad(source, $"animation \"{p.Name}\": \"frames\" must be a whole number, 1 or more, got {framesEl.GetRawText()}.");
        }
        if (durationEl.ValueKind != JsonValueKind.Number || !(durationEl.GetSingle() is var d && float.IsFinite(d) && d >= 0))
            throw Bad(source, $"animation \"{p.Name}\": the duration must be a number of seconds, 0 or more, got {durationEl.GetRawText()}.");
        return (d, frames);
    }

    private static InvalidDataException Bad(string source, string problem, Exception? inner = null) =>
        new($"Skeleton '{source}': {problem}", inner);

    public override string ToString() => $"Skeleton '{Name}' ({_animations.Count} animations)";
}
