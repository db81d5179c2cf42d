using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Resources;

/// <summary>
/// What the caches are told at a scene change (<see cref="IResourceCache.ReleaseUnused"/>): the new scene's number
/// and what is still held. A resource is held when a component of a live node refers to it through a public
/// property (directly, or through a sprite, an atlas, a frame sequence, a sprite set or a template), when an
/// <see cref="IHoldsResources"/> component names it, or when a cache kept an entry that refers to it.
/// </summary>
public sealed class ResourceRelease
{
    // Per component type, the public properties whose values may be resources.
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> ResourceProperties = new();

    private readonly HashSet<object> _held = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _released = new();

    internal ResourceRelease(int scene)
    {
        Scene = scene;
    }

    /// <summary>The number of the scene now running (see <see cref="ResourceUse.Scene"/>).</summary>
    public int Scene { get; }

    /// <summary>Names given to <see cref="Released"/> so far, in order.</summary>
    public IReadOnlyList<string> ReleasedNames => _released;

    /// <summary>True when <paramref name="resource"/> is held (see the class summary).</summary>
    public bool IsHeld(object resource) => _held.Contains(resource);

    /// <summary>
    /// True for an entry last asked for by an older scene (<paramref name="lastAskedBy"/> below <see cref="Scene"/>)
    /// whose <paramref name="resource"/> is not held: the cache should drop and free it.
    /// </summary>
    public bool CanRelease(int lastAskedBy, object resource) => lastAskedBy < Scene && !IsHeld(resource);

    /// <summary>Records that a cache released <paramref name="name"/> (for the log and for tests).</summary>
    public void Released(string name) => _released.Add(name);

    /// <summary>
    /// Marks <paramref name="value"/> held, with what it refers to: a sprite its texture, an atlas its image, a frame
    /// sequence and a sprite set their sprites, a template every resource its nodes are made with, an array or list
    /// each item. Nodes, components, texts and numbers are ignored.
    /// </summary>
    public void Hold(object? value)
    {
        if (value is null or string or Node or Component || value.GetType().IsValueType)
            return;
        if (value is Array array && array.GetType().GetElementType()!.IsValueType)
            return;
        if (!_held.Add(value))
            return;
        switch (value)
        {
            case Sprite sprite:
                Hold(sprite.Texture);
                break;
            case SpriteAtlas atlas:
                Hold(atlas.Texture);
                break;
            case FrameSequence sequence:
                foreach (Sprite frame in sequence.Frames)
                    Hold(frame);
                break;
            case SpriteSet set:
                foreach (string name in set.Names)
                {
                    if (set.TryGet(name, out Sprite s))
                        Hold(s);
                }
                break;
            case Template template:
                HoldRecipe(template.Root);
                break;
            case IEnumerable items:
                foreach (object? item in items)
                    Hold(item);
                break;
        }
    }

    internal void HoldRecipe(NodeRecipe recipe)
    {
        foreach (ComponentRecipe c in recipe.Components)
        {
            foreach (var (_, v) in c.Values)
                Hold(v);
        }
        foreach (NodeRecipe child in recipe.Children)
            HoldRecipe(child);
    }

    internal void HoldComponents(Node node)
    {
        foreach (Component c in node.Components)
        {
            if (c is Placement || c.IsDestroyed)
                continue;
            Type type = c.GetType();
            if (!ResourceProperties.TryGetValue(type, out PropertyInfo[]? properties))
                properties = ResourceProperties.GetOrAdd(type, FindResourceProperties(type));
            foreach (PropertyInfo p in properties)
            {
                try
                {
                    Hold(p.GetValue(c));
                }
                catch (TargetInvocationException)
                {
                    // A getter that throws holds nothing we can see.
                }
            }
            if (c is IHoldsResources holder)
            {
                try
                {
                    holder.HoldResources(this);
                }
                catch (Exception e)
                {
                    GameLog.Exception(e, $"{HookContext.Describe(c)} HoldResources");
                }
            }
        }
    }

    private static PropertyInfo[] FindResourceProperties([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)] Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && MayHoldResource(p.PropertyType))
            .ToArray();

    private static bool MayHoldResource(Type t)
    {
        if (t == typeof(string) || t.IsValueType)
            return false;
        if (typeof(Node).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
            return false;
        if (typeof(EngineObject).IsAssignableFrom(t) || t == typeof(FrameSequence))
            return true;
        if (t.IsArray)
            return MayHoldResource(t.GetElementType()!);
        // A list or set of resources; a plain object or interface could hold anything.
        if (t.IsGenericType && typeof(IEnumerable).IsAssignableFrom(t))
            return t.GetGenericArguments().Any(MayHoldResource);
        return t == typeof(object);
    }
}
