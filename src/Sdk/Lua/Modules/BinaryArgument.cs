using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua.Modules;

/// <summary>Binary input of a module function: a Lua string, or a CLR byte array handed to the script.</summary>
internal static class BinaryArgument
{
    /// <summary>The bytes at <paramref name="index"/>; a span over a Lua string stays valid while it is an argument.</summary>
    public static ReadOnlySpan<byte> Read(LuaState state, int index)
    {
        if (state.TypeAt(index) == LuaValueType.String)
        {
            return state.GetBytes(index);
        }

        if (state.TypeAt(index) == LuaValueType.UserData && state.GetObject(index) is byte[] bytes)
        {
            return bytes;
        }

        throw new LuaArgumentException(index, $"string or byte[] expected, got {LuaStrings.TypeName(state.Handle, index)}");
    }
}
