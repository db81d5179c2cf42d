using System.Text.Json;

namespace Engine.Resources;

/// <summary>How the game's own JSON files (templates, scenes, sprite sets, skeletons, settings) are read: comments and trailing commas are allowed.</summary>
public static class ResourceJson
{
    public static JsonDocumentOptions Options { get; } = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// True when <paramref name="e"/> is the JSON reader refusing to give a string as UTF-16 text (a lone surrogate
    /// escape such as \ud800, found when the text is taken, not when the file is parsed), as opposed to an error of
    /// the caller's own code. Told apart by the assembly that threw it, or by its text where a native build keeps no
    /// such name.
    /// </summary>
    public static bool IsInvalidTextError(InvalidOperationException e) =>
        e.Source?.StartsWith("System.Text.Json", StringComparison.Ordinal) == true || e.Message.Contains("UTF-16", StringComparison.Ordinal);
}
