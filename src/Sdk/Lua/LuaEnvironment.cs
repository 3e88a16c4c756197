using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Tavremond.Sdk.Lua.Bridge;
using Tavremond.Sdk.Lua.Modules;
using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua;

/// <summary>
/// One Lua 5.4 state with the bridge to the host's objects. Main thread only: an environment and everything
/// obtained from it (functions, tables, objects handed to scripts) are used from the thread that created it.
/// After <see cref="Dispose"/> every operation, and every callable obtained from it, throws
/// <see cref="ObjectDisposedException"/>; host functions called by a script that is still running raise a
/// Lua error instead.
/// </summary>
public sealed unsafe partial class LuaEnvironment : IDisposable
{
    private static readonly ConcurrentDictionary<IntPtr, LuaEnvironment> s_byMainThread = new();

    /// <summary>The memory limit of an environment made without one: 256 MiB.</summary>
    public const long DefaultMemoryLimit = 256L * 1024 * 1024;

    private readonly LuaMemory.Block* _memory;
    private readonly IntPtr _main;
    private readonly List<int> _slots = [];
    private readonly ConcurrentQueue<int> _releasedRefs = new();
    private IntPtr _current;
    private int _callbackDepth;
    private bool _disposed;
    private bool _closePending;
    private Exception? _callbackError;
    private string? _callbackErrorMessage;
    private PbRegistry? _pb;

    public LuaEnvironment()
        : this(DefaultMemoryLimit)
    {
    }

