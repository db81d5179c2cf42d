using System.Reflection;
using System.Text;

namespace ApiDocs;

/// <summary>
/// The compiler's identifiers of documented members (<c>T:Engine.Node</c>, <c>M:Engine.Node.Find(System.String)</c>),
/// which key the members of an XML documentation file and the targets of its crefs.
/// </summary>
internal static class DocIds
{
    public static string Of(MemberInfo member) => Definition(member) switch
    {
        Type t => "T:" + TypeName(t),
        MethodBase m => "M:" + MethodPart(m),
        PropertyInfo p => "P:" + TypeName(p.DeclaringType!) + "." + p.Name + Parameters(p.GetIndexParameters()),
        FieldInfo f => "F:" + TypeName(f.DeclaringType!) + "." + f.Name,
        EventInfo e => "E:" + TypeName(e.DeclaringType!) + "." + e.Name,
        _ => throw new ArgumentException($"no documentation identifier for a {member.MemberType}", nameof(member)),
    };

    /// <summary>The member as declared: a member of <c>Base&lt;Foo&gt;</c> is documented on <c>Base&lt;T&gt;</c>.</summary>
    public static MemberInfo Definition(MemberInfo member)
    {
        if (member is Type { IsGenericType: true, IsGenericTypeDefinition: false } constructed)
            return constructed.GetGenericTypeDefinition();
        if (member.DeclaringType is { IsGenericType: true, IsGenericTypeDefinition: false } owner)
            return owner.GetGenericTypeDefinition().GetMemberWithSameMetadataDefinitionAs(member);
        return member;
    }

    // A type as declared: namespace, outer types joined by '.', and each generic arity as `N.
    private static string TypeName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private static string MethodPart(MethodBase m)
    {
        var b = new StringBuilder(TypeName(m.DeclaringType!)).Append('.');
        b.Append(m.IsConstructor ? (m.IsStatic ? "#cctor" : "#ctor") : m.Name.Replace('.', '#'));
        if (m.IsGenericMethodDefinition)
            b.Append("``").Append(m.GetGenericArguments().Length);
        b.Append(Parameters(m.GetParameters()));
        if (m is MethodInfo mi && m.Name is "op_Implicit" or "op_Explicit")
            b.Append('~').Append(ParameterType(mi.ReturnType));
        return b.ToString();
    }

    private static string Parameters(ParameterInfo[] parameters) =>
        parameters.Length == 0 ? "" : "(" + string.Join(",", parameters.Select(p => ParameterType(p.ParameterType))) + ")";

    // A type where it is used: constructed generics list their arguments in braces, type parameters are `N (of the
    // type) or ``N (of the method), by-reference parameters end in '@'.
    internal static string ParameterType(Type t)
    {
        if (t.IsByRef)
            return ParameterType(t.GetElementType()!) + "@";
        if (t.IsPointer)
            return ParameterType(t.GetElementType()!) + "*";
        if (t.IsArray)
        {
            int rank = t.GetArrayRank();
            string dims = rank == 1 ? "[]" : "[" + string.Join(",", Enumerable.Repeat("0:", rank)) + "]";
            return ParameterType(t.GetElementType()!) + dims;
        }
        if (t.IsGenericParameter)
            return (t.DeclaringMethod is null ? "`" : "``") + t.GenericParameterPosition;
        if (!t.IsGenericType)
            return TypeName(t);

        // Each level of nesting takes its own share of the arguments: Outer{A}.Inner{B}.
        Type[] args = t.GetGenericArguments();
        var levels = new List<Type>();
        for (Type? d = t.IsGenericTypeDefinition ? t : t.GetGenericTypeDefinition(); d is not null; d = d.DeclaringType)
            levels.Insert(0, d);
        var b = new StringBuilder();
        int used = 0;
        foreach (Type level in levels)
        {
            if (b.Length == 0)
                b.Append(level.Namespace is { Length: > 0 } ns ? ns + "." : "");
            else
                b.Append('.');
            string name = level.Name;
            int tick = name.IndexOf('`');
            b.Append(tick < 0 ? name : name[..tick]);
            int count = level.GetGenericArguments().Length - used;
            if (count > 0)
            {
                b.Append('{').Append(string.Join(",", args.Skip(used).Take(count).Select(ParameterType))).Append('}');
                used += count;
            }
        }
        return b.ToString();
    }
}
