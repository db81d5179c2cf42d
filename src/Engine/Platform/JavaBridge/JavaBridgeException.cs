namespace Engine.Platform.JavaBridge;

/// <summary>A call through the Java bridge that the bridge cannot carry out: an unknown class or method, or bad arguments.</summary>
public sealed class JavaBridgeException : Exception
{
    public JavaBridgeException(string message)
        : base(message)
    {
    }
}
