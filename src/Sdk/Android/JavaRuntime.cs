namespace Tavremond.Sdk.Android;

/// <summary>
/// The Java classes the bridge can reach. A desktop build runs no Java virtual machine: the only class is the
/// engine's player class, whose current activity is empty unless a host sets one (a test double standing in
/// for the phone's activity, or an embedding that forwards to real Java code).
/// </summary>
public static class JavaRuntime
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Dictionary<string, IJavaPeer?>> s_classes = new(StringComparer.Ordinal)
    {
        [EnginePlayer.ClassName] = new(StringComparer.Ordinal) { [EnginePlayer.CurrentActivityField] = null },
    };

    public static bool HasClass(string className)
    {
        lock (s_lock)
            return s_classes.ContainsKey(className);
    }

    internal static IJavaPeer? GetStaticField(string className, string fieldName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        lock (s_lock)
        {
            if (!s_classes.TryGetValue(className, out var fields))
                throw new JavaException("java.lang.ClassNotFoundException", className);
            if (!fields.TryGetValue(fieldName, out var value))
                throw new JavaException("java.lang.NoSuchFieldError", className + "." + fieldName);
            return value;
        }
    }

    internal static void SetStaticField(string className, string fieldName, IJavaPeer? value)
    {
        lock (s_lock)
            s_classes[className][fieldName] = value;
    }
}
