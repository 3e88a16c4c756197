/*
 * Owns the Lua side of CLR interop for one environment: it builds the metatables, installs the
 * global CS table and moves values across in both directions. Push turns simple values into Lua
 * primitives, types into proxy tables and other objects into userdata holding an integer id, which
 * _objects maps back to the object; ToObject goes the other way. Proxies, instance metatables and
 * method groups are built on first use and then fetched from the Lua registry by the references
 * kept in the dictionaries. The constructor must finish its metatables and function references
 * before anything is pushed, because the push methods read them. Stack discipline matters
 * throughout: push methods leave one value on top, and the test methods leave the stack as they
 * found it.
 */
using System.Reflection;
using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua.Bridge;

/// <summary>
/// The reflection bridge of one environment: the <c>CS</c> namespace table, type proxies (static members,
/// constructors, nested types), CLR objects as userdata (instance members, indexers, arrays) and the
/// conversions in both directions. Every managed function here returns its errors for a Lua wrapper to raise.
/// </summary>
internal sealed unsafe partial class ClrBridge
{
    /// <summary>
    /// Light userdata keys compare by address, so these need only differ from each other and are
    /// not dereferenced here. A string key used by a script cannot collide with them.
    /// </summary>
    private static readonly void* s_namespaceKey = (void*)0x7A01;
    private static readonly void* s_typeKey = (void*)0x7A02;
    private static readonly void* s_objectMarker = (void*)0x7A03;
    private static readonly void* s_methodsKey = (void*)0x7A04;
    private static readonly void* s_gettersKey = (void*)0x7A05;
    private static readonly void* s_settersKey = (void*)0x7A06;

    private readonly ClrObjects _objects = new();
    /// <summary>
    /// A type's id is its position in this list, and proxies store that id. Entries are not removed
    /// or moved, even by Clear, so an id stays valid.
    /// </summary>
    private readonly List<Type> _types = [];
    private readonly Dictionary<Type, int> _typeIds = [];
    private readonly Dictionary<Type, int> _proxyRefs = [];
    private readonly Dictionary<Type, int> _instanceMetaRefs = [];
    /// <summary>
    /// The flag is part of the key because a type can have static and instance methods of the same
    /// name, and the two read their arguments from different slots.
    /// </summary>
    private readonly Dictionary<(Type Type, string Name, bool IsStatic), int> _groupRefs = [];
    private readonly int _namespaceMetaRef;
    private readonly int _typeMetaRef;
    private readonly int _weakObjectsRef;
    private readonly int _instanceSlowRef;
    private readonly int _instanceNewIndexRef;
    private readonly int _gcRef;
    private readonly int _eqRef;
    private readonly int _toStringRef;
    private readonly int _lenRef;
    private readonly int _callRef;

    public ClrBridge(LuaEnvironment environment)
    {
        Environment = environment;
        Converter = new ClrConverter(this);
        var l = environment.CurrentState;

        _namespaceMetaRef = NewMetatable(l, "CS namespace", ("__index", NamespaceIndex, LuaCallProtocol.Func, 2));
        _typeMetaRef = NewMetatable(
            l,
            "CS type",
            ("__index", StaticIndex, LuaCallProtocol.Func, 2),
            ("__newindex", StaticNewIndex, LuaCallProtocol.Action, 3),
            ("__call", Construct, LuaCallProtocol.Vararg, 0),
            ("__tostring", TypeToString, LuaCallProtocol.Func, 1));

        // Registered unwrapped, unlike the functions below: it is not set as a metamethod itself
        // but handed to the __index maker in PushInstanceMetatable.
        _instanceSlowRef = FunctionRef(l, InstanceIndex, LuaCallProtocol.Func, 2, "index", wrap: false);
        _instanceNewIndexRef = FunctionRef(l, InstanceNewIndex, LuaCallProtocol.Action, 3, "newindex");
        _gcRef = FunctionRef(l, Collect, LuaCallProtocol.Raw, 1, "__gc");
        _eqRef = FunctionRef(l, ObjectEquals, LuaCallProtocol.Func, 2, "__eq");
        _toStringRef = FunctionRef(l, ObjectToString, LuaCallProtocol.Func, 1, "__tostring");
        _lenRef = FunctionRef(l, ObjectLength, LuaCallProtocol.Func, 1, "__len");
        _callRef = FunctionRef(l, CallDelegate, LuaCallProtocol.Vararg, 0, "__call");

        // Maps object ids to their userdata with weak values. A strong table would keep the
        // userdata alive, so __gc would not run and Collect could not release the object.
        LuaApi.lua_createtable(l, 0, 0);
        LuaApi.lua_createtable(l, 0, 1);
        SetField(l, "__mode", "v");
        LuaApi.lua_setmetatable(l, -2);
        _weakObjectsRef = environment.Reference(l);

        // Writes CS into the globals raw. PushNamespace attaches _namespaceMetaRef, so this must
        // come after that metatable is made.
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        LuaStrings.Push(l, "CS");
        PushNamespace(l, string.Empty);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_settop(l, -2);
    }

