namespace Engine.UI;

/// <summary>
/// Splits label text into plain runs and sprite tags. The one tag understood is
/// <c>&lt;sprite name="x"&gt;</c> (single quotes work too), optionally with <c>tint=1</c> (or <c>tint=0</c>), in any
/// order, attributes separated by spaces; the tag word is not case-sensitive. Anything else that starts with "&lt;"
/// (an unclosed tag, a name without quotes or without its closing quote, an unknown tag or attribute) stays plain
/// text. The reader never throws and always finishes.
/// </summary>
public static class RichTextReader
{
    private const string TagWord = "<sprite";

    /// <summary>Appends the runs of <paramref name="text"/> to <paramref name="runs"/>, in order.</summary>
    public static void Read(string? text, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        if (string.IsNullOrEmpty(text))
            return;
        int plainStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            int lt = text.IndexOf('<', i);
            if (lt < 0)
                break;
            if (TryReadSpriteTag(text, lt, out int end, out int nameStart, out int nameLength, out bool tint))
            {
                if (lt > plainStart)
                    runs.Add(new TextRun(TextRunKind.Text, plainStart, lt - plainStart));
                runs.Add(new TextRun(TextRunKind.Sprite, nameStart, nameLength, tint));
                i = end;
                plainStart = end;
            }
            else
            {
                i = lt + 1;
            }
        }
        if (text.Length > plainStart)
            runs.Add(new TextRun(TextRunKind.Text, plainStart, text.Length - plainStart));
    }

    /// <summary>Reads a sprite tag starting at the "&lt;" at <paramref name="start"/>; <paramref name="end"/> is just past its "&gt;".</summary>
    private static bool TryReadSpriteTag(string s, int start, out int end, out int nameStart, out int nameLength, out bool tint)
    {
        end = start;
        nameStart = -1;
        nameLength = 0;
        tint = false;
        if (!s.AsSpan(start).StartsWith(TagWord, StringComparison.OrdinalIgnoreCase))
            return false;
        int i = start + TagWord.Length;
        if (i >= s.Length || !IsSpace(s[i]))
            return false;
        while (true)
        {
            while (i < s.Length && IsSpace(s[i]))
                i++;
            if (i >= s.Length)
                return false;
            if (s[i] == '>')
                break;
            int keyStart = i;
            while (i < s.Length && char.IsAsciiLetter(s[i]))
                i++;
            ReadOnlySpan<char> key = s.AsSpan(keyStart, i - keyStart);
            if (key.IsEmpty || i >= s.Length || s[i] != '=')
                return false;
            i++;
            if (key.Equals("name", StringComparison.OrdinalIgnoreCase))
            {
                if (i >= s.Length || s[i] is not ('"' or '\''))
                    return false;
                char quote = s[i];
                int close = s.IndexOf(quote, i + 1);
                if (close < 0)
                    return false;
                nameStart = i + 1;
                nameLength = close - nameStart;
                i = close + 1;
            }
            else if (key.Equals("tint", StringComparison.OrdinalIgnoreCase))
            {
                int valueStart = i;
                while (i < s.Length && char.IsAsciiDigit(s[i]))
                    i++;
                if (i == valueStart)
                    return false;
                tint = s.AsSpan(valueStart, i - valueStart).TrimStart('0').Length > 0;
            }
            else
            {
                return false;
            }
            // Attributes are separated by spaces; anything glued on is not a tag we know.
            if (i < s.Length && !IsSpace(s[i]) && s[i] != '>')
                return false;
        }
        if (nameStart < 0 || nameLength == 0)
            return false;
        end = i + 1;
        return true;
    }

    private static bool IsSpace(char c) => c is ' ' or '\t';
}
