using System.Text;
using CsCheck;
using Engine.Tests.Tweening;

namespace Engine.Tests.Reliability;

/// <summary>
/// The template and scene loader against malformed files: mutations of the real prompt template and of a scene around
/// it, deep nesting, and texts that are not valid UTF-16. Each file either loads and builds, or is refused with a
/// <see cref="TemplateException"/> naming it; a refused file leaves no node of it in the scene.
/// </summary>
public sealed class TemplateFuzzTests : IDisposable
{
    private const int Iterations = 2_000;

    private static readonly byte[] PromptSample = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources/AssetBundleRes/Prompt/ui_prompt.json"));

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "template-fuzz-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();
    private readonly Host _host = new();
    private int _files;

    public TemplateFuzzTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "images"));
        // The host's resources folder is the game's until pointed at the fuzz folder; the settings are the host's own.
        foreach (string image in Directory.GetFiles(Path.Combine(Assets.Root, "images")))
            File.Copy(image, Path.Combine(_folder, "images", Path.GetFileName(image)));
        Directory.CreateDirectory(Path.Combine(_folder, "fuzz"));
        Assets.Root = _folder;
        Assets.Variables = new Dictionary<string, string> { ["gameName"] = "Fuzz", ["version"] = "1.0.0" };
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static byte[] SceneSample => Encoding.UTF8.GetBytes(
        "{ \"nodes\": [ { \"name\": \"Main Camera\", \"components\": [ { \"type\": \"Camera\", \"isMain\": true } ] }, " +
        Encoding.UTF8.GetString(PromptSample).Replace("\"type\": \"Canvas\",", "\"type\": \"Canvas\", \"camera\": \"/Main Camera\",") +
        " ] }");

    /// <summary>Writes <paramref name="bytes"/> as a new file (the loader caches by path) and returns its resource path.</summary>
    private string WriteFile(byte[] bytes)
    {
        string path = $"fuzz/f{_files++}";
        File.WriteAllBytes(Path.Combine(_folder, path + ".json"), bytes);
        return path;
    }

    private int NodesFrom(string path)
    {
        int n = 0;
        _host.World.VisitNodes(node => n += node.SourceFile == path ? 1 : 0);
        return n;
    }

    private static void AssertNamesFile(TemplateException e, string path)
    {
        Assert.Equal(path, e.File);
        Assert.StartsWith(path, e.Message);
    }

    [Fact]
    public void MutatedTemplatesLoadOrAreRefusedAndARefusedCopyLeavesNothing()
    {
        Assert.True(Assets.LoadTemplate(WriteFile(PromptSample)).Instantiate() is not null, "The unmutated sample must load.");
        Mutations.Of(PromptSample).Sample(bytes =>
        {
            string path = WriteFile(bytes);
            Template template;
            try
            {
                template = Assets.LoadTemplate(path);
            }
            catch (TemplateException e)
            {
                AssertNamesFile(e, path);
                return;
            }
            try
            {
                Node copy = template.Instantiate();
                _host.World.DestroyNow(copy);
            }
            catch (TemplateException e)
            {
                AssertNamesFile(e, path);
            }
            Assert.Equal(0, NodesFrom(path));
        }, iter: Iterations, threads: 1, seed: "0N0XIzNsQ0O2");
    }

    [Fact]
    public void MutatedScenesLoadOrAreRefusedAndARefusedSceneLeavesNothing()
    {
        _host.LoadScene(WriteFile(SceneSample));
        Mutations.Of(SceneSample).Sample(bytes =>
        {
            string path = WriteFile(bytes);
            try
            {
                _host.LoadScene(path);
            }
            catch (TemplateException e)
            {
                AssertNamesFile(e, path);
                Assert.Equal(0, NodesFrom(path));
            }
        }, iter: Iterations, threads: 1, seed: "0N0XIzNsQ0O2");
    }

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
        string path = WriteFile(Encoding.UTF8.GetBytes(json));
        var e = Assert.Throws<TemplateException>(() => Assets.LoadTemplate(path));
        AssertNamesFile(e, path);
        Assert.Contains("not valid JSON", e.Message);
        Assert.True(e.Message.Contains("depth", StringComparison.OrdinalIgnoreCase) || what.StartsWith("unclosed"), e.Message);
    }

    [Fact]
    public void NestingWithinTheLimitBuildsTheWholeChain()
    {
        string path = WriteFile(Encoding.UTF8.GetBytes(Nest("{\"name\":\"n\",\"children\":[", "]}", 62, "{\"name\":\"leaf\"}")));
        Node copy = Assets.LoadTemplate(path).Instantiate();
        Assert.Equal(63, NodesFrom(path));
        Assert.NotNull(copy.Placement.Find(string.Join('/', Enumerable.Repeat("n", 61)) + "/leaf"));
    }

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
        string path = WriteFile(Encoding.UTF8.GetBytes(json));
        var e = Assert.Throws<TemplateException>(() => Assets.LoadTemplate(path));
        AssertNamesFile(e, path);
        Assert.True(e.Message.Contains("UTF-16", StringComparison.OrdinalIgnoreCase), $"{where}: {e.Message}");
    }
}
