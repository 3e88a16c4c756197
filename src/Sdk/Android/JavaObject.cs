using System.Globalization;

namespace Tavremond.Sdk.Android;

/// <summary>
/// A reference to a Java object. Calls are by method name with the arguments in order; the result is read as
/// the wanted type (boolean, int, long, float, double, String or another object). Dispose releases the
/// reference; a released reference cannot be called.
/// </summary>
public sealed class JavaObject : IDisposable
{
    private IJavaPeer? _peer;

    public JavaObject(IJavaPeer peer) => _peer = peer ?? throw new ArgumentNullException(nameof(peer));

    public void Call(string methodName, params object?[]? args) => Invoke(methodName, args);

    public T Call<T>(string methodName, params object?[]? args)
    {
        var result = Invoke(methodName, args);
        return Convert<T>(methodName, result);
    }

    public void Dispose() => _peer = null;

    private object? Invoke(string methodName, object?[]? args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var peer = _peer ?? throw new ObjectDisposedException(nameof(JavaObject), "The Java reference was released.");
        try
        {
            return peer.Invoke(methodName, args ?? []);
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new JavaException(ex.GetType().FullName ?? "java.lang.Exception", ex.Message, ex);
        }
    }

    private static T Convert<T>(string methodName, object? result)
    {
        if (result is T typed)
            return typed;
        if (result is null)
        {
            if (default(T) is null)
                return default!;
            throw new JavaException("java.lang.NullPointerException", $"{methodName} returned null where a {typeof(T).Name} was expected.");
        }
        // Java widens numbers (an int read as a long) but never turns a number into a boolean or back.
        if (IsNumber(typeof(T)) && IsNumber(result.GetType()))
        {
            try
            {
                return (T)System.Convert.ChangeType(result, typeof(T), CultureInfo.InvariantCulture);
            }
            catch (OverflowException ex)
            {
                throw new JavaException("java.lang.ClassCastException", $"{methodName} returned {result}, which is out of range.", ex);
            }
        }
        throw new JavaException("java.lang.ClassCastException", $"{methodName} returned a {result.GetType().Name}, not a {typeof(T).Name}.");
    }

    private static bool IsNumber(Type type) => type.IsPrimitive && type != typeof(bool) && type != typeof(char) && type != typeof(IntPtr) && type != typeof(UIntPtr);
}
