using Tavremond.Sdk.Android;

namespace Tavremond.Shell.Tests;

/// <summary>Stands in for the phone's activity: answers the methods it was given, and nothing else.</summary>
internal sealed class FakeActivity : IJavaPeer
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new();

    public List<(string Method, object?[] Args)> Calls { get; } = new();

    public FakeActivity Answer(string method, Func<object?[], object?> body)
    {
        _methods[method] = body;
        return this;
    }

    public object? Invoke(string methodName, object?[] args)
    {
        Calls.Add((methodName, args));
        return _methods.TryGetValue(methodName, out var body)
            ? body(args)
            : throw new JavaException("java.lang.NoSuchMethodError", methodName);
    }
}
