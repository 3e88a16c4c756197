namespace Tavremond.Sdk.Lua.Native;

/// <summary>
/// How a managed function reports an error to the Lua wrapper that raises it. Managed code never raises a Lua
/// error itself: it returns, and the wrapper (Lua code, after the managed frame is gone) calls <c>error</c>.
/// </summary>
internal enum LuaCallProtocol : byte
{
    /// <summary>No wrapper; errors are dropped (finalizers).</summary>
    Raw,

    /// <summary>Fixed arity, no results: returns nothing, or the error message.</summary>
    Action,

    /// <summary>Fixed arity, one result: returns the result, or nil and the error message.</summary>
    Func,

    /// <summary>Any arity and results: returns the results, or the error sentinel and the message.</summary>
    Vararg,

    /// <summary>
    /// No wrapper, for speed: on error the function returns nothing and arms a one-shot hook that raises the
    /// error at the caller's next instruction (see <see cref="LuaEnvironment"/>'s deferred errors).
    /// </summary>
    Direct,
}
