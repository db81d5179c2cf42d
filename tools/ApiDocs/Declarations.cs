/*
 * Turns reflected types and members into declaration text for the reference pages. Of(Type) and
 * Of(MemberInfo) are the ways in; they put together what the smaller methods return for access,
 * modifiers, parameters, constraints and constants. Type references come from CSharpTypes with
 * links in them, so the result is already HTML: names and literals are escaped piece by piece, and
 * the whole must not be escaped again. Callers have to leave out private and internal members
 * first, because the access helpers have no word for them.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace ApiDocs;

/// <summary>
/// Writes the C# declaration of a type or member as its source declares it, without the body: modifiers, type
/// parameters with their constraints, parameters with their defaults, property accessors, constant values.
/// </summary>
internal sealed class Declarations(CSharpTypes types)
{
    /// <summary>
    /// Reads the ? of nullable references from metadata and caches what it finds, so one instance
    /// is kept for the whole writer.
    /// </summary>
    private readonly NullabilityInfoContext _nullability = new();

    /// <summary>
    /// Serves both IsOperator and the lookup in Operator, so an entry added here takes effect in
    /// both. Conversions are missing because they are written differently, with the target type
    /// last.
    /// </summary>
    private static readonly Dictionary<string, string> Operators = new(StringComparer.Ordinal)
    {
        ["op_Addition"] = "+", ["op_Subtraction"] = "-", ["op_Multiply"] = "*", ["op_Division"] = "/",
        ["op_Modulus"] = "%", ["op_Equality"] = "==", ["op_Inequality"] = "!=", ["op_LessThan"] = "<",
        ["op_GreaterThan"] = ">", ["op_LessThanOrEqual"] = "<=", ["op_GreaterThanOrEqual"] = ">=",
        ["op_UnaryNegation"] = "-", ["op_UnaryPlus"] = "+", ["op_LogicalNot"] = "!", ["op_True"] = "true",
        ["op_False"] = "false", ["op_Increment"] = "++", ["op_Decrement"] = "--", ["op_BitwiseAnd"] = "&",
        ["op_BitwiseOr"] = "|", ["op_ExclusiveOr"] = "^", ["op_OnesComplement"] = "~", ["op_LeftShift"] = "<<",
        ["op_RightShift"] = ">>", ["op_UnsignedRightShift"] = ">>>",
    };

    /// <summary>
    /// The special-name flag keeps out an ordinary method that merely bears such a name.
    /// </summary>
    public static bool IsOperator(MethodInfo m) =>
        m.IsSpecialName && (Operators.ContainsKey(m.Name) || m.Name is "op_Implicit" or "op_Explicit");

    /// <summary>
    /// Metadata has no flag for records, so one is known by the PrintMembers(StringBuilder) that
    /// the compiler writes. It may be private or protected, hence NonPublic, and the attribute
    /// check keeps out a class with a handwritten method of that name.
    /// </summary>
    public static bool IsRecord(Type t) =>
        t.GetMethod("PrintMembers", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(System.Text.StringBuilder)]) is { } m
        && m.IsDefined(typeof(CompilerGeneratedAttribute));

    /// <summary>
    /// The order matters: an enum is a value type as well, and a delegate is a class, so both are
    /// tested before the general cases.
    /// </summary>
    public static string Kind(Type t) =>
        t.IsEnum ? "enum"
        : t.IsInterface ? "interface"
        : typeof(Delegate).IsAssignableFrom(t) ? "delegate"
        : t.IsValueType ? (IsRecord(t) ? "record struct" : "struct")
        : IsRecord(t) ? "record"
        : "class";

    public string Of(Type t)
    {
        string access = t.IsNested && (t.IsNestedFamily || t.IsNestedFamORAssem) ? "protected " : "public ";
        if (Kind(t) == "delegate")
        {
            // A delegate's return type and parameters are those of its Invoke method.
            MethodInfo invoke = t.GetMethod("Invoke")!;
            return access + "delegate " + Return(invoke) + " " + TypeName(t) + Parameters(invoke) + Constraints(t.GetGenericArguments(), t) + ";";
        }

        // Metadata marks a static class as both abstract and sealed, and an interface as abstract,
        // so those two cases must come before the plain abstract one. Structs are sealed by nature
        // and get no word for it.
        string modifiers = t switch
        {
            { IsAbstract: true, IsSealed: true } when !t.IsValueType => "static ",
            { IsInterface: true } => "",
            { IsAbstract: true } => "abstract ",
            { IsSealed: true, IsValueType: false } => "sealed ",
            _ => "",
        };
        if (t.IsValueType && t.IsDefined(typeof(IsReadOnlyAttribute)))
            modifiers += "readonly ";
        // Added last because C# wants ref directly before struct, as in "readonly ref struct".
        if (t.IsByRefLike)
            modifiers += "ref ";

        var bases = new List<string>();
        if (t.IsEnum)
        {
            // An enum names its underlying type only when it differs from int, the default.
            Type underlying = Enum.GetUnderlyingType(t);
            if (underlying != typeof(int))
                bases.Add(types.Reference(underlying));
        }
        else
        {
            // The bases every class or struct has anyway are left out; an interface has no base
            // type at all.
            if (t.BaseType is { } b && b != typeof(object) && b != typeof(ValueType))
                bases.Add(types.Reference(b));
            bases.AddRange(OwnInterfaces(t).Select(i => types.Reference(i)));
        }
        string inherits = bases.Count == 0 ? "" : " : " + string.Join(", ", bases);
        return access + modifiers + Kind(t) + " " + TypeName(t) + inherits + Constraints(t.GetGenericArguments(), t);
    }

    // The public interfaces a type adds itself: not those of its base type, nor those another listed one brings.
    public static IEnumerable<Type> OwnInterfaces(Type t)
    {
        Type[] inherited = t.BaseType?.GetInterfaces() ?? [];
        Type[] own = t.GetInterfaces().Where(i => (i.IsPublic || i.IsNestedPublic) && !inherited.Contains(i)).ToArray();
        // With IList<T>, ICollection<T> and IEnumerable<T> in own, only IList<T> stays, since its
        // own interfaces include the other two. Sorting by name keeps the pages stable, as
        // reflection promises no order.
        return own.Where(i => !own.Any(o => o != i && o.GetInterfaces().Contains(i))).OrderBy(i => i.Name, StringComparer.Ordinal);
    }

    /// <summary>
    /// The operator case must stand before the general method case, or a + would be written as a
    /// method named op_Addition. An event has no access of its own, so its add method supplies it.
    /// </summary>
    public string Of(MemberInfo member) => member switch
    {
        ConstructorInfo c => Access(c) + (c.IsStatic ? "static " : "") + CSharpTypes.Escape(TypeBaseName(c.DeclaringType!)) + Parameters(c) + ";",
        MethodInfo m when IsOperator(m) => Operator(m),
        MethodInfo m => Access(m) + Modifiers(m) + Return(m) + " " + CSharpTypes.Escape(m.Name) + TypeParameters(m.GetGenericArguments(), m.DeclaringType!)
                        + Parameters(m) + Constraints(m.GetGenericArguments(), m.DeclaringType!) + ";",
        PropertyInfo p => Property(p),
        FieldInfo f => Field(f),
        EventInfo e => Access(e.AddMethod!) + Modifiers(e.AddMethod!) + "event " + types.Reference(e.EventHandlerType!, _nullability.Create(e)) + " " + e.Name + ";",
        _ => member.Name,
    };

    /// <summary>
    /// A conversion puts its result type after the word operator, "implicit operator float(...)",
    /// the others before it, "float operator +(...)".
    /// </summary>
    private string Operator(MethodInfo m)
    {
        string name = m.Name switch
        {
            "op_Implicit" => "implicit operator " + Return(m),
            "op_Explicit" => "explicit operator " + Return(m),
            _ => Return(m) + " operator " + CSharpTypes.Escape(Operators[m.Name]),
        };
        return "public static " + name + Parameters(m) + ";";
    }

    private string Property(PropertyInfo p)
    {
        MethodInfo? get = p.GetMethod is { } g && Visible(g) ? g : null;
        MethodInfo? set = p.SetMethod is { } s && Visible(s) ? s : null;
        // At least one accessor has to be visible; with neither, main is null and the next line
        // throws.
        MethodInfo main = get ?? set!;
        // The property takes the access of its main accessor, and an accessor repeats its own only
        // where it differs: a public getter with a protected setter gives "public int X { get;
        // protected set; }".
        string access = Access(main);
        ParameterInfo[] index = p.GetIndexParameters();
        string name = index.Length == 0 ? p.Name : "this[" + string.Join(", ", index.Select(Parameter)) + "]";
        var accessors = new List<string>();
        if (get is not null)
            accessors.Add(Access(get) == access ? "get;" : Access(get) + "get;");
        if (set is not null)
        {
            // An init accessor is a setter whose return value carries the IsExternalInit modifier;
            // nothing else tells them apart.
            bool init = set.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit));
            string word = init ? "init;" : "set;";
            accessors.Add(Access(set) == access ? word : Access(set) + word);
        }
        string required = p.IsDefined(typeof(RequiredMemberAttribute)) ? "required " : "";
        // CSharpTypes.Reference drops the by-reference part of a type, so the word is added here.
        string byRef = p.PropertyType.IsByRef ? "ref " : "";
        return access + Modifiers(main) + required + byRef + types.Reference(p.PropertyType, _nullability.Create(p)) + " " + name
               + " { " + string.Join(" ", accessors) + " }";
    }

    private string Field(FieldInfo f)
    {
        string access = f.IsPublic ? "public " : f.IsFamilyOrAssembly ? "protected internal " : "protected ";
        string type = types.Reference(f.FieldType, _nullability.Create(f));
        // Constants go first because they count as static too and would otherwise be written as
        // static fields. An enum member is only "Name = 3", with neither type nor semicolon.
        if (f.IsLiteral)
            return f.DeclaringType!.IsEnum
                ? f.Name + " = " + Convert.ToString(f.GetRawConstantValue(), CultureInfo.InvariantCulture)
                : access + "const " + type + " " + f.Name + " = " + Literal(f.GetRawConstantValue(), f.FieldType) + ";";
        string modifiers = (f.IsStatic ? "static " : "") + (f.IsInitOnly ? "readonly " : "");
        return access + modifiers + type + " " + f.Name + ";";
    }

    /// <summary>
    /// Private, internal and private protected members are left out, as code outside the assembly
    /// can't reach them.
    /// </summary>
    public static bool Visible(MethodBase m) => m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly;

    private static string Access(MethodBase m) =>
        m.DeclaringType!.IsInterface ? "" : m.IsPublic ? "public " : m.IsFamilyOrAssembly ? "protected internal " : "protected ";

    private static string Modifiers(MethodInfo m)
    {
        // Interface members are abstract and virtual in metadata, but their source need not say
        // so; only static is written.
        if (m.DeclaringType!.IsInterface)
            return m.IsStatic ? "static " : "";
        if (m.IsStatic)
            return "static ";
        // GetBaseDefinition returns the method itself unless it overrides another.
        bool overrides = m.GetBaseDefinition() != m;
        if (m.IsAbstract)
            return overrides ? "abstract override " : "abstract ";
        if (overrides)
            return m.IsFinal ? "sealed override " : "override ";
        // A plain method that implements an interface is virtual and final in metadata, though its
        // source says neither, so final ones get no word.
        return m.IsVirtual && !m.IsFinal ? "virtual " : "";
    }

    private string Return(MethodInfo m)
    {
        string byRef = m.ReturnType.IsByRef ? (m.ReturnParameter.IsDefined(typeof(IsReadOnlyAttribute)) ? "ref readonly " : "ref ") : "";
        return byRef + types.Reference(m.ReturnType, _nullability.Create(m.ReturnParameter));
    }

    private string Parameters(MethodBase m)
    {
        bool extension = m.IsStatic && m.IsDefined(typeof(ExtensionAttribute));
        return "(" + string.Join(", ", m.GetParameters().Select((p, i) => (extension && i == 0 ? "this " : "") + Parameter(p))) + ")";
    }

    private string Parameter(ParameterInfo p)
    {
        string prefix = "";
        // A ref readonly parameter is marked as an in parameter too, so the extra attribute
        // decides between the two.
        if (p.ParameterType.IsByRef)
            prefix = p.IsOut ? "out " : p.IsIn ? (p.IsDefined(typeof(RequiresLocationAttribute)) ? "ref readonly " : "in ") : "ref ";
        else if (p.IsDefined(typeof(ParamArrayAttribute)) || p.IsDefined(typeof(ParamCollectionAttribute)))
            prefix = "params ";
        if (p.IsDefined(typeof(ScopedRefAttribute)))
            prefix = "scoped " + prefix;
        string text = prefix + types.Reference(p.ParameterType, _nullability.Create(p)) + " " + p.Name;
        // The raw default of an enum parameter is a bare number, which Literal turns back into a
        // name with the help of the parameter's type.
        if (p.HasDefaultValue)
            text += " = " + Literal(p.RawDefaultValue, p.ParameterType);
        return text;
    }

    private static string Literal(object? value, Type type)
    {
        Type plain = Nullable.GetUnderlyingType(type) ?? type;
        // The enum case stands before the number cases, since enum values arrive as plain numbers;
        // one without a name becomes a cast such as "(Color)3". A missing value is "default" for a
        // struct and "null" for a reference or a nullable. The invariant culture keeps the decimal
        // point, so 0.5 gives "0.5f" on any machine.
        string text = value switch
        {
            null or DBNull or Missing => type.IsValueType && Nullable.GetUnderlyingType(type) is null ? "default" : "null",
            _ when plain.IsEnum => Enum.GetName(plain, value) is { } name ? plain.Name + "." + name
                : "(" + plain.Name + ")" + Convert.ToString(value, CultureInfo.InvariantCulture),
            string s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"",
            char c => "'" + c + "'",
            bool b => b ? "true" : "false",
            float f => float.IsPositiveInfinity(f) ? "float.PositiveInfinity" : float.IsNegativeInfinity(f) ? "float.NegativeInfinity"
                : float.IsNaN(f) ? "float.NaN" : f == float.MaxValue ? "float.MaxValue" : f.ToString("R", CultureInfo.InvariantCulture) + "f",
            double d => double.IsPositiveInfinity(d) ? "double.PositiveInfinity" : d.ToString("R", CultureInfo.InvariantCulture),
            long l when l == long.MaxValue => "long.MaxValue",
            int i when i == int.MaxValue => "int.MaxValue",
            _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
        };
        return CSharpTypes.Escape(text);
    }

    private string TypeName(Type t)
    {
        // Reflection lists the outer type's parameters on a nested type as well: for
        // Outer<T>.Inner<U> it gives T and U, and skipping the one of Outer leaves U.
        int outer = t.DeclaringType?.GetGenericArguments().Length ?? 0;
        Type[] own = t.GetGenericArguments().Skip(outer).ToArray();
        return CSharpTypes.Escape(TypeBaseName(t)) + TypeParameters(own, t);
    }

    private static string TypeBaseName(Type t)
    {
        // A generic type's name ends in a backtick and a count: "List`1" becomes "List".
        int tick = t.Name.IndexOf('`');
        return tick < 0 ? t.Name : t.Name[..tick];
    }

    private static string TypeParameters(Type[] parameters, Type owner)
    {
        if (parameters.Length == 0)
            return "";
        // Only interfaces and delegates can declare in and out on their type parameters.
        bool variant = owner.IsInterface || typeof(Delegate).IsAssignableFrom(owner);
        return "&lt;" + string.Join(", ", parameters.Select(p =>
        {
            GenericParameterAttributes v = p.GenericParameterAttributes & GenericParameterAttributes.VarianceMask;
            string prefix = !variant ? "" : v == GenericParameterAttributes.Covariant ? "out " : v == GenericParameterAttributes.Contravariant ? "in " : "";
            return prefix + CSharpTypes.Escape(p.Name);
        })) + "&gt;";
    }

    private string Constraints(Type[] parameters, Type owner)
    {
        int outer = owner.DeclaringType?.GetGenericArguments().Length ?? 0;
        var clauses = new List<string>();
        foreach (Type p in parameters)
        {
            // A parameter repeated from the outer type has its constraints there. A method's own
            // parameters count from 0 again, so the position alone would wrongly skip them.
            if (p.DeclaringMethod is null && p.GenericParameterPosition < outer)
                continue;
            var parts = new List<string>();
            GenericParameterAttributes a = p.GenericParameterAttributes;
            Type[] constraints = p.GetGenericParameterConstraints();
            // An unmanaged constraint also sets the struct flag, so it is looked for within this
            // case.
            if ((a & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0)
                parts.Add(constraints.Any(c => c.Name == "IsUnmanagedAttribute") || p.IsDefined(typeof(IsUnmanagedAttribute)) ? "unmanaged" : "struct");
            else if ((a & GenericParameterAttributes.ReferenceTypeConstraint) != 0)
                parts.Add("class");
            else if (p.CustomAttributes.Any(c => c.AttributeType.Name == "NullableAttribute" && c.ConstructorArguments is [{ Value: (byte)1 }]))
                parts.Add("notnull");
            // ValueType is what the struct flag adds by itself, and C# doesn't allow it to be
            // written.
            parts.AddRange(constraints.Where(c => c != typeof(ValueType)).Select(c => types.Reference(c)));
            // The struct flag brings the constructor flag with it, and "struct, new()" would not
            // compile. The order of the parts follows C#: class or struct first, then types, new()
            // and allows ref struct.
            if ((a & GenericParameterAttributes.DefaultConstructorConstraint) != 0 && (a & GenericParameterAttributes.NotNullableValueTypeConstraint) == 0)
                parts.Add("new()");
            if ((a & GenericParameterAttributes.AllowByRefLike) != 0)
                parts.Add("allows ref struct");
            if (parts.Count > 0)
                clauses.Add(" where " + CSharpTypes.Escape(p.Name) + " : " + string.Join(", ", parts));
        }
        return string.Join("", clauses);
    }
}
