using Engine.Core;

namespace Engine.Scene;

/// <summary>Runs script hooks so that an exception in one is logged with where it happened and goes no further.</summary>
internal static class HookContext
{
    public static string Describe(Component c) =>
        EngineObject.IsAlive(c) || c.IsDestroyed ? $"{SafePath(c)} ({c.GetType().Name})" : c.GetType().Name;

    private static string SafePath(Component c)
    {
        try
        {
            return c.Node.Path;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    /// <summary>Calls <paramref name="hook"/>; logs and swallows what it throws. Returns false when it threw.</summary>
    public static bool Run(Behaviour b, string hookName, Action<Behaviour> hook)
    {
        try
        {
            hook(b);
            return true;
        }
        catch (Exception e)
        {
            GameLog.Exception(e, $"{Describe(b)} {hookName}");
            return false;
        }
    }
}
