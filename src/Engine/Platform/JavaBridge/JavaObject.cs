using Engine.Hosting;

namespace Engine.Platform.JavaBridge;

/// <summary>
/// A Java object reached through the platform's Java bridge, created by class name and called by method name.
/// On the desktop there is no Java runtime; this stand-in carries out the few classes the game uses, with the
/// desktop's own means:
/// <list type="bullet">
/// <item>"java.io.FileReader"(string path): opens the file for reading; method "close".</item>
/// <item>"java.io.BufferedReader"(JavaObject reader, int bufferSize): reads through the given reader; methods
/// "readLine" (string, null at the end of the file) and "close" (also closes the reader).</item>
/// </list>
/// Any other class or method, or arguments of the wrong number or types, fail with a <see cref="JavaBridgeException"/>
/// naming them. File errors (missing file, no access) come through as the platform's I/O errors. The paths a file
/// class opens go through the current run's <see cref="EngineServices.FileRedirect"/> when one is set.
/// </summary>
public sealed class JavaObject
{
    public const string FileReaderClass = "java.io.FileReader";
    public const string BufferedReaderClass = "java.io.BufferedReader";

    private StreamReader? _stream;
    private bool _closed;

    public JavaObject(string className, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(className);
        args ??= Array.Empty<object?>();
        ClassName = className;
        switch (className)
        {
            case FileReaderClass:
                if (args.Length != 1 || args[0] is not string path)
                    throw new JavaBridgeException($"{FileReaderClass} is created with one argument (string path), got {DescribeArgs(args)}.");
                _stream = new StreamReader(RedirectPath(path));
                break;
            case BufferedReaderClass:
                if (args.Length != 2 || args[0] is not JavaObject reader || args[1] is not int bufferSize)
                    throw new JavaBridgeException($"{BufferedReaderClass} is created with (JavaObject reader, int bufferSize), got {DescribeArgs(args)}.");
                if (reader.ClassName != FileReaderClass)
                    throw new JavaBridgeException($"{BufferedReaderClass} reads through a {FileReaderClass} in this bridge, got a {reader.ClassName}.");
                if (bufferSize <= 0)
                    throw new JavaBridgeException($"{BufferedReaderClass} needs a buffer size above 0, got {bufferSize}.");
                // The wrapped reader already buffers; sharing its stream keeps reads and close in step.
                _stream = reader._stream;
                Inner = reader;
                break;
            default:
                throw new JavaBridgeException($"The Java bridge has no class \"{className}\".");
        }
    }

    /// <summary>The Java class name this object was created with.</summary>
    public string ClassName { get; }

    private JavaObject? Inner { get; }

    /// <summary>Calls a method that returns nothing.</summary>
    public void Call(string methodName, params object?[] args)
    {
        Invoke(methodName, args ?? Array.Empty<object?>());
    }

    /// <summary>Calls a method that returns a <typeparamref name="T"/> (null for a Java null).</summary>
    public T? Call<T>(string methodName, params object?[] args)
    {
        object? result = Invoke(methodName, args ?? Array.Empty<object?>());
        if (result is null)
            return default;
        if (result is T typed)
            return typed;
        throw new JavaBridgeException($"{ClassName}.{methodName} returns {result.GetType().Name}, not {typeof(T).Name}.");
    }

    private object? Invoke(string methodName, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        switch (methodName)
        {
            case "close":
                RequireNoArgs(methodName, args);
                Close();
                return null;
            case "readLine" when ClassName == BufferedReaderClass:
                RequireNoArgs(methodName, args);
                if (_closed || _stream is null)
                    throw new JavaBridgeException($"{ClassName}.readLine: the stream is closed.");
                return _stream.ReadLine();
            default:
                throw new JavaBridgeException($"The Java bridge has no method \"{methodName}\" on {ClassName}.");
        }
    }

    private void Close()
    {
        if (_closed)
            return;
        _closed = true;
        if (Inner is not null)
            Inner.Close();
        else
            _stream?.Dispose();
        _stream = null;
    }

    private void RequireNoArgs(string methodName, object?[] args)
    {
        if (args.Length != 0)
            throw new JavaBridgeException($"{ClassName}.{methodName} takes no arguments, got {DescribeArgs(args)}.");
    }

    private static string RedirectPath(string path)
    {
        Func<string, string>? redirect = EngineServices.Current.FileRedirect;
        return redirect is null ? path : redirect(path);
    }

    private static string DescribeArgs(object?[] args) =>
        args.Length == 0 ? "no arguments" : "(" + string.Join(", ", Array.ConvertAll(args, a => a?.GetType().Name ?? "null")) + ")";
}
