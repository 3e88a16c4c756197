using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua.Bridge;

/// <summary>
/// Members and methods the host bound per CLR type. They live in the Lua tables of each instance metatable
/// (methods, getters, setters), which the metatable's Lua <c>__index</c>/<c>__newindex</c> consult before
/// reflection, so a bound access is a table lookup and one call of the bound function. A binding on a class
/// applies to every class derived from it; the binding of the most derived class wins.
/// </summary>
internal sealed unsafe partial class ClrBridge
{
    private readonly Dictionary<Type, Dictionary<string, MemberBinding>> _bindings = [];

    public void AddBinding(MemberBinding binding)
    {
        if (!_bindings.TryGetValue(binding.Owner, out var byName))
        {
            byName = new Dictionary<string, MemberBinding>(StringComparer.Ordinal);
            _bindings[binding.Owner] = byName;
        }

        if (byName.Remove(binding.Name, out var replaced))
        {
            Environment.Release(replaced.MethodRef, fromFinalizer: false);
            Environment.Release(replaced.GetterRef, fromFinalizer: false);
            Environment.Release(replaced.SetterRef, fromFinalizer: false);
        }

        byName[binding.Name] = binding;

        // Metatables built before this binding get it too, unless a more derived binding of the name applies.
        var l = Environment.CurrentState;
        var top = LuaApi.lua_gettop(l);
        LuaApi.lua_checkstack(l, 8);
        foreach (var (type, reference) in _instanceMetaRefs)
        {
            if (!binding.Owner.IsAssignableFrom(type) || Resolve(type, binding.Name) != binding)
            {
                continue;
            }

            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
            PushKeyed(l, top + 1, s_methodsKey);
            PushKeyed(l, top + 1, s_gettersKey);
            PushKeyed(l, top + 1, s_settersKey);
            Apply(l, new BindingTables(top + 2, top + 3, top + 4), binding);
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>The bound object of a getter or setter call (argument 1).</summary>
    public T MemberSelf<T>(IntPtr l, string name)
        where T : class =>
        BoundObject(l) is T value
            ? value
            : throw new LuaException($"'{name}' is a member of {ClrNames.Of(typeof(T))}, not of a {LuaStrings.TypeName(l, 1)}");

    /// <summary>The object of a bound method call (argument 1, given by the colon).</summary>
    public T MethodSelf<T>(IntPtr l, string name)
        where T : class =>
        BoundObject(l) is T value
            ? value
            : throw new LuaException($"'{name}' needs its object: call it as obj:{name}(...)");

    /// <summary>
    /// Argument 1 as a CLR object, by the id in a userdata of the bridge's size, without the metatable test of
    /// <see cref="TryGetObject"/>: the callers test the object's type, and only the debug library can hand them
    /// a userdata of the right size that the bridge did not make (the id then names some other script-held
    /// object, or none).
    /// </summary>
    private object? BoundObject(IntPtr l) =>
        LuaApi.lua_type(l, 1) == (int)LuaValueType.UserData && LuaApi.lua_rawlen(l, 1) == sizeof(long)
            ? _objects.Get(*(int*)LuaApi.lua_touserdata(l, 1))
            : null;

    public MemberBinding? FindBinding(Type type, string name) => Resolve(type, name);

    public static LuaException CannotAssign(IntPtr l, int valueIndex, string name, Type type) =>
        new($"cannot assign a {LuaStrings.TypeName(l, valueIndex)} to '{name}' ({ClrNames.Of(type)})");

    private void ApplyBindings(IntPtr l, Type type, BindingTables tables)
    {
        foreach (var (owner, byName) in _bindings)
        {
            if (!owner.IsAssignableFrom(type))
            {
                continue;
            }

            foreach (var binding in byName.Values)
            {
                if (Resolve(type, binding.Name) == binding)
                {
                    Apply(l, tables, binding);
                }
            }
        }
    }

    private MemberBinding? Resolve(Type type, string name)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (_bindings.TryGetValue(t, out var byName) && byName.TryGetValue(name, out var binding))
            {
                return binding;
            }
        }

        return null;
    }

    /// <summary>
    /// Puts one binding into a metatable's tables. A member binding also drops a reflected method group of the
    /// same name cached in the methods table; since its getter is found first from then on, it is never cached again.
    /// </summary>
    private static void Apply(IntPtr l, BindingTables tables, MemberBinding binding)
    {
        SetSlot(l, tables.Methods, binding.Name, binding.MethodRef);
        SetSlot(l, tables.Getters, binding.Name, binding.GetterRef);
        SetSlot(l, tables.Setters, binding.Name, binding.SetterRef);
    }

    private static void SetSlot(IntPtr l, int table, string name, int reference)
    {
        LuaStrings.Push(l, name);
        if (reference == MemberBinding.None)
        {
            LuaApi.lua_pushnil(l);
        }
        else
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
        }

        LuaApi.lua_rawset(l, table);
    }

    private static void PushKeyed(IntPtr l, int table, void* key)
    {
        LuaApi.lua_pushlightuserdata(l, key);
        LuaApi.lua_rawget(l, table);
    }

    private static void SetKeyed(IntPtr l, int table, void* key, int value)
    {
        LuaApi.lua_pushlightuserdata(l, key);
        LuaApi.lua_pushvalue(l, value);
        LuaApi.lua_rawset(l, table);
    }

    private readonly record struct BindingTables(int Methods, int Getters, int Setters);
}
