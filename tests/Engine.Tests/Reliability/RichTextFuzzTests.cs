using System.Text.RegularExpressions;
using CsCheck;
using Engine.UI;

namespace Engine.Tests.Reliability;

/// <summary>
/// The rich-text tag reader against arbitrary label texts built from tag fragments: it never throws, finishes in
/// linear time, its runs cover the text in order, and it finds exactly the sprite tags that the tag grammar
/// (written out here as a regular expression) finds.
/// </summary>
public sealed class RichTextFuzzTests
{
    // <sprite, at least one blank, then attributes name="..."/'...' or tint=DIGITS, each followed by a blank or ">".
    private static readonly Regex Grammar = new(
        """\G<sprite[ \t](?:[ \t]*(?:name=(?:"(?<n>[^"]*)"|'(?<n>[^']*)')|tint=(?<t>[0-9]+))(?=[ \t>]))*[ \t]*>""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    private static readonly string[] Fragments =
    {
        "<sprite", "<SPRITE", "<sprit", " ", "\t", "name=", "NAME=", "\"", "'", "coin", "tint=", "1", "0", "00", ">", "<",
        "=", "x", "é", "\ud83d\ude00", "\ud800", "<sprite name=\"coin\">", "<sprite name='' tint=1>", "\n", "names=",
    };

    /// <summary>The sprite tags of <paramref name="text"/> by the grammar: (tag start, tag end, name start, name length, tint).</summary>
    private static List<(int Start, int End, int NameStart, int NameLength, bool Tint)> Expected(string text)
    {
        var tags = new List<(int, int, int, int, bool)>();
        int i = 0;
        while ((i = text.IndexOf('<', i)) >= 0)
        {
            Match m = Grammar.Match(text, i);
            Group name = m.Groups["n"];
            if (m.Success && name.Captures.Count > 0 && name.Captures[^1].Length > 0)
            {
                Capture last = name.Captures[^1];
                Group tint = m.Groups["t"];
                bool tinted = tint.Captures.Count > 0 && tint.Captures[^1].Value.TrimStart('0').Length > 0;
                tags.Add((i, i + m.Length, last.Index, last.Length, tinted));
                i += m.Length;
            }
            else
            {
                i++;
            }
        }
        return tags;
    }

    [Fact]
    public void RunsCoverTheTextAndTheSpriteTagsAreThoseOfTheGrammar()
    {
        Gen<string> texts = Gen.OneOf(Fragments).Array[0, 40].Select(parts => string.Concat(parts));
        texts.Sample(text =>
        {
            var runs = new List<TextRun>();
            RichTextReader.Read(text, runs);

            var tags = Expected(text);
            var sprites = runs.Where(r => r.Kind == TextRunKind.Sprite).ToList();
            Assert.Equal(tags.Select(t => (t.NameStart, t.NameLength, t.Tint)), sprites.Select(s => (s.Start, s.Length, s.Tint)));

            // Text runs are exactly the pieces between the tags, none empty.
            var plain = new List<(int, int)>();
            int at = 0;
            foreach (var tag in tags)
            {
                if (tag.Start > at)
                    plain.Add((at, tag.Start - at));
                at = tag.End;
            }
            if (text.Length > at)
                plain.Add((at, text.Length - at));
            Assert.Equal(plain, runs.Where(r => r.Kind == TextRunKind.Text).Select(r => (r.Start, r.Length)));
        }, iter: 5_000, threads: 1, seed: "0N0XIzNsQ0O2");
    }

    public static TheoryData<string, string> Pathological() => new()
    {
        { "open tags without a closing quote", string.Concat(Enumerable.Repeat("<sprite name=\"", 50_000)) },
        { "a tag word then blanks", string.Concat(Enumerable.Repeat("<sprite " + new string(' ', 20), 20_000)) },
        { "long tint digits", string.Concat(Enumerable.Repeat("<sprite tint=" + new string('0', 30), 20_000)) },
        { "angle brackets", new string('<', 1_000_000) },
    };

    [Theory]
    [MemberData(nameof(Pathological))]
    public void PathologicalTextsFinishQuicklyAsPlainText(string what, string text)
    {
        var runs = new List<TextRun>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        RichTextReader.Read(text, runs);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"{what}: {text.Length} characters took {clock.Elapsed.TotalMilliseconds:0} ms.");
        Assert.Equal([new TextRun(TextRunKind.Text, 0, text.Length)], runs);
    }
}
