using System.Reflection;

namespace Tavremond.Sdk.Lua.Bridge;

/// <summary>
/// The CLR types that scripts may name through <c>CS</c>: whole assemblies, single namespaces of an assembly
/// or single types, as registered by the host. Nothing is reachable by name otherwise.
/// </summary>
internal sealed class TypeAllowList
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
    private readonly HashSet<Type> _allowed = [];
    private readonly HashSet<(Type Type, string Name)> _hidden = [];

    public void AllowAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetExportedTypes())
        {
            Add(type);
        }
    }

    public void AllowNamespace(Assembly assembly, string ns)
    {
        foreach (var type in assembly.GetExportedTypes())
        {
            var typeNamespace = type.Namespace ?? string.Empty;
            if (typeNamespace == ns)
            {
                Add(type);
            }
        }
    }

    public void AllowType(Type type)
    {
        if (!type.IsVisible)
        {
            throw new ArgumentException($"{ClrNames.Of(type)} is not public.", nameof(type));
        }

        Add(type);
    }

    /// <summary>Allows the type of <paramref name="fullName"/> when <paramref name="assembly"/> has it; false when it has none.</summary>
    public bool AllowTypeName(Assembly assembly, string fullName)
    {
        var type = assembly.GetType(fullName, throwOnError: false);
        if (type is null || !type.IsVisible)
        {
            return false;
        }

        Add(type);
        return true;
    }

    /// <summary>Keeps the member <paramref name="name"/> of <paramref name="type"/> (and of its derived types) from scripts.</summary>
    public void HideMember(Type type, string name) => _hidden.Add((type, name));

    public bool IsHidden(Type type, string name)
    {
        if (_hidden.Count == 0)
        {
            return false;
        }

        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (_hidden.Contains((t, name)))
            {
                return true;
            }
        }

        return false;
    }

    public bool IsAllowed(Type type)
    {
        if (type.IsArray || type.IsByRef)
        {
            return false;
        }

        if (type.IsConstructedGenericType)
        {
            type = type.GetGenericTypeDefinition();
        }

        return _allowed.Contains(type);
    }

    public bool TryGetType(string fullName, out Type type) => _types.TryGetValue(fullName, out type!);

    public bool IsNamespace(string name) => _namespaces.Contains(name);

    private void Add(Type type)
    {
        if (type.IsNested || ClrShield.IsShielded(type))
        {
            // Nested types are reached through their declaring type.
            if (type.IsNested && !ClrShield.IsShielded(type))
            {
                _allowed.Add(type);
            }

            return;
        }

        _allowed.Add(type);
        var name = type.FullName!;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick < 0)
        {
            _types[name] = type;
        }

        var ns = type.Namespace;
        while (!string.IsNullOrEmpty(ns))
        {
            _namespaces.Add(ns);
            var dot = ns.LastIndexOf('.');
            ns = dot < 0 ? null : ns[..dot];
        }
    }
}
