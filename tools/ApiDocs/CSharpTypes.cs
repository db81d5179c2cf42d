using System.Reflection;

namespace ApiDocs;

/// <summary>
/// Writes type references as C# spells them (<c>int</c>, <c>List&lt;string?&gt;</c>, <c>(int, float)</c>,
/// <c>Color?</c>), HTML-escaped for a <c>&lt;pre&gt;</c> block, each documented type a link to its page.
/// </summary>
internal sealed class CSharpTypes(Func<Type, string?> href)
{
    private static readonly Dictionary<Type, string> Keywords = new()
    {
        [typeof(void)] = "void", [typeof(object)] = "object", [typeof(string)] = "string", [typeof(bool)] = "bool",
        [typeof(char)] = "char", [typeof(byte)] = "byte", [typeof(sbyte)] = "sbyte", [typeof(short)] = "short",
        [typeof(ushort)] = "ushort", [typeof(int)] = "int", [typeof(uint)] = "uint", [typeof(long)] = "long",
        [typeof(ulong)] = "ulong", [typeof(float)] = "float", [typeof(double)] = "double", [typeof(decimal)] = "decimal",
        [typeof(nint)] = "nint", [typeof(nuint)] = "nuint",
    };

    /// <summary>A type reference; <paramref name="nullability"/> adds the <c>?</c> of nullable references.</summary>
    public string Reference(Type t, NullabilityInfo? nullability = null)
    {
        if (t.IsByRef || t.IsPointer)
            return Reference(t.GetElementType()!, nullability) + (t.IsPointer ? "*" : "");
        if (t.IsArray)
        {
            string rank = "[" + new string(',', t.GetArrayRank() - 1) + "]";
            return Reference(t.GetElementType()!, nullability?.ElementType) + rank + Mark(nullability);
        }
        if (t.IsGenericParameter)
            return Escape(t.Name) + (Unconstrained(t) ? "" : Mark(nullability));
        if (Keywords.TryGetValue(t, out string? keyword))
            return keyword + Mark(nullability);
        if (Nullable.GetUnderlyingType(t) is { } underlying)
            return Reference(underlying, nullability?.GenericTypeArguments.FirstOrDefault()) + "?";

        Type[] args = t.IsGenericType ? t.GetGenericArguments() : [];
        NullabilityInfo?[] argInfo = args.Select((a, i) =>
            nullability is { } n && i < n.GenericTypeArguments.Length ? n.GenericTypeArguments[i] : null).ToArray();
        if (t.IsGenericType && t.Namespace == "System" && t.Name.StartsWith("ValueTuple`", StringComparison.Ordinal) && args.Length < 8)
            return "(" + string.Join(", ", args.Select((a, i) => Reference(a, argInfo[i]))) + ")" + Mark(nullability);

        return Name(t, args, argInfo) + Mark(nullability);
    }

    // Outer.Inner<A>, with the arguments shared out over the levels of nesting and each level linked.
    private string Name(Type t, Type[] args, NullabilityInfo?[] argInfo)
    {
        var levels = new List<Type>();
        for (Type? d = t; d is not null; d = d.DeclaringType)
            levels.Insert(0, d);
        var parts = new List<string>();
        int used = 0;
        foreach (Type level in levels)
        {
            string name = level.Name;
            int tick = name.IndexOf('`');
            if (tick >= 0)
                name = name[..tick];
            Type definition = level.IsGenericType ? level.GetGenericTypeDefinition() : level;
            string part = href(definition) is { } link ? $"<a href=\"{link}\">{Escape(name)}</a>" : Escape(name);
            int count = (level.IsGenericType ? level.GetGenericArguments().Length : 0) - used;
            if (count > 0)
            {
                part += "&lt;" + string.Join(", ", Enumerable.Range(used, count).Select(i => Reference(args[i], argInfo[i]))) + "&gt;";
                used += count;
            }
            parts.Add(part);
        }
        return string.Join(".", parts);
    }

    // The runtime's nullability reader reports every use of a type parameter without a class or notnull constraint
    // as nullable, written T? or not; such a use shows as T.
    private static bool Unconstrained(Type p) =>
        (p.GenericParameterAttributes & (GenericParameterAttributes.ReferenceTypeConstraint | GenericParameterAttributes.NotNullableValueTypeConstraint)) == 0
        && p.GetGenericParameterConstraints().Length == 0
        && !p.CustomAttributes.Any(c => c.AttributeType.Name == "NullableAttribute" && c.ConstructorArguments is [{ Value: (byte)1 }]);

    private static string Mark(NullabilityInfo? n) =>
        n is { ReadState: NullabilityState.Nullable } && !n.Type.IsValueType ? "?" : "";

    public static string Escape(string text) => text.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");

    /// <summary>The name of a type as a heading shows it: <c>Tween&lt;T&gt;</c>, <c>UI_Base&lt;T&gt;._EventData</c>.</summary>
    public static string Plain(Type t)
    {
        string own = t.Name;
        int tick = own.IndexOf('`');
        if (tick >= 0)
            own = own[..tick];
        int outer = t.DeclaringType?.GetGenericArguments().Length ?? 0;
        Type[] args = t.GetGenericArguments();
        if (args.Length > outer)
            own += "<" + string.Join(", ", args.Skip(outer).Select(a => a.Name)) + ">";
        return t.DeclaringType is { } d ? Plain(d) + "." + own : own;
    }
}