    public LuaEnvironment Environment { get; }

    public ClrConverter Converter { get; }

    public TypeAllowList AllowList { get; } = new();

    public int ObjectCount => _objects.Count;

    /// <summary>
    /// Forgets the objects and the cached registry references, so the next push of a type builds
    /// its proxy or metatable anew. Type ids are kept, which lets a proxy made earlier still
    /// resolve to its type.
    /// </summary>
    public void Clear()
    {
        _objects.Clear();
        _proxyRefs.Clear();
        _instanceMetaRefs.Clear();
        _groupRefs.Clear();
    }

    /// <summary>Pushes a CLR value the way scripts see it.</summary>
    public void Push(IntPtr l, object? value)
    {
        switch (value)
        {
            case null:
                LuaApi.lua_pushnil(l);
                return;
            case bool b:
                LuaApi.lua_pushboolean(l, b ? 1 : 0);
                return;
            case string s:
                LuaStrings.Push(l, s);
                return;
            case double d:
                LuaApi.lua_pushnumber(l, d);
                return;
            case float f:
                LuaApi.lua_pushnumber(l, f);
                return;
            case int i:
                LuaApi.lua_pushinteger(l, i);
                return;
            case long n:
                LuaApi.lua_pushinteger(l, n);
                return;
            case LuaFunction function:
                PushReference(l, function.Environment, function.Reference);
                return;
            case LuaTable table:
                PushReference(l, table.Environment, table.Reference);
                return;
            case Type type:
                PushTypeProxy(l, type);
                return;
            case IntPtr pointer:
                LuaApi.lua_pushlightuserdata(l, (void*)pointer);
                return;
            // Has to precede the type code switch, because the type code of an enum is that of its
            // underlying type.
            case Enum e:
                LuaApi.lua_pushinteger(l, EnumValue(e));
                return;
        }

        switch (Type.GetTypeCode(value.GetType()))
        {
            // A char goes over as its code, not as text: 'A' becomes 65.
            case TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.Char:
                LuaApi.lua_pushinteger(l, System.Convert.ToInt64(value));
                return;
            // Lua integers are signed 64-bit, so the bits are kept and values above long.MaxValue
            // turn negative: ulong.MaxValue arrives as -1.
            case TypeCode.UInt64:
                LuaApi.lua_pushinteger(l, unchecked((long)(ulong)value));
                return;
            case TypeCode.Decimal:
                LuaApi.lua_pushnumber(l, (double)(decimal)value);
                return;
        }

        // Concerns just values that would become userdata; the primitives and proxies above have
        // already returned.
        if (ClrShield.IsShielded(value.GetType()))
        {
            throw new LuaException($"values of type {ClrNames.Of(value.GetType())} are not handed to scripts");
        }

        PushObject(l, value);
    }

    /// <summary>The value at <paramref name="idx"/> seen from the CLR.</summary>
    public object? ToObject(IntPtr l, int idx)
    {
        switch ((LuaValueType)LuaApi.lua_type(l, idx))
        {
            case LuaValueType.Boolean:
                return LuaApi.lua_toboolean(l, idx) != 0;
            case LuaValueType.Number:
                // The cast to object keeps the two branches apart. Without it the conditional
                // would have type double, and a Lua integer would arrive as a boxed double instead
                // of a boxed long.
                return LuaApi.lua_isinteger(l, idx) != 0 ? (object)LuaApi.lua_tointegerx(l, idx, null) : LuaApi.lua_tonumberx(l, idx, null);
            case LuaValueType.String:
                return LuaStrings.Read(l, idx);
            case LuaValueType.Table:
                // A proxy is a table as well, so it is tested first; otherwise a script passing a
                // CS type would hand over a LuaTable instead of the Type.
                if (TryGetProxyType(l, idx, out var type))
                {
                    return type;
                }

                // Reference takes the value off the top of the stack, so a copy is pushed for it
                // and the slot at idx stays in place.
                LuaApi.lua_pushvalue(l, idx);
                return new LuaTable(Environment, Environment.Reference(l));
            case LuaValueType.Function:
                LuaApi.lua_pushvalue(l, idx);
                return new LuaFunction(Environment, Environment.Reference(l));
            case LuaValueType.UserData:
                return TryGetObject(l, idx, out var value) ? value : null;
            case LuaValueType.LightUserData:
                return (IntPtr)LuaApi.lua_touserdata(l, idx);
            default:
                return null;
        }
    }

