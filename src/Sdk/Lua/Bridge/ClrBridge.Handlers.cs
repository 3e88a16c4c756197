/*
 * Answers what scripts do with the CS namespaces, type proxies and CLR objects: indexing,
 * assigning, calling, comparing, printing, measuring and collecting them. Each metamethod takes
 * its operand from stack slot 1 and its key or arguments from slot 2 on, resolves the CLR member
 * through ClrTypeMembers, and pushes a result or throws LuaException. A namespace lookup yields a
 * further namespace or a type proxy, a proxy yields static members and instances, and an instance
 * yields its values and methods. Method groups, nested types and constants are stored in Lua
 * tables once resolved, whereas other values are read again on each lookup that arrives here.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua.Bridge;

/// <summary>The metamethods behind <c>CS</c>, type proxies and CLR objects.</summary>
internal sealed unsafe partial class ClrBridge
{
    /// <summary>
    /// Shared by all bridges, because an invoker depends on the delegate type alone; the delegate
    /// instance and the bridge are passed in at call time.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, OverloadSet> s_delegateInvokers = new();

    private int NamespaceIndex(LuaState state)
    {
        var l = state.Handle;
        var key = state.GetString(2);
        if (key is null)
        {
            LuaApi.lua_pushnil(l);
            return 1;
        }

        // The raw read takes the prefix stored by PushNamespace without re-entering this
        // metamethod. Cutting the stack back to two slots then leaves the table at 1 and the key
        // at 2, as CacheInTable expects below.
        LuaApi.lua_pushlightuserdata(l, s_namespaceKey);
        LuaApi.lua_rawget(l, 1);
        var prefix = LuaStrings.Read(l, -1) ?? string.Empty;
        LuaApi.lua_settop(l, 2);
        // Names grow one segment per lookup: prefix "System" with key "Math" gives "System.Math",
        // while a table without a prefix uses the key alone.
        var full = prefix.Length == 0 ? key : prefix + "." + key;
        if (AllowList.TryGetType(full, out var type))
        {
            PushTypeProxy(l, type);
        }
        else if (AllowList.IsNamespace(full))
        {
            PushNamespace(l, full);
        }
        else
        {
            throw new LuaException($"CS.{full} is not exposed to scripts");
        }

        // Once stored raw, the same name is found in the table itself and Lua no longer calls
        // __index for it.
        CacheInTable(l, 1, 2);
        return 1;
    }

    /// <summary>
    /// Looks among methods first, then fields and properties, then nested types. The hidden check
    /// precedes them all, so a hidden name fails with its own message whichever group it belongs
    /// to.
    /// </summary>
    private int StaticIndex(LuaState state)
    {
        var l = state.Handle;
        var type = ProxiedType(l);
        var name = state.GetString(2) ?? throw new LuaException($"'{ClrNames.Of(type)}' is indexed by member names only");
        ThrowIfHidden(type, name);
        var members = ClrTypeMembers.Of(type);
        if (members.StaticMethods.TryGetValue(name, out var overloads))
        {
            PushMethodGroup(l, type, name, isStatic: true, overloads);
            CacheInTable(l, 1, 2);
        }
        else if (members.StaticValues.TryGetValue(name, out var member))
        {
            Push(l, Read(member, null));
            // A literal cannot change, so its value may stay in the proxy table. Caching any other
            // field or property would freeze the first value read.
            if (member is FieldInfo { IsLiteral: true })
            {
                CacheInTable(l, 1, 2);
            }
        }
        else if (members.NestedTypes.TryGetValue(name, out var nested))
        {
            PushTypeProxy(l, nested);
            CacheInTable(l, 1, 2);
        }
        else
        {
            throw new LuaException($"'{ClrNames.Of(type)}' has no static member '{name}'" +
                CaseHint(name, members.StaticMethods.Keys.Concat(members.StaticValues.Keys).Concat(members.NestedTypes.Keys)));
        }

        return 1;
    }

    /// <summary>Member names are case-sensitive: a name that differs only in case is the likely meaning.</summary>
    private static string CaseHint(string name, IEnumerable<string> names)
    {
        foreach (var candidate in names)
        {
            if (string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase))
            {
                return $" (names are case-sensitive: did you mean '{candidate}'?)";
            }
        }

        return "";
    }

    private int StaticNewIndex(LuaState state)
    {
        var l = state.Handle;
        var type = ProxiedType(l);
        var name = state.GetString(2);
        if (name is not null)
        {
            ThrowIfHidden(type, name);
        }

        if (name is null || !ClrTypeMembers.Of(type).StaticValues.TryGetValue(name, out var member))
        {
            throw new LuaException($"'{ClrNames.Of(type)}' has no static field or property '{name}'");
        }

        // The target is null because the member is static; slot 3 holds the assigned value, after
        // the proxy and the key.
        Write(l, member, null, 3);
        return 0;
    }

    private int Construct(LuaState state)
    {
        var l = state.Handle;
        var type = ProxiedType(l);
        var constructors = ClrTypeMembers.Of(type).Constructors;
        // A top of 1 means the call had no arguments, just the proxy. Reflection lists no
        // parameterless constructor for a struct that does not declare one, so the default value
        // is made here, before the empty check could reject it.
        if (type.IsValueType && state.Top == 1)
        {
            Push(l, Activator.CreateInstance(type));
            return 1;
        }

        if (constructors.IsEmpty)
        {
            throw new LuaException($"'{ClrNames.Of(type)}' has no public constructor");
        }

        return constructors.Invoke(this, l, null, 2);
    }

    /// <summary>
    /// Goes round ProxiedType on purpose of printing: a type that is not allowed, or a table that
    /// is no proxy, still yields text instead of an error.
    /// </summary>
    private int TypeToString(LuaState state)
    {
        LuaStrings.Push(state.Handle, TryGetProxyType(state.Handle, 1, out var type) ? "CS type: " + ClrNames.Of(type) : "CS type");
        return 1;
    }

    /// <summary>
    /// Resolves a string key as a method, then as a field or property, and a number on a list as a
    /// position. What remains goes to an indexer, so on a Dictionary&lt;string, int&gt; the key
    /// "Count" gives the property, while "apples" reaches the dictionary entry.
    /// </summary>
    private int InstanceIndex(LuaState state)
    {
        var l = state.Handle;
        var self = Instance(l);
        var type = self.GetType();
        var members = ClrTypeMembers.Of(type);
        var keyType = (LuaValueType)LuaApi.lua_type(l, 2);
        if (keyType == LuaValueType.String)
        {
            var name = state.GetString(2)!;
            ThrowIfHidden(type, name);
            if (members.InstanceMethods.TryGetValue(name, out var overloads))
            {
                PushMethodGroup(l, type, name, isStatic: false, overloads);
                // Stores the group in the type's methods table, the same table given to the
                // __index maker in PushInstanceMetatable. With the group at 3, the metatable is at
                // 4 and the methods table at 5; the key and group are copied above it for the raw
                // set, and cutting to 3 leaves the group as the result.
                LuaApi.lua_getmetatable(l, 1);
                LuaApi.lua_pushlightuserdata(l, s_methodsKey);
                LuaApi.lua_rawget(l, -2);
                LuaApi.lua_pushvalue(l, 2);
                LuaApi.lua_pushvalue(l, -4);
                LuaApi.lua_rawset(l, -3);
                LuaApi.lua_settop(l, 3);
                return 1;
            }

            if (members.InstanceValues.TryGetValue(name, out var member))
            {
                Push(l, Read(member, self));
                return 1;
            }
        }

        if (keyType == LuaValueType.Number && self is IList list)
        {
            Push(l, list[ListIndex(l, list)]);
            return 1;
        }

        var indexer = Indexer(l, members);
        if (indexer is not null)
        {
            Push(l, Invoke(indexer.GetMethod!, self, IndexKey(l, indexer)));
            return 1;
        }

        var missing = state.GetString(2);
        throw new LuaException($"'{ClrNames.Of(type)}' has no member '{missing ?? LuaStrings.TypeName(l, 2)}'" +
            (missing is null ? "" : CaseHint(missing, members.InstanceMethods.Keys.Concat(members.InstanceValues.Keys))));
    }

    /// <summary>
    /// Follows the order of InstanceIndex without the methods: named value, list position, then an
    /// indexer with a public setter. The new value is in slot 3 and is converted to the declared
    /// type before anything is stored.
    /// </summary>
    private int InstanceNewIndex(LuaState state)
    {
        var l = state.Handle;
        var self = Instance(l);
        var members = ClrTypeMembers.Of(self.GetType());
        var keyType = (LuaValueType)LuaApi.lua_type(l, 2);
        if (keyType == LuaValueType.String)
        {
            ThrowIfHidden(self.GetType(), state.GetString(2)!);
        }

        if (keyType == LuaValueType.String && members.InstanceValues.TryGetValue(state.GetString(2)!, out var member))
        {
            Write(l, member, self, 3);
            return 0;
        }

        if (keyType == LuaValueType.Number && self is IList list)
        {
            var index = ListIndex(l, list);
            // An array knows its element type directly; other lists are asked through IList<T>.
            var element = self is Array array ? array.GetType().GetElementType()! : ListElementType(self.GetType());
            list[index] = ConvertOrThrow(l, 3, element);
            return 0;
        }

        var indexer = Indexer(l, members);
        if (indexer?.SetMethod is { IsPublic: true } setter)
        {
            Invoke(setter, self, IndexKey(l, indexer), ConvertOrThrow(l, 3, indexer.PropertyType));
            return 0;
        }

        throw new LuaException($"cannot assign '{state.GetString(2) ?? LuaStrings.TypeName(l, 2)}' of '{ClrNames.Of(self.GetType())}'");
    }

    private int Collect(LuaState state)
    {
        // The mark is checked before the block is read as an int, since just bridge userdata is
        // known to hold an object id there.
        if (IsBridgeObject(state.Handle, 1))
        {
            _objects.Release(*(int*)LuaApi.lua_touserdata(state.Handle, 1));
        }

        return 0;
    }

    private int ObjectEquals(LuaState state)
    {
        var l = state.Handle;
        // Structs get a new userdata on every push, so two equal values can sit in different
        // userdata and need Equals. An operand that is no live CLR object makes the result false
        // instead of raising an error.
        var equal = TryGetObject(l, 1, out var a) && TryGetObject(l, 2, out var b) && (ReferenceEquals(a, b) || Equals(a, b));
        LuaApi.lua_pushboolean(l, equal ? 1 : 0);
        return 1;
    }

    private int ObjectToString(LuaState state)
    {
        var self = Instance(state.Handle);
        LuaStrings.Push(state.Handle, self.ToString() ?? ClrNames.Of(self.GetType()));
        return 1;
    }

    private int ObjectLength(LuaState state)
    {
        var self = Instance(state.Handle);
        var length = self switch
        {
            Array array => array.LongLength,
            ICollection collection => collection.Count,
            _ => throw new LuaException($"'{ClrNames.Of(self.GetType())}' has no length"),
        };
        LuaApi.lua_pushinteger(state.Handle, length);
        return 1;
    }

    private int CallDelegate(LuaState state)
    {
        var self = Instance(state.Handle);
        var invoker = s_delegateInvokers.GetOrAdd(
            self.GetType(),
            static t => new OverloadSet(ClrNames.Of(t), [t.GetMethod("Invoke")!]));
        return invoker.Invoke(this, state.Handle, self, 2);
    }

    private Type ProxiedType(IntPtr l)
    {
        if (!TryGetProxyType(l, 1, out var type))
        {
            throw new LuaException("not a CS type");
        }

        // Checked on use because a proxy can exist for a type that is not allowed: Push makes one
        // for any Type value, and StaticIndex makes one for a nested type without asking the list.
        if (!AllowList.IsAllowed(type))
        {
            throw new LuaException($"{ClrNames.Of(type)} is not exposed to scripts");
        }

        return type;
    }

    private void ThrowIfHidden(Type type, string name)
    {
        if (AllowList.IsHidden(type, name))
        {
            throw new LuaException($"'{name}' of {ClrNames.Of(type)} is not exposed to scripts");
        }
    }

    private object Instance(IntPtr l) =>
        TryGetObject(l, 1, out var self) ? self! : throw new LuaException("not a CLR object (use ':' to call methods)");

    /// <summary>
    /// Expects the value on top and leaves it there as the caller's result. Both indexes must be
    /// absolute, as the pushes shift relative ones, and the raw set keeps a proxy's __newindex from
    /// running.
    /// </summary>
    private static void CacheInTable(IntPtr l, int table, int key)
    {
        LuaApi.lua_pushvalue(l, key);
        LuaApi.lua_pushvalue(l, -2);
        LuaApi.lua_rawset(l, table);
    }

    /// <summary>
    /// Positions count from 0 as in the CLR, not from 1 as in Lua. A float with an integral value
    /// is accepted, so 2.0 means 2 but 2.5 fails; the range check comes before the cast, so the
    /// cast to int loses nothing.
    /// </summary>
    private static int ListIndex(IntPtr l, IList list)
    {
        int isInteger;
        var index = LuaApi.lua_tointegerx(l, 2, &isInteger);
        if (isInteger == 0 || index < 0 || index >= list.Count)
        {
            throw new LuaException(isInteger == 0
                ? $"a list is indexed by integers, not by a {LuaStrings.TypeName(l, 2)}"
                : $"index {index} out of range 0..{list.Count - 1}");
        }

        return (int)index;
    }

    /// <summary>
    /// List&lt;int&gt; gives int; a list without a generic IList&lt;T&gt; interface, such as
    /// ArrayList, gives object.
    /// </summary>
    private static Type ListElementType(Type type) =>
        type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))
            ?.GetGenericArguments()[0] ?? typeof(object);

    /// <summary>
    /// Picks the indexer whose first parameter best fits the key in slot 2. A score of 0 counts as
    /// no match, and on a tie the earlier indexer stays, since only a higher score replaces it.
    /// </summary>
    private PropertyInfo? Indexer(IntPtr l, ClrTypeMembers members)
    {
        PropertyInfo? best = null;
        var bestScore = 0;
        foreach (var indexer in members.Indexers)
        {
            var score = Converter.Score(l, 2, indexer.GetIndexParameters()[0].ParameterType);
            if (score > bestScore)
            {
                best = indexer;
                bestScore = score;
            }
        }

        return best;
    }

    private object? IndexKey(IntPtr l, PropertyInfo indexer) => ConvertOrThrow(l, 2, indexer.GetIndexParameters()[0].ParameterType);

    private object? ConvertOrThrow(IntPtr l, int idx, Type type) =>
        Converter.TryConvert(l, idx, type, out var value)
            ? value
            : throw new LuaException($"cannot use a {LuaStrings.TypeName(l, idx)} as {ClrNames.Of(type)}");

    private static object? Invoke(MethodInfo method, object target, params object?[] args)
    {
        try
        {
            return method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Rethrows what the member itself threw, with its stack trace kept, so callers see
            // that exception and not the reflection wrapper. The throw after it is there for the
            // compiler, which cannot tell that Throw does not return.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
