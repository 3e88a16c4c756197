namespace Tavremond.Sdk.Lua;

/// <summary>
/// A Lua error that reached the host: <see cref="Exception.Message"/> is the Lua message (with the chunk name
/// and line, e.g. "Common/Main.lua:3: boom") and <see cref="LuaStackTrace"/> is the Lua traceback at the point
/// of the error. <see cref="StackTrace"/> begins with the Lua traceback.
/// </summary>
public sealed class LuaScriptException : LuaException
{
    public LuaScriptException(string message, string luaStackTrace, Exception? innerException = null)
        : base(message, innerException)
    {
        LuaStackTrace = luaStackTrace;
    }

    /// <summary>The Lua traceback ("stack traceback:" and one line per level); empty for a syntax error.</summary>
    public string LuaStackTrace { get; }

    public override string? StackTrace
    {
        get
        {
            var managed = base.StackTrace;
            if (string.IsNullOrEmpty(managed))
            {
                return LuaStackTrace;
            }

            return LuaStackTrace.Length == 0 ? managed : LuaStackTrace + "\n" + managed;
        }
    }
}
