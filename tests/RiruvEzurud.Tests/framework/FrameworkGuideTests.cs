/*
 * Renders the GameEventEnum members and sample results of the Utils money formatters as Markdown
 * tables, then checks them against docs/framework.md. The test finds the guide through GuidePath,
 * splices each table between its markers with Fill, and compares the result with the text it read.
 * In update mode the same spliced text is written back instead, so checking and rewriting can't
 * disagree about the format.
 */
using System.Globalization;
using System.Text;
using RiruvEzurud.Tests.Utilities;

namespace RiruvEzurud.Tests.Framework;

/// <summary>
/// Keeps the generated tables of docs/framework.md true to the code: the event identifiers with their values, and
/// the money formatters' outputs for a fixed set of inputs. Run with QUILLMOSS_UPDATE_DOCS=1 to rewrite them.
/// </summary>
public class FrameworkGuideTests
{
    private static readonly long[] Amounts =
        [0, 7, 999, 1_000, 1_250, 12_345, 999_999, 1_000_000, 1_500_000, 25_000_000, 1_000_000_000, 7_654_321_000, -1_250_000];

    /// <summary>
    /// Walks up from the test binaries to the folder holding the solution file. Only the solution
    /// is looked for, so a missing guide shows up later as a failed read.
    /// </summary>
    private static string GuidePath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "docs", "framework.md");
            if (File.Exists(Path.Combine(dir.FullName, "RiruvEzurud.sln")))
                return path;
        }
        throw new InvalidOperationException($"no RiruvEzurud.sln above {AppContext.BaseDirectory}");
    }

    internal static string EventTable()
    {
        var b = new StringBuilder("| identifier | value |\n|---|---|\n");
        foreach (GameEventEnum e in Enum.GetValues<GameEventEnum>())
            b.Append(CultureInfo.InvariantCulture, $"| `{e}` | {(int)e} |\n");
        return b.ToString();
    }

    internal static string MoneyTable()
    {
        // The culture stays fixed until the method returns, so a formatter that consults it gives
        // the same text on any machine.
        using var culture = new CultureScope(CultureInfo.GetCultureInfo("en-US"));
        var b = new StringBuilder(
            "| amount | `GetShortMoneyKMBStr` | `GetMoneyKMBStr` | `GetMoneyLowerKMBStr` | `GetMoneyLowerKMStr` | `DigitKMBFormt` | `DigitKMBFormt(_, 2)` |\n" +
            "|---|---|---|---|---|---|---|\n");
        foreach (long m in Amounts)
        {
            b.Append(CultureInfo.InvariantCulture,
                $"| {m.ToString(CultureInfo.InvariantCulture)} | {Cell(() => Utils.GetShortMoneyKMBStr(m))} | {Cell(() => Utils.GetMoneyKMBStr(m))} | " +
                $"{Cell(() => Utils.GetMoneyLowerKMBStr(m))} | {Cell(() => Utils.GetMoneyLowerKMStr(m))} | " +
                $"{Cell(() => Utils.DigitKMBFormt(m))} | {Cell(() => Utils.DigitKMBFormt(m, 2))} |\n");
        }
        return b.ToString();
    }

    /// <summary>
    /// A formatter that throws yields its exception type in italics, so the failure becomes a table
    /// entry instead of ending the test.
    /// </summary>
    private static string Cell(Func<string> format)
    {
        try
        {
            string s = format();
            return s.Length == 0 ? "(empty)" : $"`{s}`";
        }
        catch (Exception e)
        {
            return $"*{e.GetType().Name}*";
        }
    }

    // Replaces the text between "<!-- generated: NAME -->" and "<!-- end generated -->".
    private static string Fill(string doc, string name, string table)
    {
        string start = $"<!-- generated: {name} -->\n";
        const string end = "<!-- end generated -->";
        int a = doc.IndexOf(start, StringComparison.Ordinal);
        // Searching from the start marker skips the end markers of earlier blocks.
        int z = a < 0 ? -1 : doc.IndexOf(end, a, StringComparison.Ordinal);
        if (a < 0 || z < 0)
            throw new InvalidOperationException($"docs/framework.md has no '{start.Trim()}' ... '{end}' block");
        // Both markers survive, so a later run can find the block again.
        return doc[..(a + start.Length)] + table + doc[z..];
    }

    [Fact]
    public void TheGuidesGeneratedTablesMatchTheCode()
    {
        string path = GuidePath();
        // The start marker ends in a line feed, so CRLF text must be normalized first or no block
        // would be found.
        string doc = File.ReadAllText(path).Replace("\r\n", "\n");
        string expected = Fill(Fill(doc, "events", EventTable()), "money", MoneyTable());
        if (Environment.GetEnvironmentVariable("QUILLMOSS_UPDATE_DOCS") == "1")
        {
            File.WriteAllText(path, expected);
            return;
        }
        Assert.True(expected == doc,
            "docs/framework.md is out of date with the code; run " +
            "QUILLMOSS_UPDATE_DOCS=1 dotnet test tests/RiruvEzurud.Tests --filter FrameworkGuide and commit the result.");
    }
}
