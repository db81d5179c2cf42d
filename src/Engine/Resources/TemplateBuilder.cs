using Engine.Scene;

namespace Engine.Resources;

/// <summary>
/// Builds scene nodes from node recipes (made by <see cref="Prepare"/>): first the whole tree off-scene, then it is
/// attached in one step.
/// </summary>
internal static partial class TemplateBuilder
{
    public static Node Build(World world, string file, NodeRecipe root, Placement? parent) =>
        BuildAll(world, file, new[] { root }, parent)[0];

    /// <summary>
    /// Builds every root off-scene, resolves references (also across roots), then attaches all of them and brings
    /// them to life, root by root. If anything fails before attaching, nothing is left in the scene and no hook ran.
    /// </summary>
    public static List<Node> BuildAll(World world, string file, IReadOnlyList<NodeRecipe> roots, Placement? parent)
    {
        List<Node> built = BuildDetached(world, file, roots);
        Attach(world, built, parent);
        return built;
    }

    /// <summary>Builds every root off-scene and resolves references; on failure nothing is left and no hook ran.</summary>
    public static List<Node> BuildDetached(World world, string file, IReadOnlyList<NodeRecipe> recipes)
    {
        var built = new Dictionary<NodeRecipe, Node>();
        var references = new List<(Component Component, ComponentRecipe Recipe)>();
        var roots = new List<Node>();
        try
        {
            foreach (NodeRecipe recipe in recipes)
                roots.Add(BuildNode(world, file, recipe, null, built, references));
            foreach (var (component, recipe) in references)
            {
                foreach (var (field, target) in recipe.References)
                {
                    Node node = built[target];
                    object? value = field.FieldType.IsAssignableFrom(typeof(Node)) ? node : FindComponent(node, field.FieldType);
                    field.Set(component, value);
                }
            }
        }
        catch (Exception e)
        {
            foreach (Node n in built.Values)
                world.DestroyNow(n);
            if (e is TemplateException)
                throw;
            string? where = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message;
            throw new TemplateException(file, null, $"building a copy failed: {where}", e);
        }
        return roots;
    }

    /// <summary>Attaches trees made by <see cref="BuildDetached"/>, then brings them to life, root by root.</summary>
    public static void Attach(World world, List<Node> roots, Placement? parent)
    {
        foreach (Node root in roots)
            world.AttachBuiltTree(root, parent, bringToLife: false);
        foreach (Node root in roots)
            world.BringToLife(root);
    }

    private static object? FindComponent(Node node, Type type)
    {
        if (type.IsInstanceOfType(node.Placement))
            return node.Placement;
        foreach (Component c in node.Components)
        {
            if (type.IsInstanceOfType(c))
                return c;
        }
        return null;
    }

    private static Node BuildNode(World world, string file, NodeRecipe recipe, Node? parent, Dictionary<NodeRecipe, Node> built, List<(Component, ComponentRecipe)> references)
    {
        var node = new Node(world, recipe.Name, recipe.IsUI, attach: false) { Layer = recipe.Layer, SourceFile = file };
        built[recipe] = node;
        node.SetActiveSilently(recipe.Active);
        if (parent is not null)
        {
            node.Placement.ParentPlacement = parent.Placement;
            parent.Placement.ChildList.Add(node.Placement);
        }
        Placement p = node.Placement;
        if (recipe.Rotation is { } r) p.LocalRotation = r;
        if (recipe.Scale is { } s) p.LocalScale = s;
        if (p is LayoutRect rect)
        {
            if (recipe.AnchorMin is { } amin) rect.AnchorMin = amin;
            if (recipe.AnchorMax is { } amax) rect.AnchorMax = amax;
            if (recipe.Pivot is { } pivot) rect.Pivot = pivot;
            if (recipe.Size is { } size) rect.SizeDelta = size;
            if (recipe.AnchoredPosition is { } ap) rect.AnchoredPosition = ap;
            if (recipe.Position is { } z) rect.AnchoredPosition3D = new System.Numerics.Vector3(rect.AnchoredPosition, z.Z);
        }
        else if (recipe.Position is { } pos)
        {
            p.LocalPosition = pos;
        }

        foreach (ComponentRecipe cr in recipe.Components)
        {
            Component component;
            try
            {
                component = cr.Entry.Create();
            }
            catch (Exception e)
            {
                // A generic constructor call wraps what the constructor threw; report that instead of the wrapper.
                Exception cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
                throw new TemplateException(file, recipe.Path, $"component {cr.TypeName} could not be made: {cause.Message}", cause);
            }
            node.AttachSilently(component);
            foreach (var (field, value) in cr.Values)
            {
                try
                {
                    field.Set(component, value);
                }
                catch (Exception e) when (e is not TemplateException)
                {
                    throw new TemplateException(file, recipe.Path, $"component {cr.TypeName}: {e.Message}", e);
                }
            }
            if (cr.References.Count > 0)
                references.Add((component, cr));
        }
        foreach (NodeRecipe child in recipe.Children)
            BuildNode(world, file, child, node, built, references);
        return node;
    }
}
