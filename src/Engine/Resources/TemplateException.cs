namespace Engine.Resources;

/// <summary>A template or scene file that cannot be used; the message names the file and the node path.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string file, string? nodePath, string problem, Exception? inner = null)
        : base(nodePath is null ? $"{file}: {problem}" : $"{file}, node '{nodePath}': {problem}", inner)
    {
        File = file;
        NodePath = nodePath;
        Problem = problem;
    }

    /// <summary>The resource path of the file, or the file system path when it has none.</summary>
    public string File { get; }

    public string? NodePath { get; }

    public string Problem { get; }
}
