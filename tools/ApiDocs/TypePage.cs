/*
 * Builds the Markdown page of one type by appending to a single buffer, _b, in reading order.
 * Render drives it: heading, declaration and comment first, then the members that Site.Members
 * returns, as a table for an enum or as sections otherwise, then extension methods and nested
 * types. Comment text goes through DocText, and links are made relative to _page. The buffer and
 * the two counters are never reset, so an instance serves one call of Render, and the counters are
 * complete only after it.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Xml.Linq;

namespace ApiDocs;

/// <summary>
/// The page of one type: its declaration, comment, base types, derived types and extension methods, then its
/// members by kind (constructors, values, fields, properties, methods, events, operators), overloads under one heading.
/// </summary>
internal sealed partial class TypePage(Site site, XmlDocs docs, Type type)
{
    /// <summary>
    /// The type must be one that the site documents; for others PageOf gives null, and the links
    /// below could not be formed.
    /// </summary>
    private readonly string _page = site.PageOf(type)!;
    private readonly StringBuilder _b = new();
    /// <summary>
    /// Each access makes a new DocText, bound to this page and type, so crefs become links relative
    /// to this page and members of this type are labelled without its name.
    /// </summary>
    private DocText Text => new(id => site.Cref(id, type, _page));
    private Declarations Declare => new(new CSharpTypes(t => site.Link(t, _page)));

    /// <summary>Members with no comment of their own nor of a member they stand for.</summary>
    public int Undocumented { get; private set; }

    /// <summary>
    /// Members and enum values that have a summary element, even an empty one. The type's own
    /// comment is in neither counter.
    /// </summary>
    public int Documented { get; private set; }

    /// <summary>
    /// The caller supplies the derived types and extension methods; everything else comes from the
    /// type, the site and the docs.
    /// </summary>
    public string Render(IReadOnlyList<Type> derived, IReadOnlyList<MethodInfo> extensions)
    {
        // From Engine.UI/Button.md this gives ../README.md. The anchor added below is the slug of
        // the namespace heading on the index page, so Engine.UI becomes engineui.
        string index = Site.Relative(_page, Site.Index);
        _b.Append("# ").Append(Title(type)).Append("\n\n");
        _b.Append("Namespace: [").Append(Site.Namespace(type)).Append("](").Append(index).Append('#').Append(Site.Slug(Site.Namespace(type)))
          .Append(") · Assembly: ").Append(type.Assembly.GetName().Name);
        if (type.DeclaringType is { } outer)
            _b.Append(" · Inside: ").Append(TypeLink(outer));
        _b.Append("\n\n");
        Pre(Declare.Of(type));
        Comment(docs.For(type), type);

        if (derived.Count > 0)
            _b.Append("Derived: ").Append(string.Join(", ", derived.Select(TypeLink))).Append("\n\n");
        // Site.Members lists declared members only, so readers reach inherited ones through this
        // link. A base type without a page gets no line.
        if (type.BaseType is { } baseType && site.PageOf(baseType) is not null)
            _b.Append("Inherited members: see ").Append(TypeLink(baseType)).Append(".\n\n");

        List<MemberInfo> members = Site.Members(type).ToList();
        // For an enum, Site.Members returns just its public static fields, so the cast holds. For
        // a delegate it returns nothing, and every section below is left out.
        if (type.IsEnum)
            Values(members.Cast<FieldInfo>());
        else
        {
            // Site.Anchor links to constructors, operators and values by fixed section anchors, so
            // these titles must keep matching it. Members of the grouped sections are linked by
            // their own headings.
            Section("Constructors", members.OfType<ConstructorInfo>(), grouped: false);
            Section("Fields", members.OfType<FieldInfo>(), grouped: true);
            Section("Properties", members.OfType<PropertyInfo>(), grouped: true);
            Section("Methods", members.OfType<MethodInfo>().Where(m => !Declarations.IsOperator(m)), grouped: true);
            Section("Events", members.OfType<EventInfo>(), grouped: true);
            Section("Operators", members.OfType<MethodInfo>().Where(Declarations.IsOperator), grouped: false);
        }
        Extensions(extensions);
        Nested();
        return _b.ToString().TrimEnd() + "\n";
    }

    /// <summary>The page's heading: the type's name and kind.</summary>
    public static string Title(Type t) => "`" + CSharpTypes.Plain(t) + "` " + Declarations.Kind(t);

    /// <summary>
    /// A linked type is labelled by its generic definition, which is what the target page
    /// describes; an unlinked one keeps the type arguments it was given.
    /// </summary>
    private string TypeLink(Type t) =>
        site.Link(t, _page) is { } href ? $"[`{CSharpTypes.Plain(DocIds.Definition(t) as Type ?? t)}`]({href})" : $"`{CSharpTypes.Plain(t)}`";

    /// <summary>
    /// The text is appended unescaped, so it must already be HTML. Tags inside it take effect here,
    /// whereas a Markdown fence would show them literally.
    /// </summary>
    private void Pre(string html) => _b.Append("<pre><code>").Append(html).Append("</code></pre>\n\n");

    private void Section(string title, IEnumerable<MemberInfo> members, bool grouped)
    {
        // Overloads are ordered by their declaration without tags, so that link targets do not
        // affect the order. Ordinal comparison keeps the output the same under any culture.
        var list = members.Select(m => (Member: m, Declaration: Declare.Of(m)))
            .OrderBy(m => Site.MemberName(m.Member), StringComparer.Ordinal).ThenBy(m => Tags().Replace(m.Declaration, ""), StringComparer.Ordinal).ToList();
        if (list.Count == 0)
            return;
        _b.Append("## ").Append(title).Append("\n\n");
        // GroupBy keeps the sorted order. Ungrouped sections fall into one group with an empty key
        // and get no subheadings; indexers share the heading this[].
        foreach (var group in list.GroupBy(m => grouped ? Site.MemberName(m.Member) : ""))
        {
            if (grouped)
                _b.Append("### `").Append(group.Key).Append("`\n\n");
            foreach (var (member, declaration) in group)
            {
                Pre(declaration);
                Comment(docs.For(member), member);
            }
        }
    }

    private void Values(IEnumerable<FieldInfo> fields)
    {
        // Sorts by number, so -1 comes before 0, and then by name, which fixes the order of names
        // that share a value.
        var list = fields.OrderBy(f => Convert.ToInt64(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture))
            .ThenBy(f => f.Name, StringComparer.Ordinal).ToList();
        if (list.Count == 0)
            return;
        _b.Append("## Values\n\n| name | value | description |\n|---|---|---|\n");
        foreach (FieldInfo f in list)
        {
            XElement? doc = docs.For(f);
            // Values are written as table rows and do not pass through Comment, so they are
            // counted here.
            Count(doc);
            // A table row must stay on one line. Paragraph breaks are replaced first so that each
            // leaves one space, not two.
            string text = Text.Render(doc?.Element("summary")).Replace("\n\n", " ").Replace("\n", " ");
            _b.Append("| `").Append(f.Name).Append("` | ").Append(Convert.ToString(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture))
              .Append(" | ").Append(text).Append(" |\n");
        }
        _b.Append('\n');
    }

    /// <summary>
    /// Only the summary decides: a comment with remarks but no summary counts as undocumented, as
    /// does a missing one.
    /// </summary>
    private void Count(XElement? doc)
    {
        if (doc?.Element("summary") is null)
            Undocumented++;
        else
            Documented++;
    }

    private void Comment(XElement? doc, MemberInfo member)
    {
        // Counting comes before the null check, so that members without a comment are included.
        if (member is not Type)
            Count(doc);
        if (doc is null)
            return;
        // One renderer serves the whole comment, since each Render starts by clearing its blocks.
        DocText text = Text;
        Paragraph(text.Render(doc.Element("summary")));
        Paragraph(text.Render(doc.Element("value")));
        Items("Type parameters", doc.Elements("typeparam"), e => $"`{e.Attribute("name")?.Value}`", text);
        // A record's parameters are its properties, described there.
        if (member is not Type)
            Items("Parameters", doc.Elements("param"), e => $"`{e.Attribute("name")?.Value}`", text);
        if (text.Render(doc.Element("returns")) is { Length: > 0 } returns)
            _b.Append("**Returns:** ").Append(returns).Append("\n\n");
        Items("Exceptions", doc.Elements("exception"), e => Label(e.Attribute("cref")?.Value ?? ""), text);
        foreach (XElement remarks in doc.Elements("remarks"))
            Paragraph(text.Render(remarks));
        foreach (XElement example in doc.Elements("example"))
        {
            _b.Append("**Example**\n\n");
            Paragraph(text.Render(example));
        }
        // Render writes an element's content, not the element itself, so each seealso is wrapped
        // in a throwaway parent to be turned into a link.
        var seeAlso = doc.Elements("seealso").Select(e => text.Render(new XElement("x", e))).Where(s => s.Length > 0).ToList();
        if (seeAlso.Count > 0)
            _b.Append("See also: ").Append(string.Join(", ", seeAlso)).Append("\n\n");
    }

    /// <summary>
    /// A cref to a type without a page, such as T:System.ArgumentException, gives the plain label
    /// ArgumentException.
    /// </summary>
    private string Label(string cref)
    {
        (string label, string? href) = site.Cref(cref, type, _page);
        return href is null ? $"`{label}`" : $"[`{label}`]({href})";
    }

    /// <summary>
    /// Entries whose text renders empty are dropped, and the title is written only if some remain.
    /// </summary>
    private void Items(string title, IEnumerable<XElement> items, Func<XElement, string> name, DocText text)
    {
        var lines = items.Select(e => (Name: name(e), Text: text.Render(e).Replace("\n\n", " "))).Where(i => i.Text.Length > 0).ToList();
        if (lines.Count == 0)
            return;
        _b.Append("**").Append(title).Append(":**\n\n");
        foreach (var (n, t) in lines)
            _b.Append("- ").Append(n).Append(": ").Append(t).Append('\n');
        _b.Append('\n');
    }

    /// <summary>
    /// Writes nothing for empty text, so an absent element leaves no stray blank lines.
    /// </summary>
    private void Paragraph(string markdown)
    {
        if (markdown.Length > 0)
            _b.Append(markdown).Append("\n\n");
    }

    private void Extensions(IReadOnlyList<MethodInfo> extensions)
    {
        if (extensions.Count == 0)
            return;
        _b.Append("## Extension methods\n\n");
        // Overloads from one class share a line, with the link and summary of the first. The same
        // name in two classes gives two lines, ordered by class name.
        foreach (var group in extensions.GroupBy(m => (m.DeclaringType!, m.Name)).OrderBy(g => g.Key.Name, StringComparer.Ordinal)
                     .ThenBy(g => g.Key.Item1.Name, StringComparer.Ordinal))
        {
            MethodInfo first = group.First();
            // The declaring class must have a page of its own, where the anchor meets the heading
            // of the method's group.
            string href = Site.Relative(_page, site.PageOf(first.DeclaringType!)!) + "#" + Site.Anchor(first);
            string summary = Text.FirstSentence(docs.For(first)?.Element("summary"));
            _b.Append("- [`").Append(first.Name).Append("`](").Append(href).Append(") (").Append(TypeLink(first.DeclaringType!)).Append(')');
            _b.Append(summary.Length > 0 ? ": " + summary : "").Append('\n');
        }
        _b.Append('\n');
    }

    private void Nested()
    {
        // Nested types have their own pages, so only a link and first sentence go here, in the
        // order of site.Types.
        var nested = site.Types.Where(t => t.DeclaringType == type).ToList();
        if (nested.Count == 0)
            return;
        _b.Append("## Nested types\n\n");
        foreach (Type t in nested)
        {
            string summary = Text.FirstSentence(docs.For(t)?.Element("summary"));
            _b.Append("- ").Append(TypeLink(t)).Append(summary.Length > 0 ? ": " + summary : "").Append('\n');
        }
        _b.Append('\n');
    }

    /// <summary>
    /// Strips tags for sorting: &lt;b&gt;Node&lt;/b&gt; becomes Node.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex("<[^>]+>")]
    private static partial System.Text.RegularExpressions.Regex Tags();

    /// <summary>The documented type an extension method extends: its first parameter's type, or a type parameter's constraint.</summary>
    public static Type? Extended(MethodInfo m)
    {
        // Null for a method that is not an extension or has no parameters.
        if (!m.IsDefined(typeof(ExtensionAttribute)) || m.GetParameters() is not [var first, ..])
            return null;
        // A receiver passed by reference counts as the type it refers to.
        Type t = first.ParameterType.IsByRef ? first.ParameterType.GetElementType()! : first.ParameterType;
        // For a type parameter, a class constraint is preferred to an interface, wherever it is
        // listed: with constraints Node and IDisposable the result is Node. Without constraints
        // the type parameter itself is returned.
        if (t.IsGenericParameter)
            t = t.GetGenericParameterConstraints().FirstOrDefault(c => !c.IsInterface) ?? t.GetGenericParameterConstraints().FirstOrDefault() ?? t;
        // A constructed type such as List<int> becomes List<>, since site.Types holds generic
        // types as definitions.
        return t.IsGenericType ? t.GetGenericTypeDefinition() : t;
    }
}
