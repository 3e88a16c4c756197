namespace Tavremond.Sdk.Android;

/// <summary>
/// The Java object behind a <see cref="JavaObject"/>: answers instance method calls by name. A method it does
/// not have is reported by throwing a <see cref="JavaException"/> named "java.lang.NoSuchMethodError".
/// </summary>
public interface IJavaPeer
{
    object? Invoke(string methodName, object?[] args);
}
