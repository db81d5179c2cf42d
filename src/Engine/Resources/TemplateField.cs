using Engine.Scene;

namespace Engine.Resources;

/// <summary>
/// One field a template may set on a component: the name templates write, the property it sets, the type its value
/// is converted to, and the setter. A property called <c>Type</c> is the field <c>&lt;class&gt;Type</c>
/// (<c>imageType</c> of <c>Image</c>), since "type" names the component itself.
/// </summary>
public sealed class TemplateField
{
    public TemplateField(string name, string propertyName, Type fieldType, Action<Component, object?> set)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        PropertyName = propertyName ?? throw new ArgumentNullException(nameof(propertyName));
        FieldType = fieldType ?? throw new ArgumentNullException(nameof(fieldType));
        Set = set ?? throw new ArgumentNullException(nameof(set));
    }

    /// <summary>The key of the field in a template's component object (matched without regard to case).</summary>
    public string Name { get; }

    /// <summary>The property of the component type that the field sets; error messages name it.</summary>
    public string PropertyName { get; }

    /// <summary>The property's type: what the template value is converted to, or a node or component type for a reference.</summary>
    public Type FieldType { get; }

    /// <summary>Sets the converted value on a component of the registered type; what the property's setter throws passes through.</summary>
    public Action<Component, object?> Set { get; }
}
