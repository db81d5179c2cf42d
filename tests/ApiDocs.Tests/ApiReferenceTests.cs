/*
 * Compares the committed reference pages with freshly generated ones, and checks that the
 * generator clears out stale pages and that links between pages resolve. The tests share one
 * lazily built reference, so the code is read once and no test may alter the result. The two
 * writing tests read folders back through Pages, which maps relative paths to text; the link test
 * works on the in-memory pages and touches no folder.
 */
using System.Text.RegularExpressions;

namespace ApiDocs.Tests;

/// <summary>
/// Keeps docs/api true to the code, and its links working. Run with QUILLMOSS_UPDATE_DOCS=1 to rewrite it (or run
/// <c>dotnet run --project tools/ApiDocs</c>).
/// </summary>
public partial class ApiReferenceTests
{
    private static readonly Lazy<ApiReference> Reference = new(() => ApiReference.Build());

    private static string Checked() =>
        Checkout.ApiFolder(AppContext.BaseDirectory) ?? throw new InvalidOperationException($"no RiruvEzurud.sln above {AppContext.BaseDirectory}");

    [Fact]
    public void DocsApiIsWhatTheToolMakesFromTheCode()
    {
        string docs = Checked();
        // The rewrite comes before the comparison, so an update run still checks what it has just
        // written.
        if (Environment.GetEnvironmentVariable("QUILLMOSS_UPDATE_DOCS") == "1")
            Reference.Value.Write(docs);

        string fresh = Path.Combine(Path.GetTempPath(), $"apidocs-{Guid.NewGuid():N}");
        try
        {
            Reference.Value.Write(fresh);
            var stale = new List<string>();
            var made = Pages(fresh);
            var committed = Pages(docs);
            // With pages a and b made and b and c committed, a is missing, c documents nothing any
            // more, and only b has its text compared.
            stale.AddRange(made.Keys.Except(committed.Keys).Select(p => p + " is missing"));
            stale.AddRange(committed.Keys.Except(made.Keys).Select(p => p + " documents nothing any more"));
            stale.AddRange(made.Keys.Intersect(committed.Keys).Where(p => made[p] != committed[p]).Select(p => p + " differs from the code"));
            Assert.True(stale.Count == 0,
                $"docs/api is out of date ({stale.Count} pages: {string.Join("; ", stale.Take(5))}); run " +
                "dotnet run --project tools/ApiDocs and commit the result.");
        }
        finally
        {
            Directory.Delete(fresh, recursive: true);
        }
    }

    /// <summary>
    /// A missing folder gives an empty map, so its pages are reported as missing instead of the
    /// enumeration throwing. Separators and line endings are unified so that a Windows checkout
    /// compares equal.
    /// </summary>
    private static Dictionary<string, string> Pages(string folder) =>
        !Directory.Exists(folder) ? [] : Directory.EnumerateFiles(folder, "*.md", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), f => File.ReadAllText(f).Replace("\r\n", "\n"));

    [Fact]
    public void WritingRemovesPagesOfTypesThatAreGone()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"apidocs-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Engine.Gone"));
            File.WriteAllText(Path.Combine(folder, "Engine.Gone", "Old.md"), "# old");
            File.WriteAllText(Path.Combine(folder, "notes.txt"), "kept");
            Reference.Value.Write(folder);
            Assert.False(Directory.Exists(Path.Combine(folder, "Engine.Gone")));
            Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
            // Pages picks up only .md files, so the kept notes.txt does not upset this comparison.
            Assert.Equal(Reference.Value.Pages.Keys.Order(StringComparer.Ordinal), Pages(folder).Keys.Order(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Every link of every page reaches a page, and an anchor a heading of it (as the code host makes anchors).
    [Fact]
    public void EveryLinkReachesAPageAndAHeading()
    {
        IReadOnlyDictionary<string, string> pages = Reference.Value.Pages;
        // Backticks are dropped before the slug is made, so a heading with code in it yields the
        // anchor of its bare text.
        var anchors = pages.ToDictionary(p => p.Key, p => Heading().Matches(p.Value).Select(m => Site.Slug(m.Groups[1].Value.Replace("`", ""))).ToHashSet());
        var broken = new List<string>();
        foreach ((string page, string text) in pages)
        {
            foreach (Match link in Link().Matches(text))
            {
                // Group 1 holds a Markdown target, group 2 an href; one match fills only one of
                // them.
                string target = link.Groups[1].Success ? link.Groups[1].Value : link.Groups[2].Value;
                if (target.StartsWith("http", StringComparison.Ordinal))
                    continue;
                string[] parts = target.Split('#', 2);
                // A bare "#x" points into the same page. Otherwise the target is relative to the
                // page's folder: "../B/C.md" in "A/D.md" becomes "B/C.md".
                string file = parts[0].Length == 0 ? page : Normalize(Path.Combine(Path.GetDirectoryName(page) ?? "", parts[0]));
                if (file == ".." || file.StartsWith("../", StringComparison.Ordinal))
                    continue;   // the guides beside the reference
                if (!anchors.TryGetValue(file, out var headings))
                    broken.Add($"{page}: {target} (no page)");
                else if (parts.Length == 2 && !headings.Contains(parts[1]))
                    broken.Add($"{page}: {target} (no heading)");
            }
        }
        Assert.True(broken.Count == 0, $"{broken.Count} broken links: {string.Join("; ", broken.Take(10))}");
    }

    private static string Normalize(string path)
    {
        var parts = new List<string>();
        foreach (string part in path.Replace('\\', '/').Split('/'))
        {
            // A ".." cancels the folder before it; with none left to cancel it is kept, so
            // "A/../../x.md" becomes "../x.md", which the link test recognises as outside the
            // reference.
            if (part == ".." && parts.Count > 0 && parts[^1] != "..")
                parts.RemoveAt(parts.Count - 1);
            else if (part is not ("." or ""))
                parts.Add(part);
        }
        return string.Join("/", parts);
    }

    [GeneratedRegex(@"^#+ (.+)$", RegexOptions.Multiline)]
    private static partial Regex Heading();

    [GeneratedRegex(@"\]\(([^)\s]+)\)|href=""([^""]+)""")]
    private static partial Regex Link();
}
