using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Platform;

namespace Engine.Audio;

/// <summary>
/// The volumes of the mixer groups (<see cref="AudioGroup"/>), 0 to 1, which scale every sound played in them. They
/// are the player's settings: kept in <see cref="SettingsFileName"/> in the game's data folder
/// (<see cref="App.PersistentDataPath"/>), read the first time audio is used, and written half a second (real time)
/// after the last change, when the host shuts down, or on <see cref="Save"/>.
/// </summary>
/// <remarks>
/// The file is written to a temporary file, flushed to the disk and moved over the old one, so it is whole or absent.
/// A settings file that cannot be read as volumes is replaced with the defaults (every group at 1), with one warning
/// naming the file and what was wrong; a file that cannot be reached at all is left alone, and the defaults are used.
/// </remarks>
public sealed class AudioMixer
{
    /// <summary>The settings file's name in the game's data folder.</summary>
    public const string SettingsFileName = "audio.json";

    private const double SaveDelaySeconds = 0.5;
    private static readonly AudioGroup[] Groups = Enum.GetValues<AudioGroup>();

    private readonly float[] _volumes = new float[Groups.Length];
    private bool _loaded;
    private bool _dirty;
    private long _changedAt;

    internal AudioMixer()
    {
        Array.Fill(_volumes, 1f);
    }

    /// <summary>Raised after a group's volume changed, with the group, the old volume and the new one.</summary>
    public event Action<AudioGroup, float, float>? VolumeChanged;

    /// <summary>Where the volumes are kept: <see cref="SettingsFileName"/> in <see cref="App.PersistentDataPath"/>.</summary>
    public static string SettingsFile => Path.Combine(App.PersistentDataPath, SettingsFileName);

    /// <summary>The volume of <paramref name="group"/>, 0 to 1.</summary>
    public float GetVolume(AudioGroup group)
    {
        int i = Index(group);
        EnsureLoaded();
        return _volumes[i];
    }

    /// <summary>
    /// Sets the volume of <paramref name="group"/>; sounds playing in it change on this frame. The settings file is
    /// written once changes have rested for half a second, so a slider dragged every frame writes it once.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The volume is not a number from 0 to 1, or the group is unknown.</exception>
    public void SetVolume(AudioGroup group, float volume)
    {
        int i = Index(group);
        if (!(volume >= 0f && volume <= 1f))
            throw new ArgumentOutOfRangeException(nameof(volume), volume, $"{nameof(AudioMixer)}.{nameof(SetVolume)}({group}): a volume is a number from 0 (silent) to 1 (full).");
        EnsureLoaded();
        float old = _volumes[i];
        if (old == volume)
            return;
        _volumes[i] = volume;
        _dirty = true;
        _changedAt = Stopwatch.GetTimestamp();
        VolumeChanged?.Invoke(group, old, volume);
    }

    /// <summary>Writes the settings file now if a volume changed since it was last written.</summary>
    public void Save()
    {
        if (!_dirty)
            return;
        _dirty = false;
        Write(SettingsFile, "");
    }

    /// <summary>Once per frame: writes the file when changes have rested long enough.</summary>
    internal void SaveWhenRested()
    {
        if (_dirty && Stopwatch.GetElapsedTime(_changedAt).TotalSeconds >= SaveDelaySeconds)
            Save();
    }

    private static int Index(AudioGroup group)
    {
        int i = (int)group;
        if ((uint)i >= (uint)Groups.Length)
            throw new ArgumentOutOfRangeException(nameof(group), group, $"Unknown mixer group {i}; the groups are {string.Join(", ", Groups)}.");
        return i;
    }

    private void EnsureLoaded()
    {
        if (_loaded)
            return;
        _loaded = true;
        string file;
        string text;
        try
        {
            file = SettingsFile;
            if (!File.Exists(file))
                return;
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Warning($"Audio settings cannot be read ({e.Message}); every mixer group plays at volume 1 this run.");
            return;
        }
        string? problem = Parse(text, _volumes);
        if (problem is null)
            return;
        Array.Fill(_volumes, 1f);
        Write(file, $"Audio settings {file} are bad ({problem}); they were replaced with the defaults (every mixer group at volume 1).");
    }

    /// <summary>Reads the volumes of <paramref name="text"/> into <paramref name="volumes"/>; returns what was wrong, or null.</summary>
    private static string? Parse(string text, float[] volumes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            return $"not JSON: {e.Message}";
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return $"the file holds a {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object of volumes";
            foreach (AudioGroup group in Groups)
            {
                string key = KeyOf(group);
                if (!doc.RootElement.TryGetProperty(key, out JsonElement v))
                    continue;
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float volume) || !(volume >= 0f && volume <= 1f))
                    return $"\"{key}\" is {v.GetRawText()}; a volume is a number from 0 to 1";
                volumes[(int)group] = volume;
            }
        }
        return null;
    }

    private void Write(string file, string warning)
    {
        try
        {
            string? folder = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var json = new System.Text.StringBuilder("{");
            for (int i = 0; i < Groups.Length; i++)
                json.Append(i == 0 ? " " : ", ").Append('"').Append(KeyOf(Groups[i])).Append("\": ").Append(_volumes[i].ToString("0.###", CultureInfo.InvariantCulture));
            DurableFile.Write(file, System.Text.Encoding.UTF8.GetBytes(json.Append(" }\n").ToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Warning((warning.Length > 0 ? warning + " " : "") + $"Audio settings cannot be written to {file} ({e.Message}); the volumes hold for this run only.");
            return;
        }
        if (warning.Length > 0)
            GameLog.Warning(warning);
    }

    private static string KeyOf(AudioGroup group) => group switch
    {
        AudioGroup.Effects => "effects",
        AudioGroup.Music => "music",
        _ => group.ToString().ToLowerInvariant(),
    };
}
