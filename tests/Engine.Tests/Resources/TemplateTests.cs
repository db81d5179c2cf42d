/*
 * Checks how JSON in a temporary resources folder becomes live nodes: scenes go through
 * PrepareScene and LoadScene, templates through LoadTemplate and Instantiate. The tests write
 * their files with TempResources, load them through the static Assets class and inspect the
 * resulting nodes or the exception. Recorder components append lines such as "body:create@0" (tag,
 * hook, frame) to the static Recorder.Log, so the constructor empties that list before a test
 * starts. Malformed templates share one theory, which checks the error text and also that the
 * world is left as it was.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Resources;
using Engine.Scene;
using Engine.Tests.Scene;

namespace Engine.Tests.Resources;

public class TemplateTests : IDisposable
{
    /// <summary>
    /// The paths in Target, Leaf and Box are relative to the node that holds the component, so
    /// "body/leaf" starts below "panel". The tests rely on the child order body, later, hidden and
    /// on "hidden" being inactive, so changing either alters the expected hook log.
    /// </summary>
    private const string Panel = """
        {
          "name": "panel",
          "rect": { "size": [300, 200], "pivot": [0, 0] },
          "components": [
            { "type": "Recorder", "Tag": "panel" },
            { "type": "Fields", "Count": 3, "Speed": 1.5, "Title": "hi", "Flag": true, "Mode": "Fast", "Offset": [1, 2],
              "Tint": "#FF000080", "Target": "body/leaf", "Leaf": "body/leaf", "Box": "body" }
          ],
          "children": [
            { "name": "body", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [-10, -10], "position": [5, 6] },
              "components": [ { "type": "Recorder", "Tag": "body" } ],
              "children": [ { "name": "leaf", "position": [1, 2, 3], "layer": 5, "components": [ { "type": "Recorder", "Tag": "leaf" } ] } ] },
            { "name": "later", "components": [ { "type": "Recorder", "Tag": "later" } ] },
            { "name": "hidden", "active": false, "components": [ { "type": "Recorder", "Tag": "hidden" } ] }
          ]
        }
        """;

    private readonly TempResources _resources = new();
    private readonly Host _host;

    public TemplateTests()
    {
        _host = _resources.Host;
        Recorder.Log.Clear();
    }

    /// <summary>
    /// The host is disposed before the resources object it was taken from.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _resources.Dispose();
    }

    [Fact]
    public void APreparedSceneIsTheFileAsItWasReadAndIsUsedByOneLoadOnly()
    {
        // "${who}" in a file is replaced by the value of this dictionary, which is how the Title
        // field ends up as "first".
        Assets.Variables = new Dictionary<string, string> { ["who"] = "first" };
        _resources.Write("scenes/s", """{ "nodes": [ { "name": "a", "components": [ { "type": "Fields", "Title": "${who}" } ] } ] }""");
        Assets.PrepareScene("scenes/s");
        _host.LoadScene("scenes/s");
        Assert.Equal("first", _host.World.Roots.Single().GetComponent<Fields>()!.Title);

        // The next load reads the file again; so does a load after the variables change.
        _resources.Write("scenes/s", """{ "nodes": [ { "name": "b" } ] }""");
        _host.LoadScene("scenes/s");
        Assert.Equal("b", _host.World.Roots.Single().Name);
        _resources.Write("scenes/s", """{ "nodes": [ { "name": "a", "components": [ { "type": "Fields", "Title": "${who}" } ] } ] }""");
        Assets.PrepareScene("scenes/s");
        // The file was prepared while "who" was still "first". Getting "second" below shows that
        // assigning new variables makes the load ignore that prepared copy.
        Assets.Variables = new Dictionary<string, string> { ["who"] = "second" };
        _host.LoadScene("scenes/s");
        Assert.Equal("second", _host.World.Roots.Single().GetComponent<Fields>()!.Title);

        // What is wrong with a prepared file is reported by the load, as if it had read the file itself.
        _resources.Write("scenes/bad", """{ "nodes": [ { "name": "c", "components": [ { "type": "NoSuchType" } ] } ] }""");
        Assets.PrepareScene("scenes/bad");
        // PrepareScene did not throw for the same file, so the caller has only the load to watch
        // for errors.
        var error = Assert.Throws<TemplateException>(() => _host.LoadScene("scenes/bad"));
        Assert.Contains("NoSuchType", error.Message);
        // The failed load leaves the previous scene in place: its root "a" is still there.
        Assert.Equal("a", _host.World.Roots.Single().Name);
        // Preparing a file that does not exist is also quiet, and the load that follows throws.
        Assets.PrepareScene("scenes/none");
        Assert.Throws<TemplateException>(() => _host.LoadScene("scenes/none"));
    }

    [Fact]
    public void CopiesCarryTheirFieldsAndReferencesIntoTheirOwnNodes()
    {
        _resources.Write("ui/panel", Panel);
        var parent = new Node("Canvas", ui: true);
        Template template = Assets.LoadTemplate("ui/panel");
        // A second load of the same path gives the same Template object, so the copies below come
        // from one shared template.
        Assert.Same(template, Assets.LoadTemplate("ui/panel"));

        Node first = template.Instantiate(parent.Placement);
        // Without a parent the copy becomes a root of the current world.
        Node second = template.Instantiate();

        Assert.Same(parent.Placement, first.Placement.Parent);
        Assert.Contains(second, _host.World.Roots);
        Fields f = first.GetComponent<Fields>()!;
        Assert.Equal((3, 1.5f, "hi", true, Pace.Fast, new Vector2(1, 2)), (f.Count, f.Speed, f.Title, f.Flag, f.Mode, f.Offset));
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), f.Tint);
        Assert.Same(first.Find("body/leaf"), f.Target);
        // The same path text yields different things depending on the field: the node itself for
        // Target, its Recorder for Leaf, and the layout rect of "body" for Box.
        Assert.Same(first.Find("body/leaf")!.GetComponent<Recorder>(), f.Leaf);
        Assert.Same(first.Find("body")!.Rect, f.Box);
        Assert.Same(second.Find("body/leaf"), second.GetComponent<Fields>()!.Target);
        // References are resolved per copy. If they were resolved once on the template, both
        // copies would point at the same leaf.
        Assert.NotSame(f.Target, second.GetComponent<Fields>()!.Target);

        LayoutRect body = first.Find("body")!.Rect!;
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 1), new Vector2(-10, -10), new Vector2(5, 6)), (body.AnchorMin, body.AnchorMax, body.SizeDelta, body.AnchoredPosition));
        // The body stretches over its whole parent, so its size is the parent's plus its own size
        // value: 300 - 10 = 290 and 200 - 10 = 190.
        Assert.Equal(new Vector2(290, 190), body.Size);
        Assert.Equal(new Vector2(0, 0), first.Rect!.Pivot);
        Node leaf = first.Find("body/leaf")!;
        Assert.Equal((new Vector3(1, 2, 3), 5), (leaf.Placement.LocalPosition, leaf.Layer));
        Assert.False(first.Find("hidden")!.ActiveSelf);
    }

    [Fact]
    public void CreationHooksRunDuringInstantiateDepthFirstAndInactiveNodesWait()
    {
        _resources.Write("ui/panel", Panel);
        Node copy = Assets.LoadTemplate("ui/panel").Instantiate();

        Assert.Equal(new[] { "panel:create@0", "body:create@0", "leaf:create@0", "later:create@0" }, Recorder.Log);
        // Activation runs the waiting creation hook inside the SetActive call, without needing a
        // frame.
        copy.Find("hidden")!.SetActive(true);
        Assert.Equal("hidden:create@0", Recorder.Log[^1]);
    }

    [Fact]
    public void AnInactiveTemplateRootComesToLifeOnFirstActivation()
    {
        _resources.Write("off", """{ "name": "off", "active": false, "components": [ { "type": "Recorder", "Tag": "off" } ] }""");
        Node copy = Assets.LoadTemplate("off").Instantiate();
        _host.StepFrame();
        Assert.Empty(Recorder.Log);
        copy.SetActive(true);
        _host.StepFrame();
        Assert.Equal(new[] { "off:create@1", "off:first@2", "off:frame@2" }, Recorder.Log);
    }

    /// <summary>
    /// KID in capitals marks where a component's JSON goes. The replacement is case-sensitive, so
    /// the node name "kid" survives and errors can be expected at 'root/kid'. The Recorder on the
    /// root would log a creation line if hooks ran before the whole template had been accepted.
    /// </summary>
    private const string Kid = """{ "name": "root", "components": [ { "type": "Recorder", "Tag": "root" } ], "children": [ { "name": "kid", "components": [ KID ] }, { "name": "body" } ] }""";

    private static string WithKid(string component) => Kid.Replace("KID", component);

    /// <summary>
    /// A row holds the file name, its text (null means that no file is written) and phrases that
    /// must all occur in the message. Nodes without a usable name are reported as "(child)" or
    /// "(root)", and the range check on "layer" is probed with 32, the first value above the limit.
    /// </summary>
    public static TheoryData<string, string?, string[]> BadTemplates => new()
    {
        { "missing", null, new[] { "not found" } },
        { "not-json", """{ "name": "a", """, new[] { "not valid JSON" } },
        { "not-an-object", "[1, 2]", new[] { "one JSON object" } },
        { "unknown-type", WithKid("""{ "type": "Nope" }"""), new[] { "node 'root/kid'", "unknown component type 'Nope'" } },
        { "no-type", WithKid("""{ "Count": 1 }"""), new[] { "node 'root/kid'", "\"type\"" } },
        { "wrong-field-type", WithKid("""{ "type": "Fields", "Count": "three" }"""), new[] { "node 'root/kid'", "Fields.Count must be a whole number", "\"three\"" } },
        { "wrong-vector", WithKid("""{ "type": "Fields", "Offset": [1] }"""), new[] { "node 'root/kid'", "Fields.Offset must be an array of 2 numbers" } },
        { "wrong-enum", WithKid("""{ "type": "Fields", "Mode": "Crawl" }"""), new[] { "node 'root/kid'", "Fields.Mode must be one of Slow, Fast" } },
        { "unknown-field", WithKid("""{ "type": "Fields", "Colour": 1 }"""), new[] { "node 'root/kid'", "'Colour' is not a field of component Fields" } },
        { "missing-child", WithKid("""{ "type": "Fields", "Target": "nope/leaf" }"""), new[] { "node 'root/kid'", "Fields.Target refers to 'nope/leaf'" } },
        { "reference-without-component", """{ "name": "root", "components": [ { "type": "Fields", "Leaf": "body" } ], "children": [ { "name": "body" } ] }""", new[] { "node 'root'", "has no Recorder component" } },
        { "no-name", """{ "name": "root", "components": [ { "type": "Recorder" } ], "children": [ { "components": [] } ] }""", new[] { "node 'root/(child)'", "non-empty \"name\"" } },
        { "unnamed-root", """{ "name": "  " }""", new[] { "node '(root)'", "non-empty \"name\"" } },
        { "slash-in-name", """{ "name": "root", "children": [ { "name": "a/b" } ] }""", new[] { "node 'root/a/b'", "holds a \"/\"" } },
        { "unknown-node-key", """{ "name": "root", "children": [ { "name": "k", "colour": 1 } ] }""", new[] { "node 'root/k'", "unknown node key \"colour\"" } },
        { "layer-out-of-range", """{ "name": "root", "layer": 32 }""", new[] { "node 'root'", "\"layer\" must be 0 to 31" } },
        { "setter-refuses", WithKid("""{ "type": "Exploding", "Fuse": true }"""), new[] { "node 'root/kid'", "Exploding", "the fuse blew" } },
        { "constructor-throws", WithKid("""{ "type": "Unmakeable" }"""), new[] { "node 'root/kid'", "Unmakeable", "cannot be made" } },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void BadTemplateIsRefusedNamingFileAndNodeAndLeavesNothingBehind(string name, string? json, string[] phrases)
    {
        string path = "bad/" + name;
        if (json is not null)
            _resources.Write(path, json);
        var parent = new Node("parent");
        // Counted after the parent was made, since that node is a root too and would otherwise
        // look like a leftover.
        int roots = _host.World.Roots.Count;

        // Loading and instantiating share one lambda because the theory does not care which of the
        // two steps throws, only that the caller gets a TemplateException.
        var error = Assert.Throws<TemplateException>(() => Assets.LoadTemplate(path).Instantiate(parent.Placement));

        // The message begins with the path as the caller gave it, and the File property holds the
        // same text.
        Assert.StartsWith(path, error.Message);
        Assert.Equal(path, error.File);
        foreach (string phrase in phrases)
            Assert.Contains(phrase, error.Message);
        Assert.Equal(roots, _host.World.Roots.Count);
        Assert.Equal(0, parent.Placement.ChildCount);
        Assert.Empty(Recorder.Log);
        // A half-built node could stay silent until the next frame, so one is stepped before the
        // log is checked again.
        _host.StepFrame();
        Assert.Empty(Recorder.Log);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("ui/../../outside")]
    [InlineData("./ui/panel")]
    [InlineData("/etc/passwd")]
    [InlineData("ui\\panel")]
    [InlineData("C:/ui/panel")]
    [InlineData("")]
    public void ResourcePathsCannotLeaveTheResourcesFolder(string path)
    {
        // The panel really exists, so "./ui/panel" and "ui\panel" are turned down for how they are
        // written and not because nothing is found there.
        _resources.Write("ui/panel", Panel);
        var fromFileFor = Assert.Throws<ArgumentException>(() => Assets.FileFor(path, ".json"));
        var fromLoad = Assert.Throws<ArgumentException>(() => Assets.LoadTemplate(path));
        var fromScene = Assert.Throws<ArgumentException>(() => _host.LoadScene(path));
        // The three entry points must give the same kind of answer: the offending path in quotes,
        // or "must not be empty" when there is no path to quote.
        foreach (ArgumentException e in new[] { fromFileFor, fromLoad, fromScene })
            Assert.Contains(path.Length == 0 ? "must not be empty" : $"'{path}'", e.Message);
        if (path.Contains('\\'))
            Assert.Contains("backslash", fromFileFor.Message);
    }
}
