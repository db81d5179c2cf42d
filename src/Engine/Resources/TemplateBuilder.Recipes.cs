using System.Text.Json;
using Engine.Scene;

namespace Engine.Resources;

internal static partial class TemplateBuilder
{
    /// <summary>Parses the text of a template file and makes the recipe of its root node (see <see cref="Prepare"/>).</summary>
    public static NodeRecipe ReadTemplate(string file, string json, IResourceLoader loader, IReadOnlyDictionary<string, string> variables) =>
        Prepare(file, [TemplateParser.ParseTemplate(file, json)], loader, variables)[0];

    /// <summary>Parses the text of a scene file and makes the recipes of its root nodes (see <see cref="Prepare"/>).</summary>
    public static List<NodeRecipe> ReadScene(string file, string json, IResourceLoader loader, IReadOnlyDictionary<string, string> variables) =>
        Prepare(file, TemplateParser.ParseScene(file, json), loader, variables);

    /// <summary>
    /// Makes the recipes of parsed root nodes: looks up each component type in the <see cref="ComponentRegistry"/>,
    /// converts each field value to its field's type (loading the resources it names through
    /// <paramref name="loader"/>, replacing <c>${name}</c> in texts from <paramref name="variables"/>), and finds the
    /// node each reference field names, also across roots. Every problem is a <see cref="TemplateException"/>
    /// naming <paramref name="file"/>, the node path and the field; then no recipe is made.
    /// <paramref name="findComponent"/> looks component types up in place of the registry (for measurements).
    /// </summary>
    public static List<NodeRecipe> Prepare(string file, IReadOnlyList<ParsedNode> roots, IResourceLoader loader, IReadOnlyDictionary<string, string> variables,
        Func<string, ComponentRegistry.Entry?>? findComponent = null)
    {
        var maker = new RecipeMaker(file, roots, loader, variables, findComponent ?? ComponentRegistry.Find);
        try
        {
            return maker.MakeAll();
        }
        catch (InvalidOperationException e) when (ResourceJson.IsInvalidTextError(e))
        {
            throw TemplateJson.InvalidText(file, maker.Reading, e);
        }
    }

    private sealed class RecipeMaker(string file, IReadOnlyList<ParsedNode> roots, IResourceLoader loader, IReadOnlyDictionary<string, string> variables,
        Func<string, ComponentRegistry.Entry?> findComponent)
    {
        private readonly TemplateConverter _converter = new(new TemplateJson(file), loader, variables);
        private readonly Dictionary<ParsedNode, NodeRecipe> _made = new();
        private readonly List<(ComponentRecipe Component, TemplateField Field, ParsedNode Owner, string Path)> _references = new();

        /// <summary>The path of the node being made, for errors that surface outside its checks (texts that are not valid UTF-16).</summary>
        public string? Reading { get; private set; }

        public List<NodeRecipe> MakeAll()
        {
            var made = new List<NodeRecipe>(roots.Count);
            foreach (ParsedNode root in roots)
                made.Add(Make(root));
            foreach (var (component, field, owner, path) in _references)
                Resolve(component, field, owner, path);
            return made;
        }

        private NodeRecipe Make(ParsedNode parsed)
        {
            Reading = parsed.Path;
            var recipe = new NodeRecipe
            {
                Name = parsed.Name,
                Path = parsed.Path,
                Active = parsed.Active,
                Layer = parsed.Layer,
                IsUI = parsed.IsUI,
                Position = parsed.Position,
                Rotation = parsed.Rotation,
                Scale = parsed.Scale,
                AnchorMin = parsed.AnchorMin,
                AnchorMax = parsed.AnchorMax,
                Pivot = parsed.Pivot,
                Size = parsed.Size,
                AnchoredPosition = parsed.AnchoredPosition,
            };
            _made[parsed] = recipe;
            foreach (ParsedComponent c in parsed.Components)
                recipe.Components.Add(MakeComponent(c, parsed));
            foreach (ParsedNode child in parsed.Children)
                recipe.Children.Add(Make(child));
            return recipe;
        }

        private ComponentRecipe MakeComponent(ParsedComponent c, ParsedNode owner)
        {
            string typeName = c.TypeName;
            ComponentRegistry.Entry entry = findComponent(typeName)
                ?? throw new TemplateException(file, owner.Path, $"unknown component type '{typeName}'; only registered component types can be used.");
            if (typeof(Placement).IsAssignableFrom(entry.Type))
                throw new TemplateException(file, owner.Path, $"'{typeName}' is a placement; use the node's \"rect\" or \"position\" keys instead.");
            var recipe = new ComponentRecipe { TypeName = typeName, Entry = entry };
            foreach (var (name, value) in c.Fields)
            {
                if (!entry.Fields.TryGetValue(name, out TemplateField? field))
                    throw new TemplateException(file, owner.Path, $"'{name}' is not a field of component {typeName} (fields: {string.Join(", ", entry.Fields.Keys)}).");
                string what = $"{typeName}.{field.PropertyName}";
                Type t = field.FieldType;
                if (typeof(Node).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
                {
                    if (value.ValueKind != JsonValueKind.String)
                        throw new TemplateException(file, owner.Path, $"{what} refers to a node: give a child path text (\".\" for this node), got {TemplateJson.Describe(value)}.");
                    _references.Add((recipe, field, owner, value.GetString()!));
                    continue;
                }
                recipe.Values.Add((field, _converter.Convert(value, t, owner.Path, what)));
            }
            return recipe;
        }

        private void Resolve(ComponentRecipe component, TemplateField field, ParsedNode owner, string path)
        {
            Reading = owner.Path;
            ParsedNode? target = Find(owner, path);
            string what = $"{component.TypeName}.{field.PropertyName}";
            if (target is null)
                throw new TemplateException(file, owner.Path, $"{what} refers to '{path}', which is not a child path of this node.");
            Type t = field.FieldType;
            NodeRecipe made = _made[target];
            if (typeof(Component).IsAssignableFrom(t) && !typeof(Placement).IsAssignableFrom(t) && !made.Components.Exists(c => t.IsAssignableFrom(c.Entry.Type)))
                throw new TemplateException(file, owner.Path, $"{what} refers to '{path}', which has no {t.Name} component.");
            if (t == typeof(LayoutRect) && !target.IsUI)
                throw new TemplateException(file, owner.Path, $"{what} refers to '{path}', which is not a UI node (it has no \"rect\").");
            component.References.Add((field, made));
        }

        /// <summary>
        /// A child path from <paramref name="from"/>, or, starting with "/", a path whose first step names a root node of
        /// this file (so a scene's canvas can name a camera on another root: "/Main Camera").
        /// </summary>
        private ParsedNode? Find(ParsedNode from, string path)
        {
            ParsedNode current = from;
            string[] steps = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            int first = 0;
            if (path.StartsWith('/'))
            {
                if (steps.Length == 0 || roots.FirstOrDefault(r => r.Name == steps[0]) is not { } root)
                    return null;
                current = root;
                first = 1;
            }
            foreach (string step in steps.AsSpan(first))
            {
                if (step == ".")
                    continue;
                ParsedNode? next = current.Children.Find(c => c.Name == step);
                if (next is null)
                    return null;
                current = next;
            }
            return current;
        }
    }
}
