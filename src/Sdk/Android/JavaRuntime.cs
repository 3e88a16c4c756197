using Tavremond.Engine;

namespace Tavremond.Sdk.Android;

/// <summary>
/// The Java classes the bridge can reach. A desktop build runs no Java virtual machine: the only class is the
/// engine's player class, whose current activity is empty unless a host sets one (a test double standing in
/// for the phone's activity, or an embedding that forwards to real Java code). The classes' static fields
/// belong to the world that runs the game, so that the stand-in one game set is not another's.
/// </summary>
public static class JavaRuntime
{
    private static Classes S => WorldServices.Of<Classes>();

    public static bool HasClass(string className)
    {
        var classes = S;
        lock (classes)
            return classes.Fields.ContainsKey(className);
    }

    internal static IJavaPeer? GetStaticField(string className, string fieldName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        var classes = S;
        lock (classes)
        {
            if (!classes.Fields.TryGetValue(className, out var fields))
                throw new JavaException("java.lang.ClassNotFoundException", className);
            if (!fields.TryGetValue(fieldName, out var value))
                throw new JavaException("java.lang.NoSuchFieldError", className + "." + fieldName);
            return value;
        }
    }

    internal static void SetStaticField(string className, string fieldName, IJavaPeer? value)
    {
        var classes = S;
        lock (classes)
            classes.Fields[className][fieldName] = value;
    }

    // Threads of the game (the bridge's callers) reach it too: every use holds the instance's lock.
    private sealed class Classes
    {
        public readonly Dictionary<string, Dictionary<string, IJavaPeer?>> Fields = new(StringComparer.Ordinal)
        {
            [EnginePlayer.ClassName] = new(StringComparer.Ordinal) { [EnginePlayer.CurrentActivityField] = null },
        };
    }
}
