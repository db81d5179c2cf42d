/*
 * Looks up members of the fixture types in XmlDocs and checks which summary comes back, including
 * for overrides that have none of their own. It also checks the error for an assembly without an
 * XML file.
 */
using System.Reflection;

namespace ApiDocs.Tests;

public class XmlDocsTests
{
    private static readonly XmlDocs Docs = new([typeof(XmlDocsTests).Assembly]);

    /// <summary>
    /// DeclaredOnly finds the override itself, not the base member, and Single throws if the name
    /// is overloaded or missing.
    /// </summary>
    private static string? Summary(Type t, string name) =>
        Docs.For(t.GetMember(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly).Single())
            ?.Element("summary")?.Value;

    [Fact]
    public void OverridesTakeTheirBaseMembersComment()
    {
        Assert.Equal("Every kind of parameter.", Summary(typeof(Derived), "Run"));      // <inheritdoc/>
        Assert.Equal("Overridable.", Summary(typeof(Derived), "OnDone"));               // no comment at all
    }

    [Fact]
    public void AnAssemblyWithoutItsXmlFileIsNamed()
    {
        var e = Assert.Throws<FileNotFoundException>(() => new XmlDocs([typeof(object).Assembly]));
        Assert.Contains("System.Private.CoreLib has no XML documentation", e.Message, StringComparison.Ordinal);
        Assert.Contains("GenerateDocumentationFile", e.Message, StringComparison.Ordinal);
    }
}
