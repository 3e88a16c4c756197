using System.Runtime.InteropServices;

namespace Tavremond.Sdk.Lua.Native;

/// <summary>
/// The managed functions that Lua can call, by slot. Every one is reached through <see cref="Dispatch"/>, a
/// single unmanaged entry point whose first upvalue is the slot, so a call costs no delegate marshalling and
/// allocates nothing.
/// </summary>
internal static unsafe class LuaFunctionTable
{
    private static readonly object s_gate = new();
    private static readonly Stack<int> s_free = new();
    private static Entry[] s_entries = new Entry[256];
    private static int s_count;

    public static int Add(LuaEnvironment env, LuaCFunction fn, LuaCallProtocol protocol, string name)
    {
        lock (s_gate)
        {
            if (!s_free.TryPop(out var slot))
            {
                if (s_count == s_entries.Length)
                {
                    var grown = new Entry[s_entries.Length * 2];
                    Array.Copy(s_entries, grown, s_count);
                    Volatile.Write(ref s_entries, grown);
                }

                slot = s_count++;
            }

            s_entries[slot] = new Entry(fn, env, protocol, name);
            return slot;
        }
    }

    public static void Remove(IEnumerable<int> slots)
    {
        lock (s_gate)
        {
            foreach (var slot in slots)
            {
                s_entries[slot] = default;
                s_free.Push(slot);
            }
        }
    }

    /// <summary>
    /// Pushes a closure calling <paramref name="slot"/>. The <paramref name="upvalues"/> values on top of the
    /// stack become its upvalues 2 and up (upvalue 1 is the slot).
    /// </summary>
    public static void PushClosure(IntPtr l, int slot, int upvalues = 0)
    {
        LuaApi.lua_pushinteger(l, slot);
        if (upvalues > 0)
        {
            LuaApi.lua_rotate(l, -(upvalues + 1), 1);
        }

        LuaApi.lua_pushcclosure(l, &Dispatch, upvalues + 1);
    }

    [UnmanagedCallersOnly]
    private static int Dispatch(IntPtr l)
    {
        var slot = LuaApi.lua_tointegerx(l, LuaApi.UpvalueIndex(1), null);
        var entries = Volatile.Read(ref s_entries);
        if ((ulong)slot >= (ulong)entries.Length || entries[slot].Function is null)
        {
            return 0;
        }

        ref readonly var entry = ref entries[slot];
        var env = entry.Environment;
        if (env.IsDisposed)
        {
            // A script still running after it disposed its own environment: stop it at the next host call.
            return entry.Protocol == LuaCallProtocol.Raw
                ? 0
                : env.ReturnError(l, new LuaException("the Lua environment has been disposed"), entry.Protocol, entry.Name);
        }

        var previous = env.EnterCallback(l);
        var memory = env.Memory;
        var mode = memory->LuaRunning;
        memory->LuaRunning = 0;
        try
        {
            return entry.Function(new LuaState(l));
        }
        catch (Exception e)
        {
            return env.ReturnError(l, e, entry.Protocol, entry.Name);
        }
        finally
        {
            memory->LuaRunning = mode;
            env.LeaveCallback(previous);
        }
    }

    private readonly struct Entry(LuaCFunction function, LuaEnvironment environment, LuaCallProtocol protocol, string name)
    {
        public LuaCFunction Function { get; } = function;

        public LuaEnvironment Environment { get; } = environment;

        public LuaCallProtocol Protocol { get; } = protocol;

        public string Name { get; } = name;
    }
}
