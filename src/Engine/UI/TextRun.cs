namespace Engine.UI;

/// <summary>One piece of a label's text as the tag reader found it; positions index the source text.</summary>
public readonly record struct TextRun(TextRunKind Kind, int Start, int Length, bool Tint = false);
