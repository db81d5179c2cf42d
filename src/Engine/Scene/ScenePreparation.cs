using System.Text.Json;
using Engine.Resources;

namespace Engine.Scene;

/// <summary>
/// The work of reading a scene before its nodes are built, in steps that may run on any thread, one at a time:
/// read the file and find the images it names; decode each image; parse the file. Progress counts bytes: the
/// file's size for reading, for parsing and for building the nodes (done on the main thread at the switch), and
/// each image file's size for decoding it.
/// </summary>
internal sealed class ScenePreparation
{
    private const int MaxPathLength = 260;

    private readonly AssetStore _assets;
    private readonly string _path;
    private readonly int _scene;
    private int _step;
    private string? _json;
    private List<(string Path, long Bytes)> _images = [];
    private long _sceneBytes;
    private long _total;
    private long _done;

    public ScenePreparation(AssetStore assets, string path, int scene)
    {
        _assets = assets;
        _path = path;
        _scene = scene;
    }

    /// <summary>The recipes of the root nodes, once the last step succeeded.</summary>
    public List<NodeRecipe>? Roots { get; private set; }

    /// <summary>Why the scene cannot be loaded (usually a <see cref="TemplateException"/> or an <see cref="ArgumentException"/>), once a step failed.</summary>
    public Exception? Error { get; private set; }

    public bool IsFinished => Roots is not null || Error is not null;

    /// <summary>Set when the load was replaced by another; the remaining steps do nothing.</summary>
    public volatile bool Cancelled;

    /// <summary>How much of the work before the switch is done, 0 to just under 1 (building the nodes is the rest).</summary>
    public float Fraction
    {
        get
        {
            long total = Interlocked.Read(ref _total);
            return total <= 0 ? 0f : Math.Min(1f, (float)((double)Interlocked.Read(ref _done) / total));
        }
    }

    /// <summary>Runs every remaining step on this thread.</summary>
    public void RunAll()
    {
        while (Step())
        {
        }
    }

    /// <summary>Runs the next step; false when the preparation has finished (or was cancelled).</summary>
    public bool Step()
    {
        if (IsFinished || Cancelled)
            return false;
        using ResourceUse.PreparingScope scope = ResourceUse.PrepareFor(_scene);
        try
        {
            if (_step == 0)
                ReadFile();
            else if (_step <= _images.Count)
                Decode(_images[_step - 1]);
            else
            {
                Roots = _assets.ReadScene(_path, _json!);
                _json = null;
                Interlocked.Add(ref _done, _sceneBytes);
            }
        }
        catch (Exception e)
        {
            // Anything a step throws ends the load with the reason on its handle; nothing escapes a worker unseen.
            Error = e;
        }
        _step++;
        return !IsFinished;
    }

    private void ReadFile()
    {
        _json = _assets.ReadTemplateText(_path);
        _sceneBytes = Math.Max(1, System.Text.Encoding.UTF8.GetByteCount(_json));
        _images = FindImages(_json);
        long imageBytes = _images.Sum(static i => i.Bytes);
        // Reading, parsing and building are each weighed as the file's size.
        Interlocked.Exchange(ref _total, 3 * _sceneBytes + imageBytes);
        Interlocked.Exchange(ref _done, _sceneBytes);
    }

    private void Decode((string Path, long Bytes) image)
    {
        try
        {
            _assets.LoadTexture(image.Path);
        }
        catch (InvalidDataException)
        {
            // Parsing reports a bad image as it always does (logged, the node draws nothing); it is not the scene's fault.
        }
        Interlocked.Add(ref _done, image.Bytes);
    }

    /// <summary>
    /// The images the scene text names, as text values that are the path of a PNG file in the resources folder or
    /// an atlas frame ("images/symbols#cherry"), with their file sizes. Text that is not valid JSON names none; the
    /// parse reports it.
    /// </summary>
    internal List<(string Path, long Bytes)> FindImages(string json)
    {
        var found = new List<(string, long)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, ResourceJson.Options);
            Walk(doc.RootElement, found, seen);
        }
        catch (JsonException)
        {
        }
        return found;
    }

    private void Walk(JsonElement e, List<(string, long)> found, HashSet<string> seen)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                    Walk(p.Value, found, seen);
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray())
                    Walk(item, found, seen);
                break;
            case JsonValueKind.String:
                string text = e.GetString()!;
                int hash = text.IndexOf('#');
                string path = hash > 0 ? text[..hash] : text;
                if (path.Length is 0 or > MaxPathLength || path.Contains(' ') || path.Contains("${", StringComparison.Ordinal) || !seen.Add(path))
                    return;
                try
                {
                    var file = new FileInfo(_assets.FileFor(path, ".png"));
                    if (file.Exists)
                        found.Add((path, Math.Max(1, file.Length)));
                }
                catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
                {
                }
                break;
        }
    }
}
