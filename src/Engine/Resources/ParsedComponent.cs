using System.Text.Json;

namespace Engine.Resources;

/// <summary>A component as read from a file: its type name and its fields as written (JSON values, in file order).</summary>
internal sealed class ParsedComponent
{
    public required string TypeName { get; init; }
    public List<(string Name, JsonElement Value)> Fields { get; } = new();
}
