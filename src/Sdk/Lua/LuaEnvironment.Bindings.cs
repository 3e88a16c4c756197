using System.Reflection;
using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua;

public sealed unsafe partial class LuaEnvironment
{
    /// <summary>Lets scripts reach every public type of <paramref name="assembly"/> through <c>CS</c>.</summary>
    public void AllowAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ObjectDisposedException.ThrowIf(_disposed, this);
        Bridge.AllowList.AllowAssembly(assembly);
    }

    /// <summary>
    /// Lets scripts reach the public types of exactly one namespace of <paramref name="assembly"/> ("" is the
    /// global namespace); sub-namespaces are allowed separately.
    /// </summary>
    public void AllowNamespace(Assembly assembly, string ns)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(ns);
        ObjectDisposedException.ThrowIf(_disposed, this);
        Bridge.AllowList.AllowNamespace(assembly, ns);
    }

    /// <summary>
    /// Lets scripts reach the public type named <paramref name="fullName"/> of <paramref name="assembly"/> when
    /// it has one; false when it has none (yet), which is no error.
    /// </summary>
    public bool AllowType(Assembly assembly, string fullName)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(fullName);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return Bridge.AllowList.AllowTypeName(assembly, fullName);
    }

    /// <summary>
    /// Keeps one member of <paramref name="type"/> (field, property or method, static or not) from scripts:
    /// reading, writing or calling it raises "'name' of Type is not exposed to scripts".
    /// </summary>
    public void HideMember(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        ObjectDisposedException.ThrowIf(_disposed, this);
        Bridge.AllowList.HideMember(type, name);
    }

    /// <summary>Lets scripts reach one public type (and its public nested types).</summary>
    public void AllowType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ObjectDisposedException.ThrowIf(_disposed, this);
        Bridge.AllowList.AllowType(type);
    }

    /// <summary>
    /// Binds a direct function as <c>tablePath.name</c>: Lua calls it with no wrapper and no reflection; an
    /// exception it throws is raised as a Lua error at the calling line. <paramref name="tablePath"/> is a dotted path of global
    /// tables, created when missing ("BattleUtils"), or a type under <c>CS</c> ("CS.battle.BattleUtils"), where
    /// the function then takes precedence over the reflected member of that name.
    /// </summary>
    public void Bind(string tablePath, string name, LuaCFunction function) =>
        BindFunction(tablePath, name, function, LuaCallProtocol.Direct, 0);

    public void BindAction(string tablePath, string name, Action action) =>
        BindFunction(tablePath, name, _ => { action(); return 0; }, LuaCallProtocol.Direct, 0);

    public void BindAction<T1>(string tablePath, string name, Action<T1> action) =>
        BindFunction(tablePath, name, L => { action(L.Check<T1>(1)); return 0; }, LuaCallProtocol.Direct, 1);

    public void BindAction<T1, T2>(string tablePath, string name, Action<T1, T2> action) =>
        BindFunction(tablePath, name, L => { action(L.Check<T1>(1), L.Check<T2>(2)); return 0; }, LuaCallProtocol.Direct, 2);

    public void BindAction<T1, T2, T3>(string tablePath, string name, Action<T1, T2, T3> action) =>
        BindFunction(tablePath, name, L => { action(L.Check<T1>(1), L.Check<T2>(2), L.Check<T3>(3)); return 0; }, LuaCallProtocol.Direct, 3);

    public void BindAction<T1, T2, T3, T4>(string tablePath, string name, Action<T1, T2, T3, T4> action) =>
        BindFunction(
            tablePath,
            name,
            L => { action(L.Check<T1>(1), L.Check<T2>(2), L.Check<T3>(3), L.Check<T4>(4)); return 0; },
            LuaCallProtocol.Direct,
            4);

    public void BindFunc<TResult>(string tablePath, string name, Func<TResult> func) =>
        BindFunction(tablePath, name, L => { L.Push(func()); return 1; }, LuaCallProtocol.Direct, 0);

    public void BindFunc<T1, TResult>(string tablePath, string name, Func<T1, TResult> func) =>
        BindFunction(tablePath, name, L => { L.Push(func(L.Check<T1>(1))); return 1; }, LuaCallProtocol.Direct, 1);

    public void BindFunc<T1, T2, TResult>(string tablePath, string name, Func<T1, T2, TResult> func) =>
        BindFunction(tablePath, name, L => { L.Push(func(L.Check<T1>(1), L.Check<T2>(2))); return 1; }, LuaCallProtocol.Direct, 2);

    public void BindFunc<T1, T2, T3, TResult>(string tablePath, string name, Func<T1, T2, T3, TResult> func) =>
        BindFunction(
            tablePath,
            name,
            L => { L.Push(func(L.Check<T1>(1), L.Check<T2>(2), L.Check<T3>(3))); return 1; },
            LuaCallProtocol.Direct,
            3);

    private void BindFunction(string tablePath, string name, LuaCFunction function, LuaCallProtocol protocol, int arity)
    {
        ArgumentNullException.ThrowIfNull(tablePath);
        ArgumentNullException.ThrowIfNull(name);
        var l = CurrentState;
        var top = LuaApi.lua_gettop(l);
        try
        {
            PushBindingTable(l, tablePath);
            LuaStrings.Push(l, name);
            PushFunction(l, function, protocol, arity, name);
            LuaApi.lua_rawset(l, -3);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    private void PushBindingTable(IntPtr l, string tablePath)
    {
        if (tablePath == "CS" || tablePath.StartsWith("CS.", StringComparison.Ordinal))
        {
            PushResolved(l, tablePath);
            if (LuaApi.lua_type(l, -1) != (int)LuaValueType.Table)
            {
                throw new InvalidOperationException($"'{tablePath}' is not a table.");
            }

            return;
        }

        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        foreach (var part in tablePath.Split('.'))
        {
            LuaStrings.Push(l, part);
            var type = LuaApi.lua_rawget(l, -2);
            if (type == (int)LuaValueType.Nil)
            {
                LuaApi.lua_settop(l, -2);
                LuaApi.lua_createtable(l, 0, 4);
                LuaStrings.Push(l, part);
                LuaApi.lua_pushvalue(l, -2);
                LuaApi.lua_rawset(l, -4);
            }
            else if (type != (int)LuaValueType.Table)
            {
                throw new InvalidOperationException($"'{part}' of '{tablePath}' is not a table.");
            }

            LuaApi.lua_rotate(l, -2, 1);
            LuaApi.lua_settop(l, -2);
        }
    }
}
