using System.Text;

namespace RiruvEzurud;

// One-line text of dictionaries and lists, and enumeration names.
public partial class Utils
{
    /// <summary>
    /// Writes the pairs in the dictionary's order as a one-line JSON-like object without spaces: 32-bit and 64-bit
    /// signed integers bare, every other value as its default text in quotes ("True" for true).
    /// </summary>
    public static string DictionaryToJson(Dictionary<string, object> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        var body = new StringBuilder();
        foreach (KeyValuePair<string, object> pair in dict)
        {
            object? value = pair.Value;
            if (value is null)
                throw new ArgumentException($"DictionaryToJson: the value of key \"{pair.Key}\" is null.", nameof(dict));
            if (body.Length != 0)
                body.Append(',');
            body.Append('"');
            AppendJsonEscaped(body, pair.Key);
            Type type = value.GetType();
            if (type == typeof(int) || type == typeof(long))
            {
                body.Append("\":");
                body.Append(value.ToString());
            }
            else
            {
                body.Append("\":\"");
                AppendJsonEscaped(body, value.ToString());
                body.Append('"');
            }
        }
        return "{" + body + "}";
    }

    // Keys and value texts are escaped the way JSON requires: an unescaped quote, backslash or line break in a
    // player name or message would end the string early and break every reader of the text. Texts without such
    // characters come out exactly as before.
    private static void AppendJsonEscaped(StringBuilder sb, string? text)
    {
        if (text is null)
            return;
        foreach (char c in text)
        {
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case '\b':
                    sb.Append("\\b");
                    break;
                case '\f':
                    sb.Append("\\f");
                    break;
                default:
                    if (c < ' ')
                        sb.Append("\\u00").Append(((int)c).ToString("x2"));
                    else
                        sb.Append(c);
                    break;
            }
        }
    }

    /// <summary>Writes the elements' texts joined by single spaces as one information line of the engine log.</summary>
    public static void PrintList<T>(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var line = new StringBuilder();
        int position = 0;
        foreach (T item in list)
        {
            position++;
            if (item is null)
                throw new ArgumentException($"PrintList: the element at index {position - 1} is null.", nameof(list));
            line.Append(item.ToString());
            if (position != list.Count)
                line.Append(' ');
        }
        Engine.Core.GameLog.Info(line.ToString());
    }

    /// <summary>
    /// The value of <typeparamref name="T"/> whose name is exactly <paramref name="value"/> (case-sensitive).
    /// Only names are accepted: numeric text and comma-joined lists of names fail like unknown names.
    /// </summary>
    public static T ParseStringToEnum<T>(string value) where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(value);
        if (IsPlainName(value) && Enum.TryParse(value, ignoreCase: false, out T result))
            return result;
        throw new ArgumentException($"ParseStringToEnum: \"{value}\" is not a name of {typeof(T).Name} (names are case-sensitive).", nameof(value));
    }

    // The platform's parser also takes numbers, surrounding blanks and "A, B" lists; a name is none of these.
    private static bool IsPlainName(string value)
    {
        if (value.Length == 0)
            return false;
        char first = value[0];
        if (char.IsDigit(first) || first == '-' || first == '+')
            return false;
        foreach (char c in value)
        {
            if (c == ',' || char.IsWhiteSpace(c))
                return false;
        }
        return true;
    }

    /// <summary>The name of <paramref name="value"/> in <typeparamref name="T"/>, or null when it has none.</summary>
    public static string? ParseEnumToString<T>(T value) where T : struct, Enum => Enum.GetName(value);
}
