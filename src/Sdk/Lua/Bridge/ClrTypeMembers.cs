using System.Collections.Concurrent;
using System.Reflection;

namespace Tavremond.Sdk.Lua.Bridge;

/// <summary>The public members of one CLR type that scripts may use, gathered once per type.</summary>
internal sealed class ClrTypeMembers
{
    private static readonly ConcurrentDictionary<Type, ClrTypeMembers> s_cache = new();

    private ClrTypeMembers(Type type)
    {
        Type = type;
        StaticMethods = Methods(type, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy);
        InstanceMethods = Methods(type, BindingFlags.Public | BindingFlags.Instance);
        StaticValues = Values(type, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy);
        InstanceValues = Values(type, BindingFlags.Public | BindingFlags.Instance);
        NestedTypes = type.GetNestedTypes(BindingFlags.Public)
            .Where(t => !t.IsGenericTypeDefinition && !ClrShield.IsShielded(t))
            .ToDictionary(t => t.Name, StringComparer.Ordinal);
        Indexers = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetIndexParameters().Length == 1 && !ClrShield.HidesMember(p.PropertyType))
            .ToArray();
        Constructors = type.IsAbstract
            ? new OverloadSet(ClrNames.Of(type), [])
            : new OverloadSet(ClrNames.Of(type), type.GetConstructors().Where(Usable).Cast<MethodBase>().ToArray());
    }

    public Type Type { get; }

    public IReadOnlyDictionary<string, OverloadSet> StaticMethods { get; }

    public IReadOnlyDictionary<string, OverloadSet> InstanceMethods { get; }

    /// <summary>Fields and properties without index parameters.</summary>
    public IReadOnlyDictionary<string, MemberInfo> StaticValues { get; }

    public IReadOnlyDictionary<string, MemberInfo> InstanceValues { get; }

    public IReadOnlyDictionary<string, Type> NestedTypes { get; }

    public PropertyInfo[] Indexers { get; }

    public OverloadSet Constructors { get; }

    public static ClrTypeMembers Of(Type type) => s_cache.GetOrAdd(type, static t => new ClrTypeMembers(t));

    private static Dictionary<string, OverloadSet> Methods(Type type, BindingFlags flags) =>
        type.GetMethods(flags)
            .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && Usable(m) && !m.ReturnType.IsByRef &&
                !m.ReturnType.IsByRefLike && !ClrShield.HidesMember(m.ReturnType))
            .GroupBy(m => m.Name, StringComparer.Ordinal)
            .ToDictionary(
                g => g.Key,
                g => new OverloadSet(ClrNames.Of(type) + "." + g.Key, g.Cast<MethodBase>().ToArray()),
                StringComparer.Ordinal);

    private static Dictionary<string, MemberInfo> Values(Type type, BindingFlags flags)
    {
        var values = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        foreach (var field in type.GetFields(flags))
        {
            if (!field.FieldType.IsByRefLike && !ClrShield.HidesMember(field.FieldType))
            {
                values.TryAdd(field.Name, field);
            }
        }

        foreach (var property in type.GetProperties(flags))
        {
            if (property.GetIndexParameters().Length == 0 && !property.PropertyType.IsByRefLike && !property.PropertyType.IsByRef &&
                !ClrShield.HidesMember(property.PropertyType))
            {
                // The most derived declaration comes first; a hiding property replaces nothing.
                values.TryAdd(property.Name, property);
            }
        }

        return values;
    }

    private static bool Usable(MethodBase method) =>
        method.GetParameters().All(p => !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike &&
            !ClrShield.HidesMember(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType));
}
