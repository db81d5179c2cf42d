using System.Reflection;
using System.Xml.Linq;

namespace ApiDocs;

/// <summary>
/// The documentation comments of the documented assemblies, read from the XML files the compiler writes beside them.
/// <see cref="For"/> gives a member's comment with <c>inheritdoc</c> filled in, and an undocumented override or
/// interface implementation takes the comment of the member it stands for.
/// </summary>
internal sealed class XmlDocs
{
    private readonly Dictionary<string, XElement> _members = new(StringComparer.Ordinal);

    public XmlDocs(IEnumerable<Assembly> assemblies)
    {
        foreach (Assembly assembly in assemblies)
        {
            string path = Path.ChangeExtension(assembly.Location, ".xml");
            if (!File.Exists(path))
                throw new FileNotFoundException(
                    $"{assembly.GetName().Name} has no XML documentation at {path}; its project needs <GenerateDocumentationFile>true</GenerateDocumentationFile>.",
                    path);
            XDocument doc = XDocument.Load(path, LoadOptions.PreserveWhitespace);
            foreach (XElement member in doc.Descendants("member"))
                if (member.Attribute("name")?.Value is { } name)
                    _members[name] = member;
        }
    }

    /// <summary>The member's comment, or null when neither it nor a member it stands for has one.</summary>
    public XElement? For(MemberInfo member) => Resolve(member, depth: 0);

    private XElement? Resolve(MemberInfo member, int depth)
    {
        if (depth > 8)
            return null;
        XElement? own = _members.GetValueOrDefault(DocIds.Of(member)) ?? PositionalProperty(member);
        if (own is null)
            return Inherited(member) is { } from ? Resolve(from, depth + 1) : null;
        if (!own.Elements("inheritdoc").Any())
            return own;

        var result = new XElement(own);
        foreach (XElement inherit in result.Elements("inheritdoc").ToList())
        {
            inherit.Remove();
            XElement? source = inherit.Attribute("cref")?.Value is { } cref
                ? _members.GetValueOrDefault(cref)
                : Inherited(member) is { } from ? Resolve(from, depth + 1) : null;
            if (source is null)
                continue;
            foreach (XElement part in source.Elements())
                if (!result.Elements(part.Name).Any(e => SameTarget(e, part)))
                    result.Add(new XElement(part));
        }
        return result;
    }

    // A record's positional property is described by the record's <param> of that name.
    private XElement? PositionalProperty(MemberInfo member)
    {
        if (member is not PropertyInfo { DeclaringType: { } type } p || !Declarations.IsRecord(type))
            return null;
        XElement? param = _members.GetValueOrDefault(DocIds.Of(type))?.Elements("param")
            .FirstOrDefault(e => (string?)e.Attribute("name") == p.Name);
        return param is null ? null : new XElement("member", new XElement("summary", param.Nodes()));
    }

    // Two elements of one kind describe the same thing: the same parameter, exception type, or the one summary.
    private static bool SameTarget(XElement a, XElement b) =>
        (string?)a.Attribute("name") == (string?)b.Attribute("name") && (string?)a.Attribute("cref") == (string?)b.Attribute("cref");

    // The member that an override or an interface implementation stands for.
    private static MemberInfo? Inherited(MemberInfo member)
    {
        MethodInfo? method = member switch
        {
            MethodInfo m => m,
            PropertyInfo p => p.GetMethod ?? p.SetMethod,
            EventInfo e => e.AddMethod,
            _ => null,
        };
        if (method is null || member.DeclaringType is not { } type)
            return null;

        MethodInfo? baseMethod = BaseOf(method);
        if (baseMethod is null && !type.IsInterface)
        {
            foreach (Type iface in type.GetInterfaces())
            {
                InterfaceMapping map = type.GetInterfaceMap(iface);
                int i = Array.IndexOf(map.TargetMethods, method);
                if (i >= 0)
                {
                    baseMethod = map.InterfaceMethods[i];
                    break;
                }
            }
        }
        if (baseMethod is null)
            return null;
        return member switch
        {
            PropertyInfo => baseMethod.DeclaringType!.GetProperties(All).FirstOrDefault(p => p.GetMethod == baseMethod || p.SetMethod == baseMethod),
            EventInfo => baseMethod.DeclaringType!.GetEvents(All).FirstOrDefault(e => e.AddMethod == baseMethod),
            _ => baseMethod,
        };
    }

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // The overridden method one level up (not the root definition, so a documented middle override wins).
    private static MethodInfo? BaseOf(MethodInfo method)
    {
        if (method.GetBaseDefinition() == method)
            return null;
        for (Type? t = method.DeclaringType!.BaseType; t is not null; t = t.BaseType)
        {
            MethodInfo? found = t.GetMethods(All).FirstOrDefault(m =>
                m.Name == method.Name && m.GetBaseDefinition() == method.GetBaseDefinition());
            if (found is not null)
                return found;
        }
        return method.GetBaseDefinition();
    }
}
