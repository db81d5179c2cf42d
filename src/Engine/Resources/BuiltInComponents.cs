namespace Engine;

/// <summary>The engine's own component types that templates may name. Add a line here for each new one.</summary>
internal static class BuiltInComponents
{
    public static void RegisterAll()
    {
    }
}
