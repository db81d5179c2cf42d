/*
 * Feeds intact, mutated, deeply nested and badly escaped JSON to the template and scene builder,
 * and checks what is left in a live world. Bytes go through TextOf into TemplateBuilder, and the
 * result goes on to Template.Instantiate or World.SwitchScene. Reads use differing paths, mostly
 * from NextPath, and nodes carry theirs as SourceFile, so NodesFrom and ImagesFrom can tell one
 * read's nodes from another's in the shared host. The mutation tests load the intact sample first,
 * so a reader that refused everything could not pass them.
 */
using System.Text;
using CsCheck;
using Engine.Hosting;
using Engine.Resources;
using Engine.Scene;
using Engine.Tests.Resources;
using Engine.Tests.Tweening;

namespace Engine.Tests.Reliability;

/// <summary>
/// The template and scene reading against malformed files: mutations of the real prompt template and of a scene around
/// it, deep nesting, and texts that are not valid UTF-16. Each file either reads and builds, or is refused with a
/// <see cref="TemplateException"/> naming it; a refused file leaves no node of it in the scene. The files are read
/// from memory with a stand-in loader; one test goes through the resources folder and its real loader.
/// </summary>
public sealed class TemplateFuzzTests : IDisposable
{
    private const int Iterations = 2_000;

    /// <summary>
    /// Read once from the test output folder, so the prompt file has to be copied there by the
    /// build; if it is missing, the type fails to initialise and the tests of this class fail with
    /// it.
    /// </summary>
    private static readonly byte[] PromptSample = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources/AssetBundleRes/Prompt/ui_prompt.json"));

    /// <summary>
    /// Handed both to the in-memory reads and to the asset store in the folder test, so that the
    /// two builds being compared start from the same values.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> Variables = new Dictionary<string, string> { ["gameName"] = "Fuzz", ["version"] = "1.0.0" };

    private readonly MemoryResources _loader = new();
    private readonly LogCapture _log = new();
    private readonly Host _host = new();
    /// <summary>
    /// xUnit makes a new instance for each test, so the count restarts at 0 together with a fresh
    /// host, and a path cannot meet nodes left by another test.
    /// </summary>
    private int _files;

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Places the prompt, as one JSON object, behind a camera node and points its canvas at that
    /// camera. Replace matches the exact text, spaces included: if the prompt file is laid out
    /// differently, nothing is replaced and the canvas gets no camera entry.
    /// </summary>
    private static byte[] SceneSample => Encoding.UTF8.GetBytes(
        "{ \"nodes\": [ { \"name\": \"Main Camera\", \"components\": [ { \"type\": \"Camera\", \"isMain\": true } ] }, " +
        Encoding.UTF8.GetString(PromptSample).Replace("\"type\": \"Canvas\",", "\"type\": \"Canvas\", \"camera\": \"/Main Camera\",") +
        " ] }");

    /// <summary>A new file name for each file read (as a resource path, as the loader would name it).</summary>
    private string NextPath() => $"fuzz/f{_files++}";

