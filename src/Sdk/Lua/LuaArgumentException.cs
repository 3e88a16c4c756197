namespace Tavremond.Sdk.Lua;

/// <summary>A bad argument passed by a script to a host function; the message names the argument's position.</summary>
public sealed class LuaArgumentException : LuaException
{
    public LuaArgumentException(int position, string detail)
        : base($"bad argument #{position} ({detail})")
    {
        Position = position;
        Detail = detail;
    }

    public int Position { get; }

    public string Detail { get; }
}
