/*
 * Measures parsing two templates and building their nodes under two ways of finding a component's
 * fields. Setup reads both texts once and walks the parsed nodes to make a reflection-bound entry
 * for each component type they use. Both benchmarks then run the same Load and differ in the
 * lookup function they pass to it. Load destroys the nodes it builds, so they do not pile up in
 * the host's world from one call to the next.
 */
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Resources;
using Engine.Scene;

namespace Bench;

/// <summary>
/// template-load: the launch scene and the prompt template read from their text (parsed, converted with the images
/// already cached, nodes built off-scene), with component fields bound through the generated tables, against the
/// same with every field bound by reflection over the types' properties, as types without a table are.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("template-load")]
public class TemplateLoadBenchmarks
{
    private const string Scene = "scenes/launch";
    private const string Prompt = "AssetBundleRes/Prompt/ui_prompt";

    /// <summary>
    /// Keyed by the component's type name as the template spells it, and filled by Setup alone, so
    /// the timed code just reads it.
    /// </summary>
    private readonly Dictionary<string, ComponentRegistry.Entry> _reflected = new(StringComparer.Ordinal);
    private Host? _host;
    private string _scene = "";
    private string _prompt = "";

    [GlobalSetup]
    public void Setup()
    {
        GameSetup.Prepare();
        _host = new Host(services: GameSetup.Services);
        _scene = Assets.ReadText(Scene, ".json");
        _prompt = Assets.ReadText(Prompt, ".json");
        foreach (ParsedNode root in TemplateParser.ParseScene(Scene, _scene).Append(TemplateParser.ParseTemplate(Prompt, _prompt)))
            AddReflected(root);
        // Runs Load once for each side before timing starts, and compares the node counts they
        // return.
        if (_reflected.Values.Any(e => e.Generated) || Load(ComponentRegistry.Find) != Load(Reflected))
            throw new InvalidOperationException("Both sides must build the same nodes, one with generated tables only, one by reflection only.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public int ByReflection() => Load(Reflected);

    [Benchmark]
    public int GeneratedTables() => Load(ComponentRegistry.Find);

    /// <summary>
    /// Gives null for a type that neither template uses, since Setup enters just the types it meets
    /// there.
    /// </summary>
    private ComponentRegistry.Entry? Reflected(string name) => _reflected.GetValueOrDefault(name);

    private void AddReflected(ParsedNode node)
    {
        foreach (ParsedComponent c in node.Components)
        {
            ComponentRegistry.Entry entry = ComponentRegistry.Find(c.TypeName)!;
            if (!entry.Generated)
                throw new InvalidOperationException($"{c.TypeName} has no generated table.");
            // Field names match whatever their case, and of two names that differ just in case the
            // later one read replaces the earlier.
            var fields = new Dictionary<string, TemplateField>(StringComparer.OrdinalIgnoreCase);
#pragma warning disable IL2072 // The bench runs on the JIT, where every property is there.
            foreach (TemplateField f in ComponentRegistry.ReflectedFields(entry.Type))
#pragma warning restore IL2072
                fields[f.Name] = f;
            // Type and factory are taken from the generated entry, so the two sides differ in
            // their field tables alone. A type used by several nodes is entered again under the
            // same key, which replaces the entry instead of throwing.
            _reflected[c.TypeName] = new ComponentRegistry.Entry(entry.Type, entry.Create, fields);
        }
        foreach (ParsedNode child in node.Children)
            AddReflected(child);
    }

    /// <summary>Reads both files and builds their nodes off-scene, then destroys them; gives the number of nodes built.</summary>
    private int Load(Func<string, ComponentRegistry.Entry?> find)
    {
        World world = _host!.World;
        // Parsing is part of the timed work, but reading the files is not, as the texts are
        // already held in memory.
        var roots = TemplateBuilder.Prepare(Scene, TemplateParser.ParseScene(Scene, _scene), _host!.Services.Assets.Loader, _host.Services.Assets.Variables, find);
        roots.AddRange(TemplateBuilder.Prepare(Prompt, [TemplateParser.ParseTemplate(Prompt, _prompt)], _host.Services.Assets.Loader, _host.Services.Assets.Variables, find));
        List<Node> built = TemplateBuilder.BuildDetached(world, Scene, roots);
        int count = 0;
        foreach (Node root in built)
        {
            // Counted before the destroy, because the count walks the root's live children.
            count += Count(root);
            world.DestroyNow(root);
        }
        return count;
    }

    /// <summary>
    /// Counts the node itself plus its whole subtree: a root with two childless children gives 1 +
    /// 1 + 1 = 3.
    /// </summary>
    private static int Count(Node node)
    {
        int n = 1;
        for (int i = 0; i < node.Placement.ChildCount; i++)
            n += Count(node.Placement.GetChild(i).Node);
        return n;
    }
}
