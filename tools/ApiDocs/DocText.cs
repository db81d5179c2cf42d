/*
 * Renders a comment element by a recursive walk: Content escapes text nodes and hands child
 * elements to Element, which writes inline Markdown or goes back through Content. Paragraph breaks
 * enter the buffer as a marker character, and code samples and lists are set aside in _blocks with
 * a numbered token in their place, so that Render can collapse white space without touching them
 * and put them back last. List items pass through Render again on the same _blocks, which is why
 * List saves and restores it.
 */
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace ApiDocs;

/// <summary>
/// Turns the text of a documentation comment into Markdown: crefs become links (through <c>cref</c>, which gives the
/// label and the page, or null for a type outside the reference), <c>&lt;c&gt;</c> becomes code, <c>&lt;code&gt;</c> a
/// fenced block, <c>&lt;para&gt;</c> a paragraph, <c>&lt;list&gt;</c> a list or a table.
/// </summary>
internal sealed partial class DocText(Func<string, (string Label, string? Href)> cref)
{
    /// <summary>
    /// U+0001 is not allowed in XML 1.0, so comment text cannot contain it, and it is not among the
    /// white space that Render collapses and trims.
    /// </summary>
    private const char Paragraph = '\u0001';
    /// <summary>
    /// Finished Markdown, indexed by token number. It holds for one Render only: each call empties
    /// it, including the nested calls for list items.
    /// </summary>
    private readonly List<string> _blocks = [];

