using Engine.Tests.Scene;

namespace Engine.Tests.Resources;

/// <summary>
/// A temporary resources folder set as <see cref="Assets.Root"/> while it lives (the previous root comes back on
/// dispose), with the test component types registered so templates can name them.
/// </summary>
internal sealed class TempResources : IDisposable
{
    private readonly string _previousRoot = Assets.Root;

    public TempResources()
    {
        Folder = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Assets.Root = Folder;
        ComponentRegistry.Register<Recorder>();
        ComponentRegistry.Register<Fields>();
        ComponentRegistry.Register<Exploding>();
        ComponentRegistry.Register<Unmakeable>();
    }

    public string Folder { get; }

    /// <summary>Writes <paramref name="json"/> as the ".json" file of <paramref name="resourcePath"/>.</summary>
    public void Write(string resourcePath, string json)
    {
        string file = Path.Combine(Folder, resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public void Dispose()
    {
        Assets.Root = _previousRoot;
        Directory.Delete(Folder, recursive: true);
    }
}
