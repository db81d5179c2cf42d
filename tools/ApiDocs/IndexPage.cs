using System.Text;

namespace ApiDocs;

/// <summary>The reference's first page: every namespace with its types, their kind and the first sentence of their summary.</summary>
internal static class IndexPage
{
    public static string Render(Site site, XmlDocs docs)
    {
        var b = new StringBuilder();
        b.Append("# API reference\n\n");
        b.Append("The public types of the engine (`Engine`, `Engine.*`), its window backend (`Engine.Backend`) and the framework ")
         .Append("(`RiruvEzurud`), with their documentation comments. Made from the code by ")
         .Append("`dotnet run --project tools/ApiDocs`; do not edit these pages by hand: a test fails when they differ from the code. ")
         .Append("The guides are in [docs/](../).\n\n");
        var namespaces = site.Types.GroupBy(Site.Namespace).ToList();
        foreach (var ns in namespaces)
            b.Append("- [").Append(ns.Key).Append("](#").Append(Site.Slug(ns.Key)).Append(") (").Append(ns.Count()).Append(" types)\n");
        b.Append('\n');
        foreach (var ns in namespaces)
        {
            b.Append("## ").Append(ns.Key).Append("\n\n| type | kind | summary |\n|---|---|---|\n");
            foreach (Type t in ns)
            {
                var text = new DocText(id => site.Cref(id, t, Site.Index));
                string summary = text.FirstSentence(docs.For(t)?.Element("summary"));
                b.Append("| [`").Append(CSharpTypes.Plain(t)).Append("`](").Append(Site.Page(t)).Append(") | ")
                 .Append(Declarations.Kind(t)).Append(" | ").Append(summary).Append(" |\n");
            }
            b.Append('\n');
        }
        return b.ToString().TrimEnd() + "\n";
    }
}
