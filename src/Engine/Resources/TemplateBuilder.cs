namespace Engine;

/// <summary>Builds scene nodes from parsed node trees: first the whole tree off-scene, then it is attached in one step.</summary>
internal static class TemplateBuilder
{
    public static Node Build(World world, string file, NodeSpec rootSpec, Placement? parent) =>
        BuildAll(world, file, new[] { rootSpec }, parent)[0];

    /// <summary>
    /// Builds every root off-scene, resolves references (also across roots), then attaches all of them and brings
    /// them to life, root by root. If anything fails before attaching, nothing is left in the scene and no hook ran.
    /// </summary>
    public static List<Node> BuildAll(World world, string file, IReadOnlyList<NodeSpec> rootSpecs, Placement? parent)
    {
        List<Node> roots = BuildDetached(world, file, rootSpecs);
        Attach(world, roots, parent);
        return roots;
    }

    /// <summary>Builds every root off-scene and resolves references; on failure nothing is left and no hook ran.</summary>
    public static List<Node> BuildDetached(World world, string file, IReadOnlyList<NodeSpec> rootSpecs)
    {
        var built = new Dictionary<NodeSpec, Node>();
        var references = new List<(Component Component, ComponentSpec Parsed)>();
        var roots = new List<Node>();
        try
        {
            foreach (NodeSpec rootSpec in rootSpecs)
                roots.Add(BuildNode(world, file, rootSpec, null, built, references));
            foreach (var (component, parsed) in references)
            {
                foreach (var (property, target) in parsed.References)
                {
                    Node node = built[target];
                    object? value = property.PropertyType.IsAssignableFrom(typeof(Node)) ? node : FindComponent(node, property.PropertyType);
                    property.SetValue(component, value);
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

    private static Node BuildNode(World world, string file, NodeSpec parsed, Node? parent, Dictionary<NodeSpec, Node> built, List<(Component, ComponentSpec)> references)
    {
        var node = new Node(world, parsed.Name, parsed.IsUI, attach: false) { Layer = parsed.Layer, SourceFile = file };
        built[parsed] = node;
        node.SetActiveSilently(parsed.Active);
        if (parent is not null)
        {
            node.Placement.ParentPlacement = parent.Placement;
            parent.Placement.ChildList.Add(node.Placement);
        }
        Placement p = node.Placement;
        if (parsed.Rotation is { } r) p.LocalRotation = r;
        if (parsed.Scale is { } s) p.LocalScale = s;
        if (p is LayoutRect rect)
        {
            if (parsed.AnchorMin is { } amin) rect.AnchorMin = amin;
            if (parsed.AnchorMax is { } amax) rect.AnchorMax = amax;
            if (parsed.Pivot is { } pivot) rect.Pivot = pivot;
            if (parsed.Size is { } size) rect.SizeDelta = size;
            if (parsed.AnchoredPosition is { } ap) rect.AnchoredPosition = ap;
            if (parsed.Position is { } z) rect.AnchoredPosition3D = new System.Numerics.Vector3(rect.AnchoredPosition, z.Z);
        }
        else if (parsed.Position is { } pos)
        {
            p.LocalPosition = pos;
        }

        foreach (ComponentSpec cs in parsed.Components)
        {
            Component component;
            try
            {
                component = cs.Entry.Create();
            }
            catch (Exception e)
            {
                // A generic constructor call wraps what the constructor threw; report that instead of the wrapper.
                Exception cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
                throw new TemplateException(file, parsed.Path, $"component {cs.TypeName} could not be made: {cause.Message}", cause);
            }
            node.AttachSilently(component);
            try
            {
                foreach (var (property, value) in cs.Values)
                    property.SetValue(component, value);
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
            {
                throw new TemplateException(file, parsed.Path, $"component {cs.TypeName}: {e.InnerException.Message}", e.InnerException);
            }
            if (cs.References.Count > 0)
                references.Add((component, cs));
        }
        foreach (NodeSpec child in parsed.Children)
            BuildNode(world, file, child, node, built, references);
        return node;
    }
}
