using System.Collections.Concurrent;
using System.ComponentModel;

namespace Engine.Resources;

/// <summary>
/// The field tables that the template field generator writes for the component types an assembly declares and
/// registers (or marks with <see cref="TemplateComponentAttribute"/>). Each such assembly adds its tables from a
/// module initializer, before any of its code runs; <see cref="ComponentRegistry.Register{T}"/> takes a type's
/// table from here and only lists the properties of types that have none. The initializer hands over how to make
/// each table, not the table: a table (and the code of its setters) is made the first time a template names its type,
/// so loading an assembly with many component types costs next to nothing at start-up.
/// </summary>
public static class TemplateFieldTables
{
    private static readonly ConcurrentDictionary<Type, Func<TemplateField[]>> Tables = new();

    /// <summary>Called by generated code: the template fields of <paramref name="componentType"/>, in the order reflection would list them.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Add(Type componentType, TemplateField[] fields)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentNullException.ThrowIfNull(fields);
        Tables.TryAdd(componentType, () => fields);
    }

    /// <summary>Called by generated code: makes the template fields of <paramref name="componentType"/> when first asked.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Add(Type componentType, Func<TemplateField[]> fields)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentNullException.ThrowIfNull(fields);
        Tables.TryAdd(componentType, fields);
    }

    /// <summary>How to make the generated table of <paramref name="componentType"/>, after running its assembly's initializer; false when it has none.</summary>
    internal static bool TryGet(Type componentType, out Func<TemplateField[]> fields)
    {
        // A type may be registered from another assembly before any code of its own ran; its tables are added then.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(componentType.Module.ModuleHandle);
        return Tables.TryGetValue(componentType, out fields!);
    }
}
