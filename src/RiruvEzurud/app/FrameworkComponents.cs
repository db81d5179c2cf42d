using Engine.Platform.Attribution;
using Engine.Resources;

namespace RiruvEzurud;

/// <summary>The framework's component types that scenes and templates may name.</summary>
public static class FrameworkComponents
{
    public static void RegisterAll()
    {
        ComponentRegistry.Register<GameInit>();
        ComponentRegistry.Register<InstallTrackerReceiver>();
        ComponentRegistry.Register<ui_gameloading>();
        ComponentRegistry.Register<ui_prompt>();
        ComponentRegistry.Register<RaycastTarget>();
    }
}
