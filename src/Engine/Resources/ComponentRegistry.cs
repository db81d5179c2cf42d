using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>
/// The component types that template files may name, by name. Only registered types can be made from data;
/// nothing is ever loaded by an arbitrary type name. A registered type's public settable properties are its
/// template fields.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    // A registered type's public properties are kept whole by the trimmer, so a native build binds them as the JIT does.
    private const DynamicallyAccessedMemberTypes TemplateFields = DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    static ComponentRegistry()
    {
        BuiltInComponents.RegisterAll();
    }

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (default: the class name).</summary>
    public static void Register<[DynamicallyAccessedMembers(TemplateFields)] T>(string? name = null) where T : Component, new()
    {
        string key = name ?? typeof(T).Name;
        lock (Gate)
        {
            if (Entries.TryGetValue(key, out Entry? existing))
            {
                if (existing.Type == typeof(T))
                    return;
                throw new InvalidOperationException($"Component name '{key}' is already registered for {existing.Type.FullName}; cannot register {typeof(T).FullName} under it.");
            }
            Entries[key] = new Entry(typeof(T), static () => new T(), FieldsOf(typeof(T)));
        }
    }

    public static bool IsRegistered(string name)
    {
        lock (Gate)
            return Entries.ContainsKey(name);
    }

    internal static Entry? Find(string name)
    {
        lock (Gate)
            return Entries.GetValueOrDefault(name);
    }

    private static Dictionary<string, PropertyInfo> FieldsOf([DynamicallyAccessedMembers(TemplateFields)] Type type)
    {
        var fields = new Dictionary<string, PropertyInfo>(StringComparer.OrdinalIgnoreCase);
        foreach (PropertyInfo p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0)
                continue;
            if (p.DeclaringType == typeof(EngineObject) || p.DeclaringType == typeof(Component))
                continue;
            // "type" names the component itself in a template, so a property called Type is the field "imageType" of Image.
            string field = p.Name.Equals("type", StringComparison.OrdinalIgnoreCase)
                ? char.ToLowerInvariant(type.Name[0]) + type.Name[1..] + "Type"
                : p.Name;
            fields[field] = p;
        }
        return fields;
    }

    internal sealed record Entry(Type Type, Func<Component> Create, Dictionary<string, PropertyInfo> Fields);
}
