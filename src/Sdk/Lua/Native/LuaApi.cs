using System.Runtime.InteropServices;

namespace Tavremond.Sdk.Lua.Native;

/// <summary>
/// Raw imports of the Lua 5.4 C API from the native library that KeraLua ships. Only functions that can
/// never raise a Lua error (short of running out of memory) are imported: a Lua error raised while managed
/// frames are on the native stack longjmps over them, which the runtime does not support on Unix.
/// Imports marked SuppressGCTransition neither allocate nor run metamethods, so they never call back.
/// </summary>
internal static unsafe partial class LuaApi
{
    private const string Library = "lua54";

    public const int RegistryIndex = -1000000 - 1000;
    public const int MultipleResults = -1;
    public const long RidxMainThread = 1;
    public const long RidxGlobals = 2;
    public const int NoRef = -2;
    public const int MaskCall = 1;
    public const int MaskReturn = 2;
    public const int MaskLine = 4;
    public const int MaskCount = 8;
    public const int GcCollect = 2;
    public const int GcStep = 5;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    /// <summary>
    /// Makes room for <paramref name="n"/> more values, or stops the host code that needs them: pushing past
    /// the room Lua granted would write beyond the stack (a script can call in with its stack nearly full).
    /// </summary>
    public static void EnsureStack(IntPtr l, int n)
    {
        if (lua_checkstack(l, n) == 0)
        {
            throw new LuaException("stack overflow");
        }
    }

    [DllImport(Library)]
    public static extern IntPtr lua_newstate(delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr> f, void* ud);

    [DllImport(Library)]
    public static extern void lua_close(IntPtr l);

    [DllImport(Library)]
    public static extern IntPtr luaL_newstate();

    [DllImport(Library)]
    public static extern void luaL_openlibs(IntPtr l);

    /// <summary>The variadic lua_gc with one integer argument, as the collect, step and count options take.</summary>
    [DllImport(Library)]
    public static extern int lua_gc(IntPtr l, int what, int data);

    [DllImport(Library), SuppressGCTransition]
    public static extern IntPtr lua_getallocf(IntPtr l, void** ud);

    [DllImport(Library), SuppressGCTransition]
    public static extern void* lua_topointer(IntPtr l, int idx);

    [DllImport(Library), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr l);

    [DllImport(Library)]
    public static extern void lua_settop(IntPtr l, int idx);

    [DllImport(Library), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr l, int idx);

    [DllImport(Library), SuppressGCTransition]
    public static extern void lua_rotate(IntPtr l, int idx, int n);

    [DllImport(Library), SuppressGCTransition]
    public static extern int lua_absindex(IntPtr l, int idx);

    [DllImport(Library)]
    public static extern int lua_checkstack(IntPtr l, int n);

    [DllImport(Library), SuppressGCTransition]
    public static extern int lua_type(IntPtr l, int idx);

    [DllImport(Library), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr l, int idx, int* isnum);

    [DllImport(Library), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr l, int idx, int* isnum);

    [DllImport(Library), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr l, int idx);

    [DllImport(Library), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr l, int idx);

    /// <summary>Converts numbers in place (allocating); call it on strings only.</summary>
    [DllImport(Library)]
    public static extern byte* lua_tolstring(IntPtr l, int idx, nuint* len);

    [DllImport(Library), SuppressGCTransition]
    public static extern nuint lua_rawlen(IntPtr l, int idx);

    [DllImport(Library), SuppressGCTransition]
    public static extern void* lua_touserdata(IntPtr l, int idx);

    [DllImport(Library), SuppressGCTransition]
    public static extern IntPtr lua_tothread(IntPtr l, int idx);

    [DllImport(Library), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr l);

    [DllImport(Library), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr l, double n);

    [DllImport(Library), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr l, long n);

    [DllImport(Library), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr l, int b);

    [DllImport(Library), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr l, void* p);

    [DllImport(Library)]
    public static extern byte* lua_pushlstring(IntPtr l, byte* s, nuint len);

    [DllImport(Library)]
    public static extern void lua_pushcclosure(IntPtr l, delegate* unmanaged<IntPtr, int> fn, int n);

    [DllImport(Library), SuppressGCTransition]
    public static extern int lua_rawget(IntPtr l, int idx);

    [DllImport(Library), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr l, int idx, long n);

    [DllImport(Library)]
    public static extern void lua_rawset(IntPtr l, int idx);

    [DllImport(Library)]
    public static extern void lua_rawseti(IntPtr l, int idx, long n);

    [DllImport(Library)]
    public static extern void lua_createtable(IntPtr l, int narr, int nrec);

    [DllImport(Library)]
    public static extern void* lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);

    [DllImport(Library), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr l, int idx);

    [DllImport(Library)]
    public static extern int lua_setmetatable(IntPtr l, int idx);

    /// <summary>Raises an error for a key that is not in the table; traverse only tables left unchanged.</summary>
    [DllImport(Library)]
    public static extern int lua_next(IntPtr l, int idx);

    [DllImport(Library)]
    public static extern int lua_pcallk(IntPtr l, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    [DllImport(Library)]
    public static extern int luaL_loadbufferx(IntPtr l, byte* buff, nuint size, byte* name, byte* mode);

    [DllImport(Library)]
    public static extern void lua_sethook(IntPtr l, IntPtr f, int mask, int count);

    [DllImport(Library), SuppressGCTransition]
    public static extern IntPtr lua_gethook(IntPtr l);

    [DllImport(Library), SuppressGCTransition]
    public static extern int lua_gethookmask(IntPtr l);

    [DllImport(Library), SuppressGCTransition]
    public static extern int lua_gethookcount(IntPtr l);

    [DllImport(Library)]
    public static extern int lua_pushthread(IntPtr l);

    [DllImport(Library)]
    public static extern void luaL_where(IntPtr l, int lvl);

    [DllImport(Library)]
    public static extern void luaL_traceback(IntPtr l, IntPtr l1, byte* msg, int level);

    [DllImport(Library)]
    public static extern int luaL_ref(IntPtr l, int t);

    [DllImport(Library)]
    public static extern void luaL_unref(IntPtr l, int t, int reference);
}
