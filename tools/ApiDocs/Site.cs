using System.Reflection;
using System.Runtime.CompilerServices;

namespace ApiDocs;

/// <summary>
/// What the reference documents and where each part lives: the visible types of the documented assemblies, one page
/// each (<c>Engine.UI/Button.md</c>), their visible members, and the links between them.
/// </summary>
internal sealed class Site
{
    /// <summary>The index page, relative to the reference's folder.</summary>
    public const string Index = "README.md";

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private readonly Dictionary<Type, string> _pages = [];
    private readonly Dictionary<string, (MemberInfo Member, Type Owner)> _byId = new(StringComparer.Ordinal);

    public Site(IReadOnlyList<Assembly> assemblies)
    {
        Assemblies = assemblies;
        Types = assemblies.SelectMany(a => a.GetTypes()).Where(Visible)
            .OrderBy(t => t.Namespace, StringComparer.Ordinal).ThenBy(t => Page(t), StringComparer.Ordinal).ToList();
        foreach (Type t in Types)
        {
            _pages[t] = Page(t);
            _byId[DocIds.Of(t)] = (t, t);
            foreach (MemberInfo m in Members(t))
                _byId.TryAdd(DocIds.Of(m), (m, t));
        }
    }

    public IReadOnlyList<Assembly> Assemblies { get; }

    /// <summary>The documented types, by namespace and then by page.</summary>
    public IReadOnlyList<Type> Types { get; }

    public static string Page(Type t)
    {
        string full = (t.FullName ?? t.Name).Replace('`', '-').Replace('+', '.');
        string ns = t.Namespace is { Length: > 0 } ? t.Namespace : "global";
        string name = t.Namespace is { Length: > 0 } ? full[(ns.Length + 1)..] : full;
        return ns + "/" + name + ".md";
    }

    public string? PageOf(Type t) => _pages.GetValueOrDefault(DocIds.Definition(t) as Type ?? t);

    /// <summary>A relative link from page <paramref name="from"/> to <paramref name="to"/> (both relative to the reference's folder).</summary>
    public static string Relative(string from, string to)
    {
        if (from == to)
            return "";
        string dir = Path.GetDirectoryName(from) ?? "";
        return Path.GetRelativePath(dir.Length == 0 ? "." : dir, to).Replace('\\', '/');
    }

    public string? Link(Type t, string from) => PageOf(t) is { } page ? (page == from ? "#" + Slug(TypePage.Title(t)) : Relative(from, page)) : null;

    /// <summary>A namespace as headings show it.</summary>
    public static string Namespace(Type t) => t.Namespace is { Length: > 0 } ns ? ns : "Global namespace";

    /// <summary>The label and link of a cref seen on page <paramref name="from"/>, whose type is <paramref name="current"/>.</summary>
    public (string Label, string? Href) Cref(string id, Type current, string from)
    {
        if (_byId.TryGetValue(id, out var found))
        {
            string href = Relative(from, _pages[found.Owner]);
            if (found.Member is Type t)
                return (CSharpTypes.Plain(t), href.Length > 0 ? href : "#" + Slug(TypePage.Title(t)));
            string owner = found.Owner == current ? "" : CSharpTypes.Plain(found.Owner) + ".";
            string name = found.Member is ConstructorInfo ? CSharpTypes.Plain(found.Owner) : MemberName(found.Member);
            return (found.Member is ConstructorInfo ? name : owner + name, href + "#" + Anchor(found.Member));
        }
        return (LabelOf(id), null);
    }

    // "M:System.String.Join(System.String,System.String[])" -> "String.Join"
    private static string LabelOf(string id)
    {
        string body = id.Length > 2 && id[1] == ':' ? id[2..] : id;
        int paren = body.IndexOf('(');
        if (paren >= 0)
            body = body[..paren];
        string[] parts = body.Split('.');
        string label = id.StartsWith("T:", StringComparison.Ordinal) || parts.Length < 2 ? parts[^1] : parts[^2] + "." + parts[^1];
        int tick = label.IndexOf('`');
        return tick >= 0 ? label[..tick] : label;
    }

    public static string MemberName(MemberInfo m) => m switch
    {
        PropertyInfo p when p.GetIndexParameters().Length > 0 => "this[]",
        MethodInfo op when Declarations.IsOperator(op) => "operator",
        _ => m.Name,
    };

    /// <summary>The heading anchor of a member on its type's page.</summary>
    public static string Anchor(MemberInfo m) => m switch
    {
        ConstructorInfo => "constructors",
        MethodInfo op when Declarations.IsOperator(op) => "operators",
        FieldInfo f when f.DeclaringType!.IsEnum => "values",
        _ => Slug(MemberName(m)),
    };

    /// <summary>The anchor a code host gives a heading: lower case, spaces as hyphens, other punctuation dropped.</summary>
    public static string Slug(string heading) =>
        new(heading.ToLowerInvariant().Replace(' ', '-').Where(c => char.IsLetterOrDigit(c) || c is '-' or '_').ToArray());

    /// <summary>The members a type's page lists: declared here, visible to a game, not made by the compiler.</summary>
    public static IEnumerable<MemberInfo> Members(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate))
            return [];
        if (t.IsEnum)
            return t.GetFields(BindingFlags.Public | BindingFlags.Static);
        bool sealedType = t.IsSealed;
        return t.GetMembers(Declared).Where(m => m switch
        {
            _ when m.IsDefined(typeof(CompilerGeneratedAttribute)) => false,
            ConstructorInfo c => Declarations.Visible(c) && !(t.IsAbstract && t.IsSealed) && !c.IsStatic && Open(c, sealedType),
            MethodInfo x => Declarations.Visible(x) && (!x.IsSpecialName || Declarations.IsOperator(x)) && Open(x, sealedType),
            PropertyInfo p => new[] { p.GetMethod, p.SetMethod }.Any(a => a is not null && Declarations.Visible(a) && Open(a, sealedType)),
            FieldInfo f => (f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly) && (f.IsPublic || !sealedType),
            EventInfo e => e.AddMethod is { } add && Declarations.Visible(add) && Open(add, sealedType),
            _ => false,
        });
    }

    // A protected member of a sealed type can be reached by nobody.
    private static bool Open(MethodBase m, bool sealedType) => m.IsPublic || !sealedType;

    private static bool Visible(Type t)
    {
        if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.Contains('<'))
            return false;
        if (!t.IsNested)
            return t.IsPublic;
        bool reachable = t.IsNestedPublic || ((t.IsNestedFamily || t.IsNestedFamORAssem) && !t.DeclaringType!.IsSealed);
        return reachable && Visible(t.DeclaringType!);
    }
}
