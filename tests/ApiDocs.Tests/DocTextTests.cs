/*
 * Feeds small XML documentation fragments to one shared DocText and compares the Markdown it
 * returns with exact strings. Render supplies the root element for the full conversion, and the
 * first-sentence test parses its own. The cref resolver is a lambda that knows a single page, so
 * links need no real assembly.
 */
using System.Xml.Linq;

namespace ApiDocs.Tests;

public class DocTextTests
{
    // Crefs to "T:Engine.Node" link to a page; any other cref is outside the reference.
    private static readonly DocText Text = new(id => id == "T:Engine.Node" ? ("Node", "../Engine/Node.md") : ("String", null));

    /// <summary>
    /// XML needs a single root, hence the wrapper. PreserveWhitespace keeps line breaks and indents
    /// as written, so collapsing them is left to DocText.
    /// </summary>
    private static string Render(string xml) => Text.Render(XElement.Parse("<summary>" + xml + "</summary>", LoadOptions.PreserveWhitespace));

    public static TheoryData<string, string> Cases => new()
    {
        { "Moves   the\n      node.", "Moves the node." },
        { "A <see cref=\"T:Engine.Node\"/> and a <see cref=\"T:System.String\"/>.", "A [`Node`](../Engine/Node.md) and a `String`." },
        { "<see cref=\"T:Engine.Node\">the node</see>", "[the node](../Engine/Node.md)" },
        { "Gives <see langword=\"null\"/> for <paramref name=\"path\"/>, <c>a  b</c>.", "Gives `null` for `path`, `a b`." },
        { "One.<para>Two.</para>Three.", "One.\n\nTwo.\n\nThree." },
        { "<list type=\"bullet\"><item><term>a</term><description>first</description></item><item>b</item></list>", "- a: first\n- b" },
        { "<list type=\"number\"><item>x</item><item>y</item></list>", "1. x\n2. y" },
        { "2 * 3 | <c>x</c> in [0, 1], _hidden, snake_case &lt;tag&gt;", "2 \\* 3 \\| `x` in \\[0, 1\\], \\_hidden, snake_case \\<tag\\>" },
        { "See:\n<code>\n    var a = 1;\n        if (a > 0)\n    b();\n</code>", "See:\n\n```csharp\nvar a = 1;\n    if (a > 0)\nb();\n```" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CommentsBecomeMarkdown(string xml, string markdown) => Assert.Equal(markdown, Render(xml));

    /// <summary>
    /// The dot in 0.5 and those in "e.g." do not end a sentence, so the second row comes back
    /// whole. In the third, the paragraph break ends it.
    /// </summary>
    [Theory]
    [InlineData("Moves it. Then stops.", "Moves it.")]
    [InlineData("Values in 0.5 steps, e.g. two.", "Values in 0.5 steps, e.g. two.")]
    [InlineData("First.<para>Second.</para>", "First.")]
    public void TheIndexShowsTheFirstSentence(string xml, string first) =>
        Assert.Equal(first, Text.FirstSentence(XElement.Parse("<summary>" + xml + "</summary>")));
}
