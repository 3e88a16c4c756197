namespace Tavremond.Sdk.Android;

/// <summary>A failure on the Java side of a bridge call: a missing class, field or method, or an exception the
/// Java code threw. <see cref="JavaClassName"/> names the Java exception's class.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClassName, string message)
        : base(javaClassName + ": " + message) => JavaClassName = javaClassName;

    public JavaException(string javaClassName, string message, Exception inner)
        : base(javaClassName + ": " + message, inner) => JavaClassName = javaClassName;

    public string JavaClassName { get; }
}
