using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine.Scene;

/// <summary>
/// Which behaviour types have per-frame work: those that override <c>OnFrame</c>. Decided once per type and kept, so
/// the frame loop visits only the behaviours that do something each frame.
/// </summary>
/// <remarks>
/// Behaviour types keep their non-public methods' metadata in a trimmed or natively compiled build (the annotation on
/// <see cref="Behaviour"/>), so the test reads the same there. A type the test cannot read is taken to override.
/// </remarks>
internal static class FrameHookOverrides
{
    private static readonly Dictionary<Type, bool> Known = new();
    private static readonly Lock Gate = new();

    public static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        lock (Gate)
        {
            if (Known.TryGetValue(type, out bool known))
                return known;
        }
        bool overrides;
        try
        {
            MethodInfo? hook = type.GetMethod(Behaviour.FrameHook, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
            overrides = hook is null || hook.DeclaringType != typeof(Behaviour);
        }
        catch (AmbiguousMatchException)
        {
            // A type that hides the hook with a method of its own: let the frame loop call it as before.
            overrides = true;
        }
        lock (Gate)
            Known[type] = overrides;
        return overrides;
    }
}
