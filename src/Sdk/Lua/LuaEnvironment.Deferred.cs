using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua;

/// <summary>
/// Deferred errors of direct functions. A direct function is called by Lua without a Lua wrapper, so it cannot
/// hand its error to one; raising it from managed code would longjmp over managed frames. Instead the function
/// returns, and a one-shot count hook (the debug library's own dispatcher) raises the error before the
/// caller's next instruction, with the caller's position already in the message.
/// </summary>
public sealed unsafe partial class LuaEnvironment
{
    private const string HookTableKey = "_HOOKKEY";
    private const string HostSource = "[host]:";

    private IntPtr _hookDispatcher;
    private int _pendingRef;
    private int _raiseRef;
    private bool _deferredPending;

    private void BootDeferredErrors(IntPtr l)
    {
        _pendingRef = TakeField(l, "pending");
        _raiseRef = TakeField(l, "raise");
        _hookDispatcher = LuaApi.lua_gethook(l);
        LuaApi.lua_sethook(l, IntPtr.Zero, 0, 0);
    }

    /// <summary>Arms the hook that raises <paramref name="message"/> in the calling thread; returns no results.</summary>
    private int DeferError(IntPtr l, string message)
    {
        LuaApi.lua_checkstack(l, 8);
        var top = LuaApi.lua_gettop(l);
        LuaApi.luaL_where(l, 1);
        var where = LuaStrings.Read(l, -1) ?? string.Empty;
        if (where.StartsWith(HostSource, StringComparison.Ordinal))
        {
            // Called by pcall through the host's trampoline: like Lua, give no position.
            where = string.Empty;
        }

        LuaApi.luaL_traceback(l, l, null, 1);
        var trace = LuaStrings.Read(l, -1) ?? string.Empty;
        LuaApi.lua_settop(l, top);

        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _pendingRef);
        LuaApi.lua_pushthread(l);
        if (LuaApi.lua_rawget(l, -2) != (int)LuaValueType.Nil)
        {
            // The first error of this thread is still waiting; it wins.
            LuaApi.lua_settop(l, top);
            return 0;
        }

        LuaApi.lua_settop(l, -2);
        LuaApi.lua_pushthread(l);
        LuaApi.lua_createtable(l, 6, 0);
        LuaStrings.Push(l, where + message);
        LuaApi.lua_rawseti(l, -2, 1);
        SavePreviousHook(l);
        LuaStrings.Push(l, trace);
        LuaApi.lua_rawseti(l, -2, 5);
        LuaApi.lua_rawset(l, -3);

