using Engine.Scene;

namespace MyGame;

/// <summary>The first scene's start-up component: shows the hello panel when the scene comes to life.</summary>
public sealed class GameStart : Behaviour
{
    protected override void OnCreated() => ui_hello.Show();
}
