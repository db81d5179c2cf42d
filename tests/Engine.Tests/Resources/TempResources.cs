using Engine.Hosting;
using Engine.Resources;
using Engine.Tests.Scene;

namespace Engine.Tests.Resources;

/// <summary>
/// A temporary resources folder, the resources folder of <see cref="Services"/>, and (unless made without one) a
/// headless host running on those services while it lives; the test component types are registered so templates
/// can name them. Disposing it disposes the host and deletes the folder.
/// </summary>
internal sealed class TempResources : IDisposable
{
    private readonly Host? _host;

    public TempResources(bool withHost = true)
    {
        Folder = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Services = new EngineServices();
        Services.Assets.Root = Folder;
        ComponentRegistry.Register<Recorder>();
        ComponentRegistry.Register<Fields>();
        ComponentRegistry.Register<Exploding>();
        ComponentRegistry.Register<Unmakeable>();
        if (withHost)
            _host = new Host(services: Services);
    }

    public string Folder { get; }

    /// <summary>The run whose resources folder is <see cref="Folder"/>; hand it to a host when made without one.</summary>
    public EngineServices Services { get; }

    /// <summary>The host on <see cref="Services"/>.</summary>
    public Host Host => _host ?? throw new InvalidOperationException("This TempResources was made without a host; give Services to the host you make.");

    /// <summary>Writes <paramref name="json"/> as the ".json" file of <paramref name="resourcePath"/>.</summary>
    public void Write(string resourcePath, string json)
    {
        string file = Path.Combine(Folder, resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public void Dispose()
    {
        _host?.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
