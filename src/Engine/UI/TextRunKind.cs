namespace Engine.UI;

public enum TextRunKind
{
    /// <summary>Plain characters: <see cref="TextRun.Start"/> and <see cref="TextRun.Length"/> in the source text.</summary>
    Text,

    /// <summary>A sprite tag; its name is at <see cref="TextRun.Start"/>, <see cref="TextRun.Length"/> characters.</summary>
    Sprite,
}