    /// <summary>
    /// Fails for values that are not bridge userdata and also when the stored id no longer leads to
    /// an object, so on success the value is not null.
    /// </summary>
    public bool TryGetObject(IntPtr l, int idx, out object? value)
    {
        value = null;
        if (!IsBridgeObject(l, idx))
        {
            return false;
        }

        value = _objects.Get(*(int*)LuaApi.lua_touserdata(l, idx));
        return value is not null;
    }

    public bool TryGetProxyType(IntPtr l, int idx, out Type type)
    {
        type = null!;
        if (LuaApi.lua_type(l, idx) != (int)LuaValueType.Table)
        {
            return false;
        }

        // The index is made absolute because the key pushed next would shift a negative one. The
        // raw read avoids __index, which on a proxy would run StaticIndex.
        var absolute = LuaApi.lua_absindex(l, idx);
        LuaApi.lua_pushlightuserdata(l, s_typeKey);
        LuaApi.lua_rawget(l, absolute);
        int isInteger;
        var id = LuaApi.lua_tointegerx(l, -1, &isInteger);
        LuaApi.lua_settop(l, -2);
        // Tables without the key yield nil and fail the integer test. The unsigned comparison
        // covers both ends of the range at once: -1 becomes a huge number and is rejected like an
        // id past the end.
        if (isInteger == 0 || (ulong)id >= (ulong)_types.Count)
        {
            return false;
        }

        type = _types[(int)id];
        return true;
    }

    /// <summary>
    /// One table serves each type until Clear, so proxies of the same type compare equal in Lua and
    /// share the members StaticIndex has cached. It does not consult the allow list; the handlers
    /// do that when the proxy is used.
    /// </summary>
    public void PushTypeProxy(IntPtr l, Type type)
    {
        if (_proxyRefs.TryGetValue(type, out var reference))
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
            return;
        }

        if (!_typeIds.TryGetValue(type, out var id))
        {
            id = _types.Count;
            _types.Add(type);
            _typeIds[type] = id;
        }