    /// <summary>The element's content as Markdown paragraphs; empty when it has none.</summary>
    public string Render(XElement? element)
    {
        if (element is null)
            return "";
        _blocks.Clear();
        var b = new StringBuilder();
        Content(element, b);
        // White space is collapsed while blocks are still tokens, so the line breaks of a code
        // sample survive. Adjacent markers give empty pieces, which are dropped.
        var paragraphs = b.ToString().Split(Paragraph)
            .Select(p => Spaces().Replace(p, " ").Trim())
            .Where(p => p.Length > 0)
            .Select(p => BlockRef().Replace(p, m => _blocks[int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)]));
        return string.Join("\n\n", paragraphs);
    }

    /// <summary>The first sentence of the element, on one line, for the index.</summary>
    public string FirstSentence(XElement? element)
    {
        string text = Render(element);
        int para = text.IndexOf("\n\n", StringComparison.Ordinal);
        if (para >= 0)
            text = text[..para];
        text = text.Replace('\n', ' ');
        // "Finds a node. Returns null" is cut after "node.", while "e.g. a node" runs on because a
        // lower-case letter follows. Without a match the whole paragraph is returned.
        Match end = SentenceEnd().Match(text);
        return end.Success ? text[..(end.Index + 1)] : text;
    }

    private void Content(XElement element, StringBuilder b)
    {
        // Nodes other than text and elements, such as XML comments, add nothing.
        foreach (XNode node in element.Nodes())
        {
            if (node is XText text)
                b.Append(Escape(text.Value));
            else if (node is XElement e)
                Element(e, b);
        }
    }

    private void Element(XElement e, StringBuilder b)
    {
        switch (e.Name.LocalName)
        {
            case "c":
                b.Append(Code(e.Value));
                break;
            case "see" or "seealso" when e.Attribute("cref")?.Value is { } target:
            {
                (string label, string? href) = cref(target);
                // The element's own text wins over the label from cref.
                string shown = e.Value.Trim().Length > 0 ? Escape(e.Value.Trim()) : Code(label);
                b.Append(href is null ? shown : $"[{shown}]({href})");
                break;
            }
            case "see" when e.Attribute("langword")?.Value is { } word:
                b.Append(Code(word));
                break;
            case "see" or "seealso" or "a" when (e.Attribute("href") ?? e.Attribute("url"))?.Value is { } url:
                b.Append('[').Append(e.Value.Trim().Length > 0 ? Escape(e.Value.Trim()) : url).Append("](").Append(url).Append(')');
                break;
            case "paramref" or "typeparamref":
                b.Append(Code(e.Attribute("name")?.Value ?? ""));
                break;
            case "para":
                b.Append(Paragraph);
                Content(e, b);
                b.Append(Paragraph);
                break;
            case "br":
                b.Append(Paragraph);
                break;
            case "code":
                b.Append(Paragraph).Append(Block("```csharp\n" + Dedent(e.Value) + "\n```")).Append(Paragraph);
                break;
            case "list":
                // List runs before Block adds its entry, so the token's number fits the restored
                // _blocks.
                b.Append(Paragraph).Append(Block(List(e))).Append(Paragraph);
                break;
            // Other elements, and a see with none of the attributes above, lose their tag but keep
            // their content.
            default:
                Content(e, b);
                break;
        }
    }

    // A list item's term and description, or its plain text.
    private string Item(XElement item)
    {
        string term = Render(item.Element("term")).Replace("\n", " ");
        string description = Render(item.Element("description")).Replace("\n", " ");
        if (item.Element("term") is null && item.Element("description") is null)
            return Render(item).Replace("\n", " ");
        return term.Length > 0 && description.Length > 0 ? $"{term}: {description}" : term + description;
    }

    private string List(XElement list)
    {
        // Rendering the items empties _blocks while the enclosing Render still holds tokens into
        // it, so its entries are copied here and put back at the end.
        List<string> saved = [.. _blocks];
        string type = list.Attribute("type")?.Value ?? "bullet";
        var lines = new List<string>();
        if (type == "table")
        {
            XElement? header = list.Element("listheader");
            string Cells(XElement row) => "| " + Render(row.Element("term")).Replace("\n", " ") + " | " + Render(row.Element("description")).Replace("\n", " ") + " |";
            // A Markdown table needs a header row, so a blank one is written when there is no
            // listheader.
            lines.Add(header is null ? "| | |" : Cells(header));
            lines.Add("|---|---|");
            lines.AddRange(list.Elements("item").Select(Cells));
        }
        else
        {
            int n = 0;
            foreach (XElement item in list.Elements("item"))
                lines.Add((type == "number" ? $"{++n}. " : "- ") + Item(item));
        }
        _blocks.Clear();
        _blocks.AddRange(saved);
        return string.Join("\n", lines);
    }

    private string Block(string markdown)
    {
        _blocks.Add(markdown);
        return $"\u0002{_blocks.Count - 1}\u0002";
    }

    private static string Code(string text)
    {
        text = Spaces().Replace(text, " ").Trim();
        // Text that holds a backtick, such as List`1, needs the double delimiter, or its own
        // backtick would end the code span.
        return text.Contains('`') ? $"`` {text} ``" : $"`{text}`";
    }

    // Removes the comment's indentation from a code sample, keeping its own.
    private static string Dedent(string code)
    {
        string[] lines = code.Replace("\r\n", "\n").Split('\n');
        int start = 0, end = lines.Length;
        while (start < end && lines[start].Trim().Length == 0)
            start++;
        while (end > start && lines[end - 1].Trim().Length == 0)
            end--;
        string[] body = lines[start..end];
        // Blank lines do not count: lines indented by 4 and 8 spaces come out with 0 and 4.
        // DefaultIfEmpty covers a sample with no lines left, where Min would throw.
        int indent = body.Where(l => l.Trim().Length > 0).Select(l => l.Length - l.TrimStart().Length).DefaultIfEmpty(0).Min();
        return string.Join("\n", body.Select(l => l.Length >= indent ? l[indent..].TrimEnd() : l.Trim()));
    }

    private static string Escape(string text) => MarkdownSpecial().Replace(text, m => "\\" + m.Value);

    /// <summary>
    /// An underscore is escaped only when no word character precedes it: the one in _name is, the
    /// one in snake_case is not.
    /// </summary>
    [GeneratedRegex(@"[\\*<>|\[\]`]|(?<![\w])_")]
    private static partial Regex MarkdownSpecial();

    [GeneratedRegex(@"[ \t\r\n]+")]
    private static partial Regex Spaces();

    [GeneratedRegex("\u0002([0-9]+)\u0002")]
    private static partial Regex BlockRef();

    [GeneratedRegex(@"[.!?](?=\s+[A-Z(`\[])")]
    private static partial Regex SentenceEnd();
}
