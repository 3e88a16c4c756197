namespace Tavremond.Sdk.Lua;

/// <summary>
/// An error meant for a script: thrown by host code called from Lua, it becomes a Lua error carrying exactly
/// <see cref="Exception.Message"/>. Other exceptions become Lua errors prefixed with their type name.
/// </summary>
public class LuaException : Exception
{
    public LuaException(string message)
        : base(message)
    {
    }

    public LuaException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
