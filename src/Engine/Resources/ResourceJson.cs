using System.Text.Json;

namespace Engine;

/// <summary>How the game's own JSON files (templates, scenes, sprite sets, skeletons, settings) are read: comments and trailing commas are allowed.</summary>
public static class ResourceJson
{
    public static JsonDocumentOptions Options { get; } = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
}
