namespace Engine.Resources;

/// <summary>How to make one component: its registered type, the converted field values, and the nodes its reference fields point at.</summary>
internal sealed class ComponentRecipe
{
    public required string TypeName { get; init; }
    public required ComponentRegistry.Entry Entry { get; init; }
    public List<(TemplateField Field, object? Value)> Values { get; } = new();
    public List<(TemplateField Field, NodeRecipe Target)> References { get; } = new();
}
