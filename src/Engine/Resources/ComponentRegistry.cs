using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine.Core;
using Engine.Scene;

namespace Engine.Resources;

/// <summary>
/// The component types that template files may name, by name. Only registered types can be made from data;
/// nothing is ever loaded by an arbitrary type name. A registered type's public settable properties are its
/// template fields: taken from the table the template field generator wrote for the type when its assembly
/// references the generator, else listed by reflection when the type is registered.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    // A registered type's public properties are kept whole by the trimmer, so a native build binds them as the JIT does
    // for a type that has no generated table.
    private const DynamicallyAccessedMemberTypes TemplateFields = DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    static ComponentRegistry()
    {
        BuiltInComponents.RegisterAll();
    }

    /// <summary>
    /// Registers <typeparamref name="T"/> under <paramref name="name"/> (default: the class name). Registering the
    /// same type under the same name again does nothing; another type under a taken name is an
    /// <see cref="InvalidOperationException"/>.
    /// </summary>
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
            // A generated table is made when a template first names the type; reflection lists the properties now,
            // where the trimmer can see which type it reads.
            Entries[key] = TemplateFieldTables.TryGet(typeof(T), out Func<TemplateField[]> table)
                ? new Entry(typeof(T), static () => new T(), () => ByName(table()))
                : new Entry(typeof(T), static () => new T(), ByName(ReflectedFields(typeof(T))));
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

    private static Dictionary<string, TemplateField> ByName(IEnumerable<TemplateField> fields)
    {
        var byName = new Dictionary<string, TemplateField>(StringComparer.OrdinalIgnoreCase);
        foreach (TemplateField f in fields)
            byName[f.Name] = f;
        return byName;
    }

    /// <summary>The fields of a type without a generated table, from its public properties (as the generator lists them).</summary>
    internal static List<TemplateField> ReflectedFields([DynamicallyAccessedMembers(TemplateFields)] Type type)
    {
        var fields = new List<TemplateField>();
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
            fields.Add(new TemplateField(field, p.Name, p.PropertyType, (component, value) =>
            {
                try
                {
                    p.SetValue(component, value);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    ExceptionDispatchInfo.Throw(e.InnerException);
                }
            }));
        }
        return fields;
    }

    /// <summary>A registered component type: how to make one and its template fields.</summary>
    internal sealed class Entry
    {
        private readonly Func<Dictionary<string, TemplateField>>? _make;
        private Dictionary<string, TemplateField>? _fields;

        /// <summary>A type with a generated table, made by <paramref name="fields"/> on first use.</summary>
        public Entry(Type type, Func<Component> create, Func<Dictionary<string, TemplateField>> fields)
        {
            Type = type;
            Create = create;
            _make = fields;
        }

        /// <summary>A type whose fields reflection listed.</summary>
        public Entry(Type type, Func<Component> create, Dictionary<string, TemplateField> fields)
        {
            Type = type;
            Create = create;
            _fields = fields;
        }

        /// <summary>The component type.</summary>
        public Type Type { get; }

        /// <summary>Makes a new, unattached component of the type.</summary>
        public Func<Component> Create { get; }

        /// <summary>The type's template fields by name, made on first use (templates may be built on worker threads).</summary>
        public Dictionary<string, TemplateField> Fields => _fields ?? MakeFields();

        /// <summary>True when <see cref="Fields"/> come from a generated table, false when listed by reflection.</summary>
        public bool Generated => _make is not null;

        private Dictionary<string, TemplateField> MakeFields()
        {
            // Two threads may both make the table; one is kept, and both are the same.
            Dictionary<string, TemplateField> made = _make!();
            return Interlocked.CompareExchange(ref _fields, made, null) ?? made;
        }
    }
}
