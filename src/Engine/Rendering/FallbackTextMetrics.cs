namespace Engine;

/// <summary>Text measurement when no renderer is running: every character half the font size wide.</summary>
internal sealed class FallbackTextMetrics : ITextMetrics
{
    public static readonly FallbackTextMetrics Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.5f;

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
