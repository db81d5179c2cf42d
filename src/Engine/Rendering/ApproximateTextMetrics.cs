namespace Engine.Rendering;

/// <summary>
/// Text metrics without a font: every code point (spaces included) advances <see cref="AdvancePerEm"/> of the font
/// size and lines are <see cref="LineHeightPerEm"/> of it apart. Used by the software renderer and the headless host,
/// so layouts come out the same on every machine.
/// </summary>
public sealed class ApproximateTextMetrics : ITextMetrics
{
    public const float AdvancePerEm = 0.55f;
    public const float LineHeightPerEm = 1.2f;

    public static readonly ApproximateTextMetrics Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        if (!(fontSize > 0))
            return 0f;
        int count = 0;
        foreach (System.Text.Rune _ in text.EnumerateRunes())
            count++;
        return count * AdvancePerEm * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize > 0 ? fontSize * LineHeightPerEm : 0f;
}
