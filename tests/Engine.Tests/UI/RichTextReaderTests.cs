/*
 * Feeds marked-up strings to RichTextReader.Read and checks the runs it adds to a list. A run
 * holds no text of its own: Start and Length point into the source string, at the plain text or at
 * the name between a sprite tag's quotes. Tests therefore cut the runs back out of the input
 * before comparing. A tag that breaks the syntax in any listed way must stay in the output as
 * ordinary text.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextReaderTests
{
    /// <summary>Runs written as "t:text" for plain text and "s:name" or "s*:name" (tinted) for sprites, joined by "|".</summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("plain", "t:plain")]
    [InlineData("<sprite name=\"7\">", "s:7")]
    [InlineData("<sprite name=\"7\" tint=1>", "s*:7")]
    [InlineData("<SPRITE tint=1 name='x'>", "s*:x")]
    [InlineData("<sprite name=\"7\" tint=0>", "s:7")]
    [InlineData("a<sprite name=\"1\"><sprite name=\"2\">b", "t:a|s:1|s:2|t:b")]
    [InlineData("<sprite name=\"<\">", "s:<")]
    [InlineData("<sprite name=\"a b\">", "s:a b")]
    [InlineData("<", "t:<")]
    [InlineData("a < b > c", "t:a < b > c")]
    [InlineData("<sprite", "t:<sprite")]
    [InlineData("<sprite name=\"7\"", "t:<sprite name=\"7\"")]
    [InlineData("<sprite name=\"7>", "t:<sprite name=\"7>")]
    [InlineData("<sprite name=7>", "t:<sprite name=7>")]
    [InlineData("<sprite name=\"\">", "t:<sprite name=\"\">")]
    [InlineData("<sprite>", "t:<sprite>")]
    [InlineData("<spritename=\"7\">", "t:<spritename=\"7\">")]
    [InlineData("<sprite name=\"7\"tint=1>", "t:<sprite name=\"7\"tint=1>")]
    [InlineData("<sprite name=\"7\" tint=yes>", "t:<sprite name=\"7\" tint=yes>")]
    [InlineData("<sprite name=\"7\" size=2>", "t:<sprite name=\"7\" size=2>")]
    [InlineData("<b>bold</b>", "t:<b>bold</b>")]
    [InlineData("<<sprite name=\"1\">>", "t:<|s:1|t:>")]
    [InlineData("<sprite name=\"1\" <sprite name=\"2\">", "t:<sprite name=\"1\" |s:2")]
    [InlineData("金額 <sprite name=\"😀\"> 🎰", "t:金額 |s:😀|t: 🎰")]
    public void ReadsSpriteTagsAndLeavesEverythingElseAsText(string text, string expected)
    {
        // In the input a<sprite name="1">, the text run is (0, 1) and the sprite run is (15, 1),
        // covering the name alone.
        var runs = new List<TextRun>();
        RichTextReader.Read(text, runs);
        string actual = string.Join("|", runs.Select(r => r.Kind == TextRunKind.Text
            ? "t:" + text.Substring(r.Start, r.Length)
            : (r.Tint ? "s*:" : "s:") + text.Substring(r.Start, r.Length)));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void LongRunsOfBrokenTagsFinish()
    {
        // No closing bracket occurs, so all 2000 pieces of 14 characters must come back as one
        // text run of 28000, not one run per failed tag.
        string text = string.Concat(Enumerable.Repeat("<sprite name=\"", 2000));
        var runs = new List<TextRun>();
        RichTextReader.Read(text, runs);
        Assert.Equal(new TextRun(TextRunKind.Text, 0, text.Length), Assert.Single(runs));
    }
}
