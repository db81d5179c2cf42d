using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Engine.Generators;

/// <summary>
/// Writes the table of template fields of every component type this assembly registers with
/// <c>ComponentRegistry.Register&lt;T&gt;()</c> or marks with <c>[TemplateComponent]</c>: for each public settable
/// property, its field name, property name, type and a setter delegate. A module initializer hands the tables to
/// <c>Engine.Resources.TemplateFieldTables</c> (each as a function that makes it, called when a template first names
/// the type), so the registry binds these types without reflection.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class TemplateFieldsGenerator : IIncrementalGenerator
{
    private const string AttributeName = "Engine.Resources.TemplateComponentAttribute";

    private static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat;

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        IncrementalValuesProvider<Table> registered = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => IsRegisterCall(node),
                static (ctx, ct) => FromRegisterCall(ctx, ct))
            .Where(static t => t is not null)!;
        IncrementalValuesProvider<Table> marked = context.SyntaxProvider.ForAttributeWithMetadataName(
                AttributeName,
                static (node, _) => node is ClassDeclarationSyntax,
                static (ctx, _) => ctx.TargetSymbol is INamedTypeSymbol type ? TableFor(type, ctx.SemanticModel.Compilation) : null)
            .Where(static t => t is not null)!;
        IncrementalValueProvider<(string? Assembly, ImmutableArray<Table> Tables)> all = context.CompilationProvider
            .Select(static (c, _) => c.AssemblyName)
            .Combine(registered.Collect().Combine(marked.Collect()).Select(static (pair, _) => pair.Left.AddRange(pair.Right)));
        context.RegisterSourceOutput(all, static (spc, input) => Emit(spc, input.Assembly, input.Tables));
    }

    private static bool IsRegisterCall(SyntaxNode node)
    {
        if (node is not InvocationExpressionSyntax call)
            return false;
        GenericNameSyntax? name = call.Expression switch
        {
            MemberAccessExpressionSyntax access => access.Name as GenericNameSyntax,
            GenericNameSyntax generic => generic,
            _ => null,
        };
        return name is { Identifier.ValueText: "Register", TypeArgumentList.Arguments.Count: 1 };
    }

    private static Table? FromRegisterCall(GeneratorSyntaxContext ctx, System.Threading.CancellationToken ct)
    {
        if (ctx.SemanticModel.GetSymbolInfo(ctx.Node, ct).Symbol is not IMethodSymbol method)
            return null;
        if (method.ContainingType?.ToDisplayString() != "Engine.Resources.ComponentRegistry" || method.TypeArguments.Length != 1)
            return null;
        return method.TypeArguments[0] is INamedTypeSymbol type ? TableFor(type, ctx.SemanticModel.Compilation) : null;
    }

    /// <summary>The table of <paramref name="type"/>, or null when it is not a component.</summary>
    private static Table? TableFor(INamedTypeSymbol type, Compilation compilation)
    {
        if (!IsComponent(type))
            return null;
        string fullName = type.ToDisplayString(TypeFormat);
        if (type.IsGenericType || type.IsAbstract || !IsReachable(type, compilation))
            return new Table(fullName, null, "a generic, abstract or private type");

        var fields = new StringBuilder();
        var seen = new HashSet<string>();
        // The order reflection lists them in: the type's own properties first, then each base type's, in declaration order.
        for (INamedTypeSymbol? t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            foreach (ISymbol member in t.GetMembers())
            {
                if (member is not IPropertySymbol p || p.IsStatic || p.IsIndexer || p.SetMethod is not { DeclaredAccessibility: Accessibility.Public } setter)
                    continue;
                if (!seen.Add(p.Name))
                    continue;
                if (setter.IsInitOnly)
                    return new Table(fullName, null, $"{p.Name} has an init-only setter");
                if (!IsReachable(p.Type, compilation))
                    return new Table(fullName, null, $"{p.Name} is of a type this code cannot name");
                // "type" names the component in a template, so a property called Type is the field "imageType" of Image.
                string field = string.Equals(p.Name, "type", System.StringComparison.OrdinalIgnoreCase)
                    ? char.ToLowerInvariant(type.Name[0]) + type.Name.Substring(1) + "Type"
                    : p.Name;
                string propertyType = p.Type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(TypeFormat);
                fields.Append("            new(\"").Append(field).Append("\", \"").Append(p.Name).Append("\", typeof(").Append(propertyType)
                    .Append("), static (c, v) => ((").Append(fullName).Append(")c).").Append(p.Name).Append(" = (").Append(propertyType).Append(")v!),\n");
            }
        }
        return new Table(fullName, fields.ToString(), null);
    }

    private static bool IsComponent(INamedTypeSymbol type)
    {
        for (INamedTypeSymbol? t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (t.ToDisplayString() == "Engine.Scene.Component")
                return true;
        }
        return false;
    }

    private static bool IsEngineBase(INamedTypeSymbol t) => t.ToDisplayString() is "Engine.Scene.Component" or "Engine.Core.EngineObject" or "object";

    /// <summary>Whether code at namespace level of this assembly can name <paramref name="type"/>.</summary>
    private static bool IsReachable(ITypeSymbol type, Compilation compilation) =>
        type switch
        {
            IArrayTypeSymbol array => IsReachable(array.ElementType, compilation),
            INamedTypeSymbol named => compilation.IsSymbolAccessibleWithin(named, compilation.Assembly) && named.TypeArguments.All(t => IsReachable(t, compilation)),
            _ => false,
        };

    private static void Emit(SourceProductionContext spc, string? assembly, ImmutableArray<Table> tables)
    {
        if (tables.IsDefaultOrEmpty)
            return;
        var sb = new StringBuilder();
        sb.Append("// <auto-generated/>\n#nullable enable\n\nnamespace Engine.Generated\n{\n");
        sb.Append("    internal static class TemplateFieldTables_").Append(Identifier(assembly)).Append("\n    {\n");
        sb.Append("        [global::System.Runtime.CompilerServices.ModuleInitializer]\n");
        sb.Append("        internal static void Add()\n        {\n");
        foreach (Table table in tables.Distinct().OrderBy(t => t.TypeName, System.StringComparer.Ordinal))
        {
            if (table.Fields is null)
            {
                sb.Append("            // ").Append(table.TypeName).Append(": bound by reflection (").Append(table.Skipped).Append(").\n");
                continue;
            }
            // The table is made when a template first names the type, so the initializer itself stays small.
            sb.Append("            global::Engine.Resources.TemplateFieldTables.Add(typeof(").Append(table.TypeName).Append("), static () => new global::Engine.Resources.TemplateField[]\n            {\n");
            sb.Append(table.Fields.Replace("            new(", "                new("));
            sb.Append("            });\n");
        }
        sb.Append("        }\n    }\n}\n");
        spc.AddSource("TemplateFieldTables.g.cs", sb.ToString());
    }

    private static string Identifier(string? name)
    {
        var sb = new StringBuilder();
        foreach (char c in name ?? "Assembly")
            sb.Append(char.IsLetterOrDigit(c) ? c : '_');
        return sb.ToString();
    }

    /// <summary>One type's table as generated text (value equality, so unchanged tables are not written again).</summary>
    private sealed class Table : System.IEquatable<Table>
    {
        public Table(string typeName, string? fields, string? skipped)
        {
            TypeName = typeName;
            Fields = fields;
            Skipped = skipped;
        }

        public string TypeName { get; }

        /// <summary>The entries of the table, or null when the type is bound by reflection (see <see cref="Skipped"/>).</summary>
        public string? Fields { get; }

        public string? Skipped { get; }

        public bool Equals(Table? other) => other is not null && TypeName == other.TypeName && Fields == other.Fields && Skipped == other.Skipped;

        public override bool Equals(object? obj) => Equals(obj as Table);

        public override int GetHashCode() => TypeName.GetHashCode();
    }
}
