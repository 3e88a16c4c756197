using System.Reflection;

namespace Tavremond.Sdk.Lua.Bridge;

/// <summary>
/// Types that never reach scripts as objects, so an allowed object cannot lead a script to reflection
/// (and from there to any type at all). <see cref="Type"/> values reach scripts only as type proxies.
/// </summary>
internal static class ClrShield
{
    public static bool IsShielded(Type type)
    {
        while (type.HasElementType)
        {
            type = type.GetElementType()!;
        }

        if (typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type) ||
            typeof(Module).IsAssignableFrom(type) || type == typeof(AppDomain) || type == typeof(Activator))
        {
            return true;
        }

        var ns = type.Namespace ?? string.Empty;
        return ns == "System.Reflection" || ns.StartsWith("System.Reflection.", StringComparison.Ordinal) ||
            ns.StartsWith("System.Runtime.Loader", StringComparison.Ordinal) ||
            ns == "System.Runtime.InteropServices" || ns == "System.Runtime.CompilerServices";
    }

    /// <summary>True when handing a value of this declared type to a script would be refused. Types (and arrays of
    /// them, as in a params list of types) cross as type proxies, so they hide nothing.</summary>
    public static bool HidesMember(Type declared)
    {
        var element = declared;
        while (element.HasElementType)
            element = element.GetElementType()!;
        return element != typeof(Type) && IsShielded(declared);
    }
}
