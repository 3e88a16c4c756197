namespace Tavremond.Sdk.Android;

/// <summary>
/// A handle to a Java class found by its fully qualified name, for reading its static fields. An unknown class
/// is a "java.lang.ClassNotFoundException". Dispose releases the handle.
/// </summary>
public sealed class JavaClass : IDisposable
{
    private bool _released;

    public JavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        if (!JavaRuntime.HasClass(className))
            throw new JavaException("java.lang.ClassNotFoundException", className);
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>The static object field <paramref name="fieldName"/>; null when the field holds null.</summary>
    public JavaObject? GetStaticObject(string fieldName)
    {
        ObjectDisposedException.ThrowIf(_released, this);
        var peer = JavaRuntime.GetStaticField(ClassName, fieldName);
        return peer is null ? null : new JavaObject(peer);
    }

    public void Dispose() => _released = true;
}
