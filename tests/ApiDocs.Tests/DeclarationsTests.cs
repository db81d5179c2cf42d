/*
 * Checks the C# declaration text that Declarations builds from reflection data, for single members
 * and for whole types. The expected strings are HTML-escaped, with angle brackets as entities,
 * because the output can carry link tags. Most tests use a shared instance whose lookup finds no
 * page for a type; the last one supplies a page for a single type to show where the link goes.
 */
using System.Reflection;

namespace ApiDocs.Tests;

public class DeclarationsTests
{
    /// <summary>
    /// The lookup returns null for every type, so names come out as text without links.
    /// </summary>
    private static readonly Declarations Plain = new(new CSharpTypes(_ => null));

    /// <summary>
    /// DeclaredOnly leaves out inherited members, so "Run" on Derived finds just the override.
    /// Single throws if the name is absent or overloaded, so a sample member looked up here needs a
    /// unique name.
    /// </summary>
    private static MemberInfo Member(Type t, string name) =>
        t.GetMember(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly).Single();

    /// <summary>
    /// The keys are metadata names: an indexer is found as "Item" and operators as "op_Addition" or
    /// "op_Implicit".
    /// </summary>
    public static TheoryData<string, string> Members => new()
    {
        { "Limit", "public const int Limit = 5;" },
        { "Label", "public static readonly string? Label;" },
        { "Run", "public abstract void Run(ref int count, out float result, in Vector2 at, string? name = null, params int[] rest);" },
        { "Find", "public T? Find&lt;TKey&gt;(TKey key, Dictionary&lt;TKey, List&lt;T&gt;&gt; map) where TKey : struct;" },
        { "Item", "public int this[int i] { get; }" },
        { "Speed", "public float Speed { get; protected set; }" },
        { "Changed", "public event Action&lt;T?&gt;? Changed;" },
        { "op_Addition", "public static Sample&lt;T&gt; operator +(Sample&lt;T&gt; a, Sample&lt;T&gt; b);" },
        { "op_Implicit", "public static implicit operator bool(Sample&lt;T&gt;? s);" },
        { "Pick", "public Mode Pick(Mode m = Mode.Fast, float scale = 1.5f, long big = long.MaxValue, Vector2 at = default);" },
        { "OnDone", "protected virtual void OnDone(int[,] grid, Sample&lt;T&gt;.Inner? inner);" },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void MembersAreDeclaredAsTheSourceWritesThem(string name, string expected) =>
        Assert.Equal(expected, Plain.Of(Member(typeof(Sample<>), name)));

    [Fact]
    public void TypesShowTheirModifiersBasesAndConstraints()
    {
        Assert.Equal("public abstract class Sample&lt;T&gt; where T : class", Plain.Of(typeof(Sample<>)));
        Assert.Equal("public sealed class Derived : Sample&lt;string&gt;", Plain.Of(typeof(Derived)));
        // Declared by itself, a nested type shows its bare name; used as a parameter type, as in
        // OnDone, it is qualified by its outer type.
        Assert.Equal("public sealed class Inner", Plain.Of(typeof(Sample<>.Inner)));
        Assert.Equal("public enum Mode : byte", Plain.Of(typeof(Mode)));
        Assert.Equal("public static class SampleExtensions", Plain.Of(typeof(SampleExtensions)));
        Assert.Equal("public delegate void Handler&lt;in TArg&gt;(TArg arg, ref int count);", Plain.Of(typeof(Handler<>)));
    }

    [Fact]
    public void OverridesExtensionsTuplesAndEnumValues()
    {
        Assert.Equal("public override void Run(ref int count, out float result, in Vector2 at, string? name = null, params int[] rest);",
            Plain.Of(Member(typeof(Derived), "Run")));
        Assert.Equal("public static int Twice(this Sample&lt;string&gt; s, int times);", Plain.Of(Member(typeof(SampleExtensions), "Twice")));
        Assert.Equal("public (int, float) Pair();", Plain.Of(Member(typeof(Sample<>.Inner), "Pair")));
        Assert.Equal("Fast = 4", Plain.Of(Member(typeof(Mode), "Fast")));
    }

    [Fact]
    public void DocumentedTypesAreLinked()
    {
        var linked = new Declarations(new CSharpTypes(t => t == typeof(Sample<>) ? "Sample-1.md" : null));
        // The link wraps only the type's name. The type argument stays outside it, and string
        // stays plain because its lookup gives null.
        Assert.Equal("public sealed class Derived : <a href=\"Sample-1.md\">Sample</a>&lt;string&gt;", linked.Of(typeof(Derived)));
    }
}
