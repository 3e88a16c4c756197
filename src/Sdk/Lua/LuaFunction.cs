using System.Runtime.CompilerServices;
using Tavremond.Sdk.Lua.Bridge;
using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua;

/// <summary>
/// A Lua function held by the host. The typed <c>Call</c> and <c>Invoke</c> overloads push their arguments
/// directly and allocate nothing for numbers, integers and booleans. A Lua error throws
/// <see cref="LuaScriptException"/>; after the environment (or this reference) is disposed every call throws
/// <see cref="ObjectDisposedException"/>.
/// </summary>
public sealed class LuaFunction : IDisposable
{
    private readonly LuaEnvironment _env;
    private int _reference;

    internal LuaFunction(LuaEnvironment env, int reference)
    {
        _env = env;
        _reference = reference;
    }

    ~LuaFunction() => _env.Release(_reference, fromFinalizer: true);

    public bool IsDisposed => _reference < 0 || _env.IsDisposed;

    internal LuaEnvironment Environment => _env;

    internal int Reference => _reference;

    public void Call()
    {
        var l = Begin(out var top);
        Run(l, 0, 0, top);
    }

    public void Call<T1>(T1 a1)
    {
        var l = Begin(out var top);
        LuaValues.Push(l, a1);
        Run(l, 1, 0, top);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var l = Begin(out var top);
        LuaValues.Push(l, a1);
        LuaValues.Push(l, a2);
        Run(l, 2, 0, top);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var l = Begin(out var top);
        LuaValues.Push(l, a1);
        LuaValues.Push(l, a2);
        LuaValues.Push(l, a3);
        Run(l, 3, 0, top);
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var l = Begin(out var top);
        LuaValues.Push(l, a1);
        LuaValues.Push(l, a2);
        LuaValues.Push(l, a3);
        LuaValues.Push(l, a4);
        Run(l, 4, 0, top);
    }

    public TResult Invoke<TResult>()
    {
        var l = Begin(out var top);
        Run(l, 0, 1, top);
        return Result<TResult>(l, top);
    }

    public TResult Invoke<T1, TResult>(T1 a1)
    {
        var l = Begin(out var top);
        LuaValues.Push(l, a1);
        Run(l, 1, 1, top);
        return Result<TResult>(l, top);
    }

    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var l = Begin(out var top);
        LuaValues.Push(l, a1);
        LuaValues.Push(l, a2);
        Run(l, 2, 1, top);
        return Result<TResult>(l, top);
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        var l = Begin(out var top);
        LuaValues.Push(l, a1);
        LuaValues.Push(l, a2);
        LuaValues.Push(l, a3);
        Run(l, 3, 1, top);
        return Result<TResult>(l, top);
    }

    public TResult Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var l = Begin(out var top);
        LuaValues.Push(l, a1);
        LuaValues.Push(l, a2);
        LuaValues.Push(l, a3);
        LuaValues.Push(l, a4);
        Run(l, 4, 1, top);
        return Result<TResult>(l, top);
    }

    /// <summary>Calls with any number of CLR values and returns all results seen from the CLR.</summary>
    public object?[] CallDynamic(params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var l = Begin(out var top);
        if (LuaApi.lua_checkstack(l, args.Length + 1) == 0)
        {
            LuaApi.lua_settop(l, top);
            throw new InvalidOperationException("Too many arguments for the Lua stack.");
        }

        foreach (var arg in args)
        {
            _env.Bridge.Push(l, arg);
        }

        Run(l, args.Length, LuaApi.MultipleResults, top);
        var count = LuaApi.lua_gettop(l) - top;
        var results = count == 0 ? [] : new object?[count];
        try
        {
            for (var i = 0; i < count; i++)
            {
                results[i] = _env.Bridge.ToObject(l, top + 1 + i);
            }
        }
        finally
        {
            LuaApi.lua_settop(l, top);
            _env.EndHostCall();
        }

        return results;
    }

    /// <summary>A delegate of <typeparamref name="TDelegate"/> that calls this function.</summary>
    public TDelegate ToDelegate<TDelegate>()
        where TDelegate : Delegate => (TDelegate)DelegateFactory.Create(typeof(TDelegate), this);

    /// <summary>A delegate of <paramref name="delegateType"/> that calls this function.</summary>
    public Delegate ToDelegate(Type delegateType) => DelegateFactory.Create(delegateType, this);

    public void Dispose()
    {
        var reference = _reference;
        _reference = LuaApi.NoRef;
        if (reference >= 0)
        {
            _env.Release(reference, fromFinalizer: false);
        }

        GC.SuppressFinalize(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private IntPtr Begin(out int top)
    {
        if (_reference < 0)
        {
            throw new ObjectDisposedException(nameof(LuaFunction));
        }

        var l = _env.CurrentState;
        top = LuaApi.lua_gettop(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _env.MessageHandlerRef);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _reference);
        return l;
    }

    private void Run(IntPtr l, int nargs, int nresults, int top)
    {
        var status = LuaEnvironment.PCall(l, nargs, nresults, top + 1);
        try
        {
            if (status != 0)
            {
                throw _env.TakeError(l, top);
            }

            if (_env.DeferredPending)
            {
                _env.ThrowDeferredAfter(l, top);
            }
        }
        catch
        {
            _env.EndHostCall();
            throw;
        }

        if (nresults == 0)
        {
            LuaApi.lua_settop(l, top);
            _env.EndHostCall();
        }
        else
        {
            LuaApi.lua_rotate(l, top + 1, -1);
            LuaApi.lua_settop(l, -2);
        }
    }

    private TResult Result<TResult>(IntPtr l, int top)
    {
        try
        {
            return LuaValues.Result<TResult>(l, top + 1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
            _env.EndHostCall();
        }
    }
}