        PushHookTable(l);
        LuaApi.lua_pushthread(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _raiseRef);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_settop(l, top);
        LuaApi.lua_sethook(l, _hookDispatcher, LuaApi.MaskCount, 1);
        _deferredPending = true;
        return 0;
    }

    /// <summary>Stores a hook set by the script itself into the pending record (on top) so the raiser restores it.</summary>
    private void SavePreviousHook(IntPtr l)
    {
        var mask = LuaApi.lua_gethookmask(l);
        if (LuaApi.lua_gethook(l) != _hookDispatcher || mask == 0)
        {
            return;
        }

        PushHookTable(l);
        LuaApi.lua_pushthread(l);
        LuaApi.lua_rawget(l, -2);
        LuaApi.lua_rawseti(l, -3, 2);
        LuaApi.lua_settop(l, -2);
        var letters = (mask & LuaApi.MaskCall) != 0 ? "c" : string.Empty;
        letters += (mask & LuaApi.MaskReturn) != 0 ? "r" : string.Empty;
        letters += (mask & LuaApi.MaskLine) != 0 ? "l" : string.Empty;
        LuaStrings.Push(l, letters);
        LuaApi.lua_rawseti(l, -2, 3);
        LuaApi.lua_pushinteger(l, (mask & LuaApi.MaskCount) != 0 ? LuaApi.lua_gethookcount(l) : 0);
        LuaApi.lua_rawseti(l, -2, 4);
        LuaApi.lua_pushinteger(l, mask);
        LuaApi.lua_rawseti(l, -2, 6);
    }

    /// <summary>Puts back the script's own hook saved in the pending record at <paramref name="record"/>, or clears the hook.</summary>
    private void RestorePreviousHook(IntPtr l, int record)
    {
        if (LuaApi.lua_rawgeti(l, record, 2) != (int)LuaValueType.Function)
        {
            LuaApi.lua_settop(l, -2);
            LuaApi.lua_sethook(l, IntPtr.Zero, 0, 0);
            return;
        }

        var function = LuaApi.lua_gettop(l);
        PushHookTable(l);
        LuaApi.lua_pushthread(l);
        LuaApi.lua_pushvalue(l, function);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_rawgeti(l, record, 4);
        var count = (int)LuaApi.lua_tointegerx(l, -1, null);
        LuaApi.lua_rawgeti(l, record, 6);
        var mask = (int)LuaApi.lua_tointegerx(l, -1, null);
        LuaApi.lua_settop(l, function - 1);
        LuaApi.lua_sethook(l, _hookDispatcher, mask, count);
    }

    private static void PushHookTable(IntPtr l)
    {
        LuaStrings.Push(l, HookTableKey);
        LuaApi.lua_rawget(l, LuaApi.RegistryIndex);
    }

    /// <summary>
    /// After a protected call from the host returned normally: a direct function that failed as the last thing
    /// the call did (a tail call, or called by the host itself) never reached another instruction, so its error
    /// is raised here instead.
    /// </summary>
    private void ThrowDeferred(IntPtr l, int top)
    {
        if (!TryTakePending(l, top, out var message, out var trace))
        {
            return;
        }

        LuaStrings.Push(l, message);
        LuaStrings.Push(l, trace);
        throw TakeDeferred(l, top);
    }

    /// <summary>
    /// Takes the error still pending on thread <paramref name="l"/> (putting the script's own hook back), so
    /// that it ends with the call it belongs to; the stack is left at <paramref name="top"/>.
    /// </summary>
    private bool TryTakePending(IntPtr l, int top, out string message, out string trace)
    {
        message = string.Empty;
        trace = string.Empty;
        if (!_deferredPending)
        {
            return false;
        }

        LuaApi.lua_checkstack(l, 8);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _pendingRef);
        LuaApi.lua_pushthread(l);
        if (LuaApi.lua_rawget(l, -2) != (int)LuaValueType.Table)
        {
            LuaApi.lua_settop(l, -2);
            _deferredPending = AnyPending(l);
            LuaApi.lua_settop(l, top);
            return false;
        }

        var record = LuaApi.lua_gettop(l);
        LuaApi.lua_rawgeti(l, record, 1);
        message = LuaStrings.Read(l, -1) ?? string.Empty;
        LuaApi.lua_rawgeti(l, record, 5);
        trace = LuaStrings.Read(l, -1) ?? string.Empty;
        RestorePreviousHook(l, record);
        LuaApi.lua_settop(l, record - 1);
        LuaApi.lua_pushthread(l);
        LuaApi.lua_pushnil(l);
        LuaApi.lua_rawset(l, -3);
        _deferredPending = AnyPending(l);
        LuaApi.lua_settop(l, top);
        return true;
    }

    private LuaScriptException TakeDeferred(IntPtr l, int top)
    {
        var trace = LuaStrings.Read(l, -1) ?? string.Empty;
        var message = LuaStrings.Read(l, -2) ?? string.Empty;
        LuaApi.lua_settop(l, top);
        var inner = _callbackErrorMessage is not null && message.Contains(_callbackErrorMessage, StringComparison.Ordinal) ? _callbackError : null;
        _callbackError = null;
        _callbackErrorMessage = null;
        return new LuaScriptException(message, trace, inner);
    }

    /// <summary>Whether the pending table (on top) holds any record.</summary>
    private static bool AnyPending(IntPtr l)
    {
        LuaApi.lua_pushnil(l);
        if (LuaApi.lua_next(l, -2) == 0)
        {
            return false;
        }

        LuaApi.lua_settop(l, -3);
        return true;
    }
}
