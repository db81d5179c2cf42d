namespace ApiDocs;

/// <summary>Finds the checkout's reference folder: docs/api beside RiruvEzurud.sln, in a folder or above it.</summary>
internal static class Checkout
{
    public static string? ApiFolder(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RiruvEzurud.sln")))
                return Path.Combine(dir.FullName, "docs", "api");
        return null;
    }
}
