using Engine.Core;
using Engine.Scene;

namespace Engine.Resources;

/// <summary>
/// A node tree loaded from a template file, ready to be copied into the scene any number of times with
/// <see cref="Instantiate"/>. The template itself is never part of the scene.
/// </summary>
public sealed class Template : EngineObject
{
    internal Template(string resourcePath, NodeRecipe root)
    {
        ResourcePath = resourcePath;
        Root = root;
        Name = root.Name;
    }

    public string ResourcePath { get; }

    internal NodeRecipe Root { get; }

    /// <summary>Whether the template's root node carries a component of type <typeparamref name="T"/>.</summary>
    public bool RootHas<T>() where T : Component => Root.Components.Exists(c => typeof(T).IsAssignableFrom(c.Entry.Type));

    /// <summary>
    /// Copies the template into the running world under <paramref name="parent"/> (null: the scene root) and returns
    /// the copy's root node. The copy's components come to life during this call (creation hooks run, depth first),
    /// when the copy is active. If building fails, nothing of the copy is left in the scene.
    /// </summary>
    public Node Instantiate(Placement? parent = null)
    {
        World world = World.Require();
        return TemplateBuilder.Build(world, ResourcePath, Root, parent);
    }
}