    /// <summary>
    /// An environment whose Lua state holds at most <paramref name="memoryLimit"/> bytes: past it, the script
    /// that asks for more gets Lua's "not enough memory" error, and the host goes on.
    /// </summary>
    public LuaEnvironment(long memoryLimit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(memoryLimit, 64L * 1024);
        _memory = LuaMemory.NewBlock(memoryLimit);
        _main = LuaApi.lua_newstate(LuaMemory.Allocator, _memory);
        if (_main == IntPtr.Zero)
        {
            LuaMemory.FreeBlock(_memory);
            throw new InvalidOperationException("The Lua state could not be created.");
        }

        LuaApi.luaL_openlibs(_main);
        _current = _main;
        s_byMainThread[_main] = this;
        try
        {
            Boot();
            Bridge = new ClrBridge(this);
            InstallSearcher();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public bool IsDisposed => _disposed;

    internal ClrBridge Bridge { get; private set; } = null!;

    internal PbRegistry Pb => _pb ??= new PbRegistry();

    internal int ErrorSentinelRef { get; private set; }

    internal int MessageHandlerRef { get; private set; }

    internal int InstanceIndexMakerRef { get; private set; }

    private int ResolveRef { get; set; }

    private int HostDebugRef { get; set; }

    /// <summary>The debug functions kept from scripts (getregistry, the raw getmetatable), for the host's own checks.</summary>
    internal LuaTable HostDebug()
    {
        var l = CurrentState;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, HostDebugRef);
        return new LuaTable(this, Reference(l));
    }

    private int WrapActionRef { get; set; }

    private int WrapFuncRef { get; set; }

    private int WrapVarargRef { get; set; }

    /// <summary>The Lua thread that is running now: the main state, or the coroutine inside a callback.</summary>
    internal IntPtr CurrentState
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _current;
        }
    }

    internal static LuaEnvironment FromState(IntPtr l)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, LuaApi.RidxMainThread);
        var main = LuaApi.lua_tothread(l, -1);
        LuaApi.lua_settop(l, -2);
        return s_byMainThread.TryGetValue(main, out var env)
            ? env
            : throw new ObjectDisposedException(nameof(LuaEnvironment));
    }

    /// <summary>One incremental garbage-collection step, and release of host references dropped since the last tick.</summary>
    public void Tick()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        DrainReleasedRefs();
        try
        {
            LuaApi.lua_gc(_main, LuaApi.GcStep, 0);
        }
        finally
        {
            EndHostCall();
        }
    }

    /// <summary>A full garbage collection.</summary>
    public void FullGc()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        DrainReleasedRefs();
        try
        {
            LuaApi.lua_gc(_main, LuaApi.GcCollect, 0);
        }
        finally
        {
            EndHostCall();
        }
    }

    /// <summary>Bytes of memory in use by the Lua state.</summary>
    public long MemoryInUse
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _memory->Used;
        }
    }

    /// <summary>
    /// Bytes the Lua state has allocated since it was made, whether freed since or not (a reallocation that grows
    /// counts its growth): the difference over a stretch of frames is what the scripts allocated in it, which the
    /// collector's own steps do not hide.
    /// </summary>
    public long BytesAllocated
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _memory->Allocated;
        }
    }

    /// <summary>The most bytes the Lua state may hold; scripts asking for more get "not enough memory".</summary>
    public long MemoryLimit
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _memory->Limit;
        }

        set
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 64L * 1024);
            _memory->Limit = value;
        }
    }

    internal LuaMemory.Block* Memory => _memory;

    /// <summary>
    /// Closes the Lua state. Called while a script is running (from a host function the script called), the
    /// environment is refused from then on and the state is closed once control has left Lua.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_callbackDepth > 0)
        {
            _closePending = true;
            return;
        }

        Close();
    }

    /// <summary>Ends a call from the host into Lua: closes the state when a script disposed the environment meanwhile.</summary>
    internal void EndHostCall()
    {
        if (_closePending && _callbackDepth == 0)
        {
            Close();
        }
    }

    private void Close()
    {
        _closePending = false;
        LuaApi.lua_close(_main);
        LuaMemory.FreeBlock(_memory);
        s_byMainThread.TryRemove(_main, out _);
        LuaFunctionTable.Remove(_slots);
        _slots.Clear();
        Bridge?.Clear();
        _releasedRefs.Clear();
    }

    internal IntPtr EnterCallback(IntPtr l)
    {
        var previous = _current;
        _current = l;
        _callbackDepth++;
        return previous;
    }

    internal void LeaveCallback(IntPtr previous)
    {
        _current = previous;
        _callbackDepth--;
    }

    /// <summary>Turns an exception of a managed function into the error results its wrapper raises. Never throws.</summary>
    internal int ReturnError(IntPtr l, Exception error, LuaCallProtocol protocol, string name)
    {
        try
        {
            var message = DescribeError(error, name);
            _callbackError = error;
            _callbackErrorMessage = message;
            LuaApi.lua_checkstack(l, 3);
            switch (protocol)
            {
                case LuaCallProtocol.Action:
                    LuaStrings.Push(l, message);
                    return 1;
                case LuaCallProtocol.Func:
                    LuaApi.lua_pushnil(l);
                    LuaStrings.Push(l, message);
                    return 2;
                case LuaCallProtocol.Vararg:
                    LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, ErrorSentinelRef);
                    LuaStrings.Push(l, message);
                    return 2;
                case LuaCallProtocol.Direct:
                    return DeferError(l, message);
                default:
                    return 0;
            }
        }
        catch (Exception)
        {
            return 0;
        }
    }

    private static string DescribeError(Exception error, string name)
    {
        while (error is TargetInvocationException { InnerException: { } inner })
        {
            error = inner;
        }

        try
        {
            var text = error switch
            {
                LuaArgumentException arg => $"bad argument #{arg.Position} to '{name}' ({arg.Detail})",
                LuaException lua => lua.Message,
                _ => $"{error.GetType().FullName}: {error.Message}",
            };
            return text is null ? error.GetType().FullName! : text;
        }
        catch (Exception unreadable)
        {
            // An exception whose text cannot be read still fails the call: the script hears its type.
            return $"{error.GetType().FullName}: (its message could not be read: {unreadable.GetType().FullName})";
        }
    }

    /// <summary>Pops the error left by a failed protected call (down to <paramref name="top"/>) into an exception.</summary>
    internal LuaScriptException TakeError(IntPtr l, int top)
    {
        string message;
        var trace = string.Empty;
        if (LuaApi.lua_type(l, -1) == (int)LuaValueType.Table)
        {
            LuaApi.lua_rawgeti(l, -1, 1);
            message = LuaStrings.Read(l, -1) ?? "(error object is not a string)";
            LuaApi.lua_rawgeti(l, -2, 2);
            trace = LuaStrings.Read(l, -1) ?? string.Empty;
        }
        else
        {
            message = LuaStrings.Read(l, -1) ?? "(error object is not a string)";
        }

        LuaApi.lua_settop(l, top);

        // A host error still pending on this thread caused the call to fail (Lua raised its own error before
        // the hook could raise it): report it, and leave nothing armed for the thread's next call.
        if (TryTakePending(l, top, out var pendingMessage, out var pendingTrace))
        {
            message = pendingMessage;
            trace = pendingTrace;
        }

        Exception? inner = null;
        if (_callbackErrorMessage is not null && message.Contains(_callbackErrorMessage, StringComparison.Ordinal))
        {
            inner = _callbackError;
        }

        _callbackError = null;
        _callbackErrorMessage = null;
        return new LuaScriptException(message, trace, inner);
    }

    /// <summary>
    /// Pushes a managed function for Lua. With <paramref name="wrap"/>, the pushed value is the Lua wrapper that
    /// raises the function's errors; otherwise the raw closure, whose caller must check the error results.
    /// </summary>
    internal void PushFunction(IntPtr l, LuaCFunction fn, LuaCallProtocol protocol, int arity, string name, bool wrap = true)
    {
        var slot = AddSlot(fn, protocol, name);
        if (!wrap || protocol is LuaCallProtocol.Raw or LuaCallProtocol.Direct)
        {
            LuaFunctionTable.PushClosure(l, slot);
            return;
        }

        var maker = protocol switch
        {
            LuaCallProtocol.Action => WrapActionRef,
            LuaCallProtocol.Func => WrapFuncRef,
            _ => WrapVarargRef,
        };
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, maker);
        LuaFunctionTable.PushClosure(l, slot);
        var nargs = 1;
        if (protocol != LuaCallProtocol.Vararg)
        {
            LuaApi.lua_pushinteger(l, arity);
            nargs = 2;
        }

        if (PCall(l, nargs, 1, 0) != 0)
        {
            var message = LuaStrings.Read(l, -1);
            LuaApi.lua_settop(l, -2);
            throw new InvalidOperationException("Could not wrap a host function: " + message);
        }
    }

    /// <summary>A managed function callable through raw closures (<see cref="LuaFunctionTable.PushClosure"/>) until the state closes.</summary>
    internal int AddSlot(LuaCFunction fn, LuaCallProtocol protocol, string name)
    {
        var slot = LuaFunctionTable.Add(this, fn, protocol, name);
        _slots.Add(slot);
        return slot;
    }

    /// <summary>Calls the function below <paramref name="nargs"/> arguments with the message handler; throws on a Lua error.</summary>
    internal void ProtectedCall(IntPtr l, int nargs, int nresults)
    {
        var top = LuaApi.lua_gettop(l) - nargs - 1;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, MessageHandlerRef);
        LuaApi.lua_rotate(l, top + 1, 1);
        var status = PCall(l, nargs, nresults, top + 1);
        if (status != 0)
        {
            throw TakeError(l, top);
        }

        LuaApi.lua_rotate(l, top + 1, -1);
        LuaApi.lua_settop(l, -2);
        if (_deferredPending)
        {
            ThrowDeferredAfter(l, top);
        }
    }

    /// <summary>Raises a deferred error left by the call that just returned, dropping its results.</summary>
    internal void ThrowDeferredAfter(IntPtr l, int top)
    {
        var results = LuaApi.lua_gettop(l);
        try
        {
            ThrowDeferred(l, results);
        }
        catch
        {
            LuaApi.lua_settop(l, top);
            throw;
        }
    }

    internal bool DeferredPending => _deferredPending;

    internal int Reference(IntPtr l) => LuaApi.luaL_ref(l, LuaApi.RegistryIndex);

    /// <summary>Drops a registry reference; from a finalizer it is queued for the next tick.</summary>
    internal void Release(int reference, bool fromFinalizer)
    {
        if (_disposed || reference < 0)
        {
            return;
        }

        if (fromFinalizer)
        {
            _releasedRefs.Enqueue(reference);
            return;
        }

        LuaApi.luaL_unref(_main, LuaApi.RegistryIndex, reference);
    }

    private void DrainReleasedRefs()
    {
        while (_releasedRefs.TryDequeue(out var reference))
        {
            LuaApi.luaL_unref(_main, LuaApi.RegistryIndex, reference);
        }
    }

    private void Boot()
    {
        var l = _main;
        LuaApi.lua_createtable(l, 0, 0);
        LuaApi.lua_pushvalue(l, -1);
        ErrorSentinelRef = Reference(l);
        Load(l, Encoding.UTF8.GetBytes(Bootstrap.Source), Bootstrap.ChunkName);
        LuaApi.lua_rotate(l, -2, 1);
        if (PCall(l, 1, 1, 0) != 0)
        {
            throw new InvalidOperationException("Lua host bootstrap failed: " + LuaStrings.Read(l, -1));
        }

        MessageHandlerRef = TakeField(l, "msgh");
        ResolveRef = TakeField(l, "resolve");
        WrapActionRef = TakeField(l, "wrapa");
        WrapFuncRef = TakeField(l, "wrapf");
        WrapVarargRef = TakeField(l, "wrapv");
        InstanceIndexMakerRef = TakeField(l, "instanceindex");
        HostDebugRef = TakeField(l, "debug");
        BootDeferredErrors(l);
        LuaApi.lua_settop(l, -2);
    }

    private static int TakeField(IntPtr l, string name)
    {
        LuaStrings.Push(l, name);
        LuaApi.lua_rawget(l, -2);
        return LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>Compiles a text chunk onto the stack; throws the syntax error (nothing pushed) on failure.</summary>
    internal static void Load(IntPtr l, ReadOnlySpan<byte> chunk, string chunkName)
    {
        var status = TryLoad(l, chunk, chunkName);
        if (status != 0)
        {
            var message = LuaStrings.Read(l, -1) ?? "chunk could not be loaded";
            LuaApi.lua_settop(l, -2);
            throw new LuaScriptException(message, string.Empty);
        }
    }

    /// <summary>Compiles a text chunk; leaves the function, or the error message, on the stack.</summary>
    internal static int TryLoad(IntPtr l, ReadOnlySpan<byte> chunk, string chunkName)
    {
        var name = LuaStrings.ToCString(chunkName.StartsWith('@') || chunkName.StartsWith('=') ? chunkName : "@" + chunkName);
        byte* mode = stackalloc byte[] { (byte)'t', 0 };
        byte empty = 0;
        fixed (byte* p = chunk)
        fixed (byte* n = name)
        {
            // The parser runs protected, so it may run out of memory like a script.
            var previous = LuaMemory.EnterLua(l);
            var status = LuaApi.luaL_loadbufferx(l, p == null ? &empty : p, (nuint)chunk.Length, n, mode);
            LuaMemory.Leave(l, previous);
            return status;
        }
    }

    /// <summary>lua_pcallk, with the memory limit in force while Lua runs.</summary>
    internal static int PCall(IntPtr l, int nargs, int nresults, int msgh)
    {
        var previous = LuaMemory.EnterLua(l);
        var status = LuaApi.lua_pcallk(l, nargs, nresults, msgh, 0, 0);
        LuaMemory.Leave(l, previous);
        return status;
    }

    internal void PushResolved(IntPtr l, string path)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, ResolveRef);
        LuaStrings.Push(l, path);
        ProtectedCall(l, 1, 1);
    }
}
