// Writes the API reference of the engine, the backend and the framework into docs/api: one Markdown page per
// public type and an index, from the built assemblies and their XML documentation.
//
//   dotnet run --project tools/ApiDocs [-- OUTPUT_FOLDER]
//
// Without a folder it writes the checkout's docs/api (found above the current folder). Exit codes: 0 written,
// 1 the documentation could not be read, 2 a bad command line.
using ApiDocs;

if (args.Length > 1 || args is ["-h" or "--help"] || (args.Length == 1 && args[0].StartsWith("--", StringComparison.Ordinal)))
{
    Console.Error.WriteLine("usage: ApiDocs [OUTPUT_FOLDER]   (default: docs/api of the checkout)");
    return 2;
}

string? output = args.Length == 1 ? args[0] : Checkout.ApiFolder(Directory.GetCurrentDirectory());
if (output is null)
{
    Console.Error.WriteLine($"ApiDocs: no RiruvEzurud.sln in {Directory.GetCurrentDirectory()} or above; give the output folder.");
    return 2;
}

ApiReference reference;
try
{
    reference = ApiReference.Build();
}
catch (FileNotFoundException e)
{
    Console.Error.WriteLine("ApiDocs: " + e.Message);
    return 1;
}
reference.Write(output);
Console.WriteLine($"ApiDocs: {reference.Pages.Count} pages, {reference.TypeCount} types, {reference.MemberCount} members " +
                  $"({reference.UndocumentedCount} without a comment) in {output}");
return 0;
