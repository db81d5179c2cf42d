using Engine.Resources;
using RiruvEzurud;

namespace MyGame;

/// <summary>What the game registers before its first scene: the component types its scenes and templates name.</summary>
public static class GameComponents
{
    public const string FirstScene = "scenes/main";

    public static void RegisterAll()
    {
        FrameworkComponents.RegisterAll();
        if (!ComponentRegistry.IsRegistered(nameof(GameStart)))
        {
            ComponentRegistry.Register<GameStart>();
            ComponentRegistry.Register<ui_hello>();
        }
    }
}