        LuaApi.lua_createtable(l, 0, 4);
        LuaApi.lua_pushlightuserdata(l, s_typeKey);
        LuaApi.lua_pushinteger(l, id);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _typeMetaRef);
        LuaApi.lua_setmetatable(l, -2);
        LuaApi.lua_pushvalue(l, -1);
        _proxyRefs[type] = Environment.Reference(l);
    }

    private void PushReference(IntPtr l, LuaEnvironment owner, int reference)
    {
        // A reference is a slot number in one environment's registry, and the same number
        // elsewhere would fetch an unrelated value. Negative references are refused as closed.
        if (owner != Environment || reference < 0)
        {
            throw new LuaException("a Lua value of another (or a closed) environment cannot be used here");
        }

        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
    }

    /// <summary>
    /// Gives a reference object the userdata it already has, so scripts see one identity for it.
    /// Value types arrive as boxed copies with no identity to keep, so they get a fresh id and
    /// userdata each time.
    /// </summary>
    private void PushObject(IntPtr l, object value)
    {
        var isReference = !value.GetType().IsValueType;
        if (isReference && _objects.TryGetId(value, out var existing))
        {
            // The rotation swaps the weak table above the fetched value so that it can be popped
            // alone. The entry can be nil although the id is still known, since Lua clears weak
            // values before it runs their finalizers; the nil is then popped and a new userdata
            // made.
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _weakObjectsRef);
            var found = LuaApi.lua_rawgeti(l, -1, existing);
            LuaApi.lua_rotate(l, -2, 1);
            LuaApi.lua_settop(l, -2);
            if (found == (int)LuaValueType.UserData)
            {
                return;
            }

            LuaApi.lua_settop(l, -2);
        }

        // The id is written into the block before the metatable is attached, because from then on
        // Collect and TryGetObject read the block as an id.
        var id = _objects.Add(value);
        *(int*)LuaApi.lua_newuserdatauv(l, sizeof(long), 0) = id;
        PushInstanceMetatable(l, value.GetType());
        LuaApi.lua_setmetatable(l, -2);
        if (isReference)
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _weakObjectsRef);
            LuaApi.lua_pushvalue(l, -2);
            LuaApi.lua_rawseti(l, -2, id);
            LuaApi.lua_settop(l, -2);
        }
    }

    /// <summary>
    /// Recognises bridge userdata by the mark in its metatable. When there is no metatable,
    /// lua_getmetatable pushes nothing, so the early return leaves the stack level; otherwise the
    /// metatable and the mark are both popped.
    /// </summary>
    private bool IsBridgeObject(IntPtr l, int idx)
    {
        if (LuaApi.lua_type(l, idx) != (int)LuaValueType.UserData || LuaApi.lua_getmetatable(l, idx) == 0)
        {
            return false;
        }

        LuaApi.lua_pushlightuserdata(l, s_objectMarker);
        LuaApi.lua_rawget(l, -2);
        var marked = LuaApi.lua_toboolean(l, -1) != 0;
        LuaApi.lua_settop(l, -3);
        return marked;
    }

    /// <summary>
    /// Builds the metatable once per CLR type and leaves it on top. The absolute slots mt and
    /// methods to methods + 2 stay fixed while entries are added, which is why values are set by
    /// slot and not relative to the top.
    /// </summary>
    private void PushInstanceMetatable(IntPtr l, Type type)
    {
        if (_instanceMetaRefs.TryGetValue(type, out var reference))
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
            return;
        }

        LuaApi.EnsureStack(l, 12);
        LuaApi.lua_createtable(l, 0, 12);
        var mt = LuaApi.lua_gettop(l);
        LuaApi.lua_createtable(l, 0, 0);
        var methods = LuaApi.lua_gettop(l);
        LuaApi.lua_createtable(l, 0, 0);
        LuaApi.lua_createtable(l, 0, 0);
        var tables = new BindingTables(methods, methods + 1, methods + 2);

        // The name waits on the stack while the maker is called with the methods table and the
        // slow function. Its single result lands right above the name, ready for the raw set into
        // mt.
        LuaStrings.Push(l, "__index");
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, Environment.InstanceIndexMakerRef);
        LuaApi.lua_pushvalue(l, methods);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _instanceSlowRef);
        Environment.ProtectedCall(l, 2, 1);
        LuaApi.lua_rawset(l, mt);

        // The reflection handler goes in first, so a type for which ApplyBindings returns false
        // keeps it.
        SetRef(l, mt, "__newindex", _instanceNewIndexRef);
        if (ApplyBindings(l, type, tables))
        {
            SetBoundAccessors(l, mt, tables);
        }

        // Must be present before PushObject attaches the metatable: Lua marks a userdata for
        // finalization when the metatable is set and ignores a __gc added later.
        SetRef(l, mt, "__gc", _gcRef);
        SetRef(l, mt, "__eq", _eqRef);
        SetRef(l, mt, "__tostring", _toStringRef);
        SetRef(l, mt, "__len", _lenRef);
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            SetRef(l, mt, "__call", _callRef);
        }

        // SetField writes to the table on top, so the metatable is copied above the three binding
        // tables. With __metatable set, getmetatable in a script returns that text and
        // setmetatable refuses to replace it.
        LuaApi.lua_pushvalue(l, mt);
        SetField(l, "__metatable", "CLR object");
        SetField(l, "__name", ClrNames.Of(type));
        LuaApi.lua_pushlightuserdata(l, s_objectMarker);
        LuaApi.lua_pushboolean(l, 1);
        LuaApi.lua_rawset(l, mt);
        // InstanceIndex has just the object at hand and reaches the methods table through its
        // metatable, so the table is stored there too.
        SetKeyed(l, mt, s_methodsKey, tables.Methods);
        SetKeyed(l, mt, s_gettersKey, tables.Getters);
        SetKeyed(l, mt, s_settersKey, tables.Setters);
        // Drops the helper tables so that the metatable is on top for Reference, which pops it;
        // the next line pushes it back for the caller.
        LuaApi.lua_settop(l, mt);
        _instanceMetaRefs[type] = Environment.Reference(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _instanceMetaRefs[type]);
    }

    /// <summary>
    /// Makes a new table on each call and does not check the name. NamespaceIndex does both the
    /// checking and the caching.
    /// </summary>
    private void PushNamespace(IntPtr l, string name)
    {
        LuaApi.lua_createtable(l, 0, 2);
        LuaApi.lua_pushlightuserdata(l, s_namespaceKey);
        LuaStrings.Push(l, name);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _namespaceMetaRef);
        LuaApi.lua_setmetatable(l, -2);
    }

    private void PushMethodGroup(IntPtr l, Type type, string name, bool isStatic, OverloadSet overloads)
    {
        var key = (type, name, isStatic);
        if (_groupRefs.TryGetValue(key, out var reference))
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
            return;
        }

        // A static call has its first argument in slot 1. An instance call has the object there,
        // so its arguments start at slot 2.
        LuaCFunction function = isStatic
            ? state => overloads.Invoke(this, state.Handle, null, 1)
            : state => overloads.Invoke(this, state.Handle, Self(state.Handle, type, name), 2);
        Environment.PushFunction(l, function, LuaCallProtocol.Vararg, 0, overloads.Name);
        LuaApi.lua_pushvalue(l, -1);
        _groupRefs[key] = Environment.Reference(l);
    }

    private object Self(IntPtr l, Type type, string name)
    {
        // A script can take a method from one object and call it with another first argument, so
        // the type is tested on each call. Written as obj.Add(5), slot 1 holds 5 and the call
        // fails with the hint to use a colon.
        if (TryGetObject(l, 1, out var self) && type.IsInstanceOfType(self))
        {
            return self!;
        }

        throw new LuaException($"'{name}' needs its object: call it as obj:{name}(...)");
    }

    private int NewMetatable(IntPtr l, string label, params (string Name, LuaCFunction Function, LuaCallProtocol Protocol, int Arity)[] entries)
    {
        // Room for the entries plus __metatable, which is added after the loop.
        LuaApi.lua_createtable(l, 0, entries.Length + 1);
        foreach (var (name, function, protocol, arity) in entries)
        {
            LuaStrings.Push(l, name);
            Environment.PushFunction(l, function, protocol, arity, name);
            LuaApi.lua_rawset(l, -3);
        }

        SetField(l, "__metatable", label);
        return Environment.Reference(l);
    }

    private int FunctionRef(IntPtr l, LuaCFunction function, LuaCallProtocol protocol, int arity, string name, bool wrap = true)
    {
        Environment.PushFunction(l, function, protocol, arity, name, wrap);
        return Environment.Reference(l);
    }

    /// <summary>
    /// The table index must be absolute, because two values are pushed before the raw set.
    /// </summary>
    private static void SetRef(IntPtr l, int table, string name, int reference)
    {
        LuaStrings.Push(l, name);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
        LuaApi.lua_rawset(l, table);
    }

    private static void SetField(IntPtr l, string name, string value)
    {
        LuaStrings.Push(l, name);
        LuaStrings.Push(l, value);
        LuaApi.lua_rawset(l, -3);
    }

    /// <summary>
    /// Static members pass a null target. A property without a public getter falls through to the
    /// error.
    /// </summary>
    private static object? Read(MemberInfo member, object? target) => member switch
    {
        FieldInfo field => field.GetValue(target),
        PropertyInfo { GetMethod.IsPublic: true } property => property.GetValue(target),
        _ => throw new LuaException($"'{member.Name}' cannot be read"),
    };

    /// <summary>
    /// Checks that the member is writable and converts the value before it touches the member, so a
    /// failed assignment changes nothing. On a struct the boxed copy held by the bridge is changed,
    /// not the variable it was copied from.
    /// </summary>
    private void Write(IntPtr l, MemberInfo member, object? target, int valueIndex)
    {
        var (type, canWrite) = member switch
        {
            FieldInfo field => (field.FieldType, !field.IsInitOnly && !field.IsLiteral),
            PropertyInfo property => (property.PropertyType, property.SetMethod?.IsPublic == true),
            _ => (typeof(void), false),
        };
        if (!canWrite)
        {
            throw new LuaException($"'{member.Name}' is read-only");
        }

        if (!Converter.TryConvert(l, valueIndex, type, out var value))
        {
            throw CannotAssign(l, valueIndex, member.Name, type);
        }

        if (member is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)member).SetValue(target, value);
        }
    }

    /// <summary>
    /// Convert.ToInt64 throws on values above long.MaxValue, so enums based on ulong keep their
    /// bits instead, as Push does for a plain ulong.
    /// </summary>
    private static long EnumValue(Enum e) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64
            ? unchecked((long)System.Convert.ToUInt64(e))
            : System.Convert.ToInt64(e);
}
