using System.Reflection;
using System.Xml.Linq;

namespace ApiDocs.Tests;

public class DocIdsTests
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // The compiler is the reference: every member its XML files name must get the same identifier from reflection,
    // or the member's comment would be missing from its page.
    [Fact]
    public void EveryCommentTheCompilerWroteBelongsToAReflectedMember()
    {
        foreach (Assembly assembly in ApiReference.DefaultAssemblies.Append(typeof(DocIdsTests).Assembly))
        {
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (Type t in assembly.GetTypes())
            {
                ids.Add(DocIds.Of(t));
                foreach (MemberInfo m in t.GetMembers(All).Where(m => m is not Type))
                    ids.Add(DocIds.Of(m));
            }
            var names = XDocument.Load(Path.ChangeExtension(assembly.Location, ".xml")).Descendants("member")
                .Select(m => m.Attribute("name")!.Value).ToList();
            Assert.NotEmpty(names);
            // Types a source generator makes file-local carry other names in metadata; they are never public.
            string[] unknown = names.Where(n => !ids.Contains(n) && !n.Contains(".RegularExpressions.Generated.", StringComparison.Ordinal)).ToArray();
            Assert.True(unknown.Length == 0, $"{assembly.GetName().Name}: no member has the identifier {string.Join(", ", unknown.Take(5))}");
        }
    }

    [Fact]
    public void MembersOfConstructedTypesUseTheirDefinitionsIdentifiers()
    {
        MethodInfo run = typeof(Sample<string>).GetMethod(nameof(Sample<string>.Run))!;
        Assert.Equal("M:ApiDocs.Tests.Sample`1.Run(System.Int32@,System.Single@,System.Numerics.Vector2@,System.String,System.Int32[])", DocIds.Of(run));
        MethodInfo find = typeof(Sample<>).GetMethod("Find")!;
        Assert.Equal("M:ApiDocs.Tests.Sample`1.Find``1(``0,System.Collections.Generic.Dictionary{``0,System.Collections.Generic.List{`0}})", DocIds.Of(find));
    }
}
