using System.Reflection;
using System.Text;

namespace ApiDocs;

/// <summary>
/// The API reference of the engine, its backend and the framework: one Markdown page per visible type and an index,
/// made from the assemblies' metadata and their XML documentation.
/// </summary>
internal sealed class ApiReference
{
    /// <summary>The documented assemblies, in the order of the index.</summary>
    public static IReadOnlyList<Assembly> DefaultAssemblies { get; } =
        [typeof(Engine.Scene.Node).Assembly, typeof(Engine.Backend.RaylibWindow).Assembly, typeof(RiruvEzurud.Utils).Assembly];

    private ApiReference(SortedDictionary<string, string> pages, int types, int members, int undocumented)
    {
        Pages = pages;
        TypeCount = types;
        MemberCount = members;
        UndocumentedCount = undocumented;
    }

    /// <summary>Each page's text by its path relative to the reference's folder ('/' separated).</summary>
    public IReadOnlyDictionary<string, string> Pages { get; }

    public int TypeCount { get; }

    public int MemberCount { get; }

    /// <summary>Listed members that have no comment, neither their own nor one of a member they override or implement.</summary>
    public int UndocumentedCount { get; }

    public static ApiReference Build(IReadOnlyList<Assembly>? assemblies = null)
    {
        assemblies ??= DefaultAssemblies;
        var site = new Site(assemblies);
        var docs = new XmlDocs(assemblies);
        var pages = new SortedDictionary<string, string>(StringComparer.Ordinal);

        var derived = site.Types.Where(t => t.BaseType is not null)
            .ToLookup(t => site.PageOf(t.BaseType!) is not null ? DocIds.Definition(t.BaseType!) : null);
        var extensions = site.Types.Where(t => t is { IsAbstract: true, IsSealed: true })
            .SelectMany(t => Site.Members(t).OfType<MethodInfo>())
            .Where(m => TypePage.Extended(m) is { } e && site.PageOf(e) is not null)
            .ToLookup(m => (MemberInfo)TypePage.Extended(m)!);

        int members = 0, undocumented = 0;
        foreach (Type t in site.Types)
        {
            var page = new TypePage(site, docs, t);
            pages[Site.Page(t)] = page.Render(derived[t].ToList(), extensions[t].ToList());
            members += page.Documented + page.Undocumented;
            undocumented += page.Undocumented;
        }
        pages[Site.Index] = IndexPage.Render(site, docs);
        return new ApiReference(pages, site.Types.Count, members, undocumented);
    }

    /// <summary>
    /// Writes the pages into <paramref name="folder"/> (created if missing) and deletes the Markdown files there that
    /// are no page any more, so a removed type leaves no stale page behind.
    /// </summary>
    public void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (string old in Directory.EnumerateFiles(folder, "*.md", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(folder, old).Replace('\\', '/');
            if (!Pages.ContainsKey(relative))
                File.Delete(old);
        }
        foreach (string dir in Directory.EnumerateDirectories(folder).Where(d => !Directory.EnumerateFileSystemEntries(d).Any()))
            Directory.Delete(dir);
        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        foreach ((string relative, string text) in Pages)
        {
            string path = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!File.Exists(path) || File.ReadAllText(path) != text)
                File.WriteAllText(path, text, utf8);
        }
    }
}
