using System.Reflection;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.UI;

namespace Tavremond.Engine.Templates;

/// <summary>A component type that templates may name, with the members they may set.</summary>
public sealed class ComponentType
{
    private readonly Dictionary<string, MemberInfo> _members = new(StringComparer.OrdinalIgnoreCase);

    internal ComponentType(string name, Type type, Func<Component> create)
    {
        Name = name;
        ClrType = type;
        Create = create;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var p in type.GetProperties(flags))
        {
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                _members[p.Name] = p;
        }
        foreach (var f in type.GetFields(flags))
        {
            if (!f.IsInitOnly && !f.IsLiteral)
                _members.TryAdd(f.Name, f);
        }
        foreach (var p in type.GetProperties(flags))
        {
            // Lists exposed read-only are filled in place.
            if (p.SetMethod is null && p.GetIndexParameters().Length == 0 && IsList(p.PropertyType))
                _members.TryAdd(p.Name, p);
        }
    }

    public string Name { get; }

    public Type ClrType { get; }

    internal Func<Component> Create { get; }

    public IEnumerable<string> MemberNames => _members.Keys;

    internal bool TryGetMember(string name, out MemberInfo member) => _members.TryGetValue(name, out member!);

    internal static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);
}

/// <summary>
/// The component types templates may use, by name. Templates are data and never name CLR types: a type
/// that was not registered here is refused.
/// </summary>
public sealed class ComponentRegistry
{
    // Registered from any world's thread (the default registry serves every world of the process).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, ComponentType> _types = new(StringComparer.Ordinal);

    /// <summary>The registry templates use unless given another: the engine's own types, plus whatever the
    /// game registers.</summary>
    public static ComponentRegistry Default { get; } = WithEngineTypes();

    public IReadOnlyCollection<string> Names => _types.Keys.ToArray();

    public static ComponentRegistry WithEngineTypes()
    {
        var r = new ComponentRegistry();
        r.Register<Transform>();
        r.Register<UITransform>();
        r.Register<Canvas>();
        r.Register<Image>();
        r.Register<Label>();
        r.Register<Button>();
        r.Register<Slider>();
        r.Register<TextEntry>();
        r.Register<Camera>();
        r.Register<SpriteRenderer>();
        r.Register<ClipAnimation>();
        r.Register<Rendering.Triggers.BoxTrigger>();
        r.Register<Rendering.Triggers.CircleTrigger>();
        return r;
    }

    /// <summary>Lets templates name <typeparamref name="T"/> as <paramref name="name"/> (default: the class name).</summary>
    public void Register<T>(string? name = null) where T : Component, new()
    {
        name ??= typeof(T).Name;
        var existing = _types.GetOrAdd(name, static n => new ComponentType(n, typeof(T), static () => new T()));
        if (existing.ClrType != typeof(T))
            throw new InvalidOperationException($"The template name '{name}' is taken by {existing.ClrType.Name}.");
    }

    public bool IsRegistered(string name) => _types.ContainsKey(name);

    public bool TryGet(string name, out ComponentType type) => _types.TryGetValue(name, out type!);
}