    /// <summary>The bytes as text, decoded as a file's text is read.</summary>
    private static string TextOf(byte[] bytes)
    {
        // Bytes that are not valid in the encoding become U+FFFD instead of throwing, so a flipped
        // byte still reaches the JSON reader. A lone surrogate can therefore arrive only through a
        // JSON escape.
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private Template ReadTemplate(string path, byte[] bytes) =>
        new(path, TemplateBuilder.ReadTemplate(path, TextOf(bytes), _loader, Variables));

    /// <summary>
    /// ReadScene runs as an argument, before SwitchScene is entered, so a scene refused while being
    /// read never starts the switch.
    /// </summary>
    private void LoadScene(string path, byte[] bytes) =>
        _host.World.SwitchScene(path, TemplateBuilder.ReadScene(path, TextOf(bytes), _loader, Variables), _host.Services.Assets.Use.NextNumber());

    private int NodesFrom(string path)
    {
        int n = 0;
        _host.World.VisitNodes(node => n += node.SourceFile == path ? 1 : 0);
        return n;
    }

    /// <summary>The names of the textures drawn by the images of nodes built from <paramref name="path"/>, sorted.</summary>
    private List<string> ImagesFrom(string path)
    {
        var names = new List<string>();
        _host.World.VisitNodes(node =>
        {
            if (node.SourceFile == path && node.GetComponent<Engine.UI.Image>() is { Sprite: { } sprite })
                names.Add(sprite.Texture.Name);
        });
        // Sorting makes the list independent of the visiting order. Duplicates stay, so two images
        // drawing one texture give two entries.
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private static void AssertNamesFile(TemplateException e, string path)
    {
        Assert.Equal(path, e.File);
        Assert.StartsWith(path, e.Message);
    }

    [Fact]
    public void MutatedTemplatesLoadOrAreRefusedAndARefusedCopyLeavesNothing()
    {
        Assert.True(ReadTemplate(NextPath(), PromptSample).Instantiate() is not null, "The unmutated sample must load.");
        // One thread, because the callback shares the file counter and the world; in parallel,
        // copies would be built and destroyed in the same world at once.
        Mutations.Of(PromptSample).Sample(bytes =>
        {
            string path = NextPath();
            Template template;
            try
            {
                template = ReadTemplate(path, bytes);
            }
            catch (TemplateException e)
            {
                AssertNamesFile(e, path);
                return;
            }
            // A template that reads well may still be refused while it is being built, when some
            // of its nodes may already exist.
            try
            {
                Node copy = template.Instantiate();
                _host.World.DestroyNow(copy);
            }
            catch (TemplateException e)
            {
                AssertNamesFile(e, path);
            }
            // Checked on both outcomes: an accepted copy was destroyed just above, and a refused
            // one has to have cleaned up after itself.
            Assert.Equal(0, NodesFrom(path));
        }, iter: Iterations, threads: 1, seed: "0N0XIzNsQ0O2");
    }

    [Fact]
    public void MutatedScenesLoadOrAreRefusedAndARefusedSceneLeavesNothing()
    {
        LoadScene(NextPath(), SceneSample);
        Mutations.Of(SceneSample).Sample(bytes =>
        {
            string path = NextPath();
            try
            {
                LoadScene(path, bytes);
            }
            catch (TemplateException e)
            {
                AssertNamesFile(e, path);
                // Counted only after a refusal, since an accepted scene is left standing in the
                // world.
                Assert.Equal(0, NodesFrom(path));
            }
        }, iter: Iterations, threads: 1, seed: "0N0XIzNsQ0O2");
    }

    [Fact]
    public void TheSamplesReadFromTheResourcesFolderBuildAsTheyDoFromMemory()
    {
        string folder = Path.Combine(Path.GetTempPath(), "template-fuzz-" + Guid.NewGuid().ToString("N"));
        // The host's own store: its folder is the game's until pointed at this one, and the setting goes with the host.
        AssetStore assets = _host.Services.Assets;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "images"));
            // Root still names the game's folder here, so the images have to be copied before it
            // is pointed at the temporary one.
            foreach (string image in Directory.GetFiles(Path.Combine(assets.Root, "images")))
                File.Copy(image, Path.Combine(folder, "images", Path.GetFileName(image)));
            Directory.CreateDirectory(Path.Combine(folder, "fuzz"));
            File.WriteAllBytes(Path.Combine(folder, "fuzz/prompt.json"), PromptSample);
            File.WriteAllBytes(Path.Combine(folder, "fuzz/scene.json"), SceneSample);
            // Takes the JSON of the last BrokenTexts row, so a row appended there changes what
            // this file holds.
            File.WriteAllBytes(Path.Combine(folder, "fuzz/broken.json"), Encoding.UTF8.GetBytes(BrokenTexts().Last()[1].ToString()!));
            assets.Root = folder;
            assets.Variables = Variables;

            _host.LoadScene("fuzz/scene");
            // Counted before the in-memory scene is loaded, because that load switches the world
            // away from this one.
            int fromFile = NodesFrom("fuzz/scene");
            LoadScene("fuzz/memory", SceneSample);
            Assert.Equal(fromFile, NodesFrom("fuzz/memory"));
            assets.LoadTemplate("fuzz/prompt").Instantiate();
            ReadTemplate("fuzz/prompt-memory", PromptSample).Instantiate();
            // Spelling out the names keeps the next comparison from passing on two empty lists.
            Assert.Equal(["images/button", "images/button", "images/dialog"], ImagesFrom("fuzz/prompt"));
            Assert.Equal(ImagesFrom("fuzz/prompt"), ImagesFrom("fuzz/prompt-memory"));
            Assert.Empty(_log.Errors);
            // Comes after the check for logged errors, so whatever this refusal logs cannot upset
            // it.
            AssertNamesFile(Assert.Throws<TemplateException>(() => assets.LoadTemplate("fuzz/broken")), "fuzz/broken");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The first three rows are balanced, so depth is the only thing wrong with their JSON. The
    /// last never closes its arrays and is malformed in two ways.
    /// </summary>
    public static TheoryData<string, string> DeepFiles() => new()
    {
        // Each level of children is two levels of JSON (the node object and its children array).
        { "children 5,000 deep", Nest("{\"name\":\"n\",\"children\":[", "]}", 5_000, "{\"name\":\"leaf\"}") },
        { "arrays 100,000 deep in a field", "{\"name\":\"n\",\"components\":[{\"type\":\"Label\",\"text\":" + Nest("[", "]", 100_000, "1") + "}]}" },
        { "objects 100,000 deep in rect", "{\"name\":\"n\",\"rect\":" + Nest("{\"a\":", "}", 100_000, "1") + "}" },
        { "unclosed arrays, 1,000,000", "{\"name\":\"n\",\"children\":" + new string('[', 1_000_000) },
    };

    private static string Nest(string open, string close, int depth, string inner)
    {
        // The capacity is the exact final length: "[" and "]" at depth 3 around "1" give
        // "[[[1]]]", which is 2 * 3 + 1 = 7 characters.
        var sb = new StringBuilder((open.Length + close.Length) * depth + inner.Length);
        for (int i = 0; i < depth; i++)
            sb.Append(open);
        sb.Append(inner);
        for (int i = 0; i < depth; i++)
            sb.Append(close);
        return sb.ToString();
    }

    [Theory]
    [MemberData(nameof(DeepFiles))]
    public void DeepNestingIsRefusedAsTooDeepNotWithACrash(string what, string json)
    {
        string path = NextPath();
        var e = Assert.Throws<TemplateException>(() => ReadTemplate(path, Encoding.UTF8.GetBytes(json)));
        AssertNamesFile(e, path);
        Assert.Contains("not valid JSON", e.Message);
        // The unclosed row may be refused for its missing brackets instead, so only the balanced
        // rows must mention depth.
        Assert.True(e.Message.Contains("depth", StringComparison.OrdinalIgnoreCase) || what.StartsWith("unclosed"), e.Message);
    }

    [Fact]
    public void NestingWithinTheLimitBuildsTheWholeChain()
    {
        string path = NextPath();
        Node copy = ReadTemplate(path, Encoding.UTF8.GetBytes(Nest("{\"name\":\"n\",\"children\":[", "]}", 62, "{\"name\":\"leaf\"}"))).Instantiate();
        // 62 wrapped nodes plus the leaf make 63. In JSON that is 62 * 2 + 1 = 125 nested levels.
        Assert.Equal(63, NodesFrom(path));
        // The path starts below the copy, which is itself the first "n", so 61 names remain before
        // the leaf.
        Assert.NotNull(copy.Placement.Find(string.Join('/', Enumerable.Repeat("n", 61)) + "/leaf"));
    }

    /// <summary>
    /// The doubled backslash leaves a plain ASCII escape in the JSON, so the text decodes cleanly
    /// and the bad surrogate appears only when the JSON string is unescaped.
    /// </summary>
    public static TheoryData<string, string> BrokenTexts() => new()
    {
        { "a node name", "{\"name\":\"\\ud800\"}" },
        { "a key", "{\"name\":\"n\",\"\\udc00\":1}" },
        { "a component type", "{\"name\":\"n\",\"components\":[{\"type\":\"Lab\\ud800el\"}]}" },
        { "a label text", "{\"name\":\"n\",\"components\":[{\"type\":\"Label\",\"text\":\"a\\udfffb\"}]}" },
        { "a sprite path", "{\"name\":\"n\",\"rect\":{},\"components\":[{\"type\":\"Image\",\"sprite\":\"images/\\ud800\"}]}" },
    };

    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public void AnEscapeThatIsNotValidUtf16IsRefusedNamingTheFile(string where, string json)
    {
        string path = NextPath();
        var e = Assert.Throws<TemplateException>(() => ReadTemplate(path, Encoding.UTF8.GetBytes(json)));
        AssertNamesFile(e, path);
        Assert.True(e.Message.Contains("UTF-16", StringComparison.OrdinalIgnoreCase), $"{where}: {e.Message}");
    }
}
