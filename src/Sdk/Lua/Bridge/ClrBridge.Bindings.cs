using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua.Bridge;

/// <summary>
/// Members and methods the host bound per CLR type. Each instance metatable has three tables keyed by name:
/// methods (Lua functions, also the cache of reflected method groups), getters and setters (indices into
/// <see cref="_members"/>). Once a member binding applies to a type, its metatable's <c>__index</c> and
/// <c>__newindex</c> are direct functions that look the name up in these tables and call the bound member
/// in the same host call, falling back to reflection; their errors are raised as direct functions' are, with
/// the same messages. A binding on a class applies to every class derived from it; the most derived wins.
/// </summary>
internal sealed unsafe partial class ClrBridge
{
    private readonly Dictionary<Type, Dictionary<string, MemberBinding>> _bindings = [];
    private readonly List<BoundMember> _members = [];
    private int _boundIndexSlot = -1;
    private int _boundNewIndexSlot = -1;

    public void AddBinding(MemberBinding binding)
    {
        if (binding.Member is not null)
        {
            binding.MemberIndex = _members.Count;
            _members.Add(binding.Member);
        }

        if (!_bindings.TryGetValue(binding.Owner, out var byName))
        {
            byName = new Dictionary<string, MemberBinding>(StringComparer.Ordinal);
            _bindings[binding.Owner] = byName;
        }

        if (byName.Remove(binding.Name, out var replaced))
        {
            Environment.Release(replaced.MethodRef, fromFinalizer: false);
        }

        byName[binding.Name] = binding;

        // Metatables built before this binding get it too, unless a more derived binding of the name applies.
        var l = Environment.CurrentState;
        var top = LuaApi.lua_gettop(l);
        LuaApi.EnsureStack(l, 8);
        foreach (var (type, reference) in _instanceMetaRefs)
        {
            if (!binding.Owner.IsAssignableFrom(type) || Resolve(type, binding.Name) != binding)
            {
                continue;
            }

            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
            var mt = top + 1;
            PushKeyed(l, mt, s_methodsKey);
            PushKeyed(l, mt, s_gettersKey);
            PushKeyed(l, mt, s_settersKey);
            var tables = new BindingTables(mt + 1, mt + 2, mt + 3);
            Apply(l, tables, binding);
            if (binding.Member is not null)
            {
                SetBoundAccessors(l, mt, tables);
            }

            LuaApi.lua_settop(l, top);
        }
    }

    public MemberBinding? FindBinding(Type type, string name) => Resolve(type, name);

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

    public static LuaException CannotAssign(IntPtr l, int valueIndex, string name, Type type) =>
        new($"cannot assign a {LuaStrings.TypeName(l, valueIndex)} to '{name}' ({ClrNames.Of(type)})");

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

    /// <summary><c>__index</c> of a type with bound members; upvalues 2 and 3 are its methods and getters tables.</summary>
    private int BoundIndex(LuaState state)
    {
        var l = state.Handle;
        if (LuaApi.lua_type(l, 2) == (int)LuaValueType.String)
        {
            // A name is in at most one of the two tables, so the order only favours field reads.
            LuaApi.lua_pushvalue(l, 2);
            if (LuaApi.lua_rawget(l, LuaApi.UpvalueIndex(3)) == (int)LuaValueType.Number)
            {
                _members[(int)LuaApi.lua_tointegerx(l, -1, null)].Get(l);
                return 1;
            }

            LuaApi.lua_pushvalue(l, 2);
            if (LuaApi.lua_rawget(l, LuaApi.UpvalueIndex(2)) != (int)LuaValueType.Nil)
            {
                return 1;
            }
        }

        LuaApi.lua_settop(l, 2);
        return InstanceIndex(state);
    }

    /// <summary><c>__newindex</c> of a type with bound members; upvalue 2 is its setters table.</summary>
    private int BoundNewIndex(LuaState state)
    {
        var l = state.Handle;
        if (LuaApi.lua_type(l, 2) == (int)LuaValueType.String)
        {
            LuaApi.lua_pushvalue(l, 2);
            if (LuaApi.lua_rawget(l, LuaApi.UpvalueIndex(2)) == (int)LuaValueType.Number)
            {
                _members[(int)LuaApi.lua_tointegerx(l, -1, null)].Set(l, 3);
                return 0;
            }
        }

        LuaApi.lua_settop(l, 3);
        return InstanceNewIndex(state);
    }

    /// <summary>Puts the bindings that apply to <paramref name="type"/> into its tables; true when one is a member.</summary>
    private bool ApplyBindings(IntPtr l, Type type, BindingTables tables)
    {
        var anyMember = false;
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
                    anyMember |= binding.Member is not null;
                }
            }
        }

        return anyMember;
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
    /// Puts one binding into a metatable's tables, clearing the name from the others: a member binding drops a
    /// reflected method group of that name cached in the methods table (reflection, which caches it, is not
    /// reached for the name any more), a method binding drops a bound member.
    /// </summary>
    private static void Apply(IntPtr l, BindingTables tables, MemberBinding binding)
    {
        var member = binding.Member is null ? -1 : binding.MemberIndex;
        SetSlot(l, tables.Methods, binding.Name, binding.MethodRef, fromRegistry: true);
        SetSlot(l, tables.Getters, binding.Name, member, fromRegistry: false);
        SetSlot(l, tables.Setters, binding.Name, member, fromRegistry: false);
    }

    private static void SetSlot(IntPtr l, int table, string name, int value, bool fromRegistry)
    {
        LuaStrings.Push(l, name);
        if (value < 0)
        {
            LuaApi.lua_pushnil(l);
        }
        else if (fromRegistry)
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, value);
        }
        else
        {
            LuaApi.lua_pushinteger(l, value);
        }

        LuaApi.lua_rawset(l, table);
    }

    private void SetBoundAccessors(IntPtr l, int mt, BindingTables tables)
    {
        if (_boundIndexSlot < 0)
        {
            _boundIndexSlot = Environment.AddSlot(BoundIndex, LuaCallProtocol.Direct, "index");
            _boundNewIndexSlot = Environment.AddSlot(BoundNewIndex, LuaCallProtocol.Direct, "newindex");
        }

        LuaStrings.Push(l, "__index");
        LuaApi.lua_pushvalue(l, tables.Methods);
        LuaApi.lua_pushvalue(l, tables.Getters);
        LuaFunctionTable.PushClosure(l, _boundIndexSlot, 2);
        LuaApi.lua_rawset(l, mt);
        LuaStrings.Push(l, "__newindex");
        LuaApi.lua_pushvalue(l, tables.Setters);
        LuaFunctionTable.PushClosure(l, _boundNewIndexSlot, 1);
        LuaApi.lua_rawset(l, mt);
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
