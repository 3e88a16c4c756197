namespace Tavremond.Sdk.Lua.Modules;

/// <summary>The "pb" module: schemas from serialized FileDescriptorSets, encode and decode by message type name.</summary>
internal static class PbModule
{
    public static int Open(LuaState state)
    {
        ModuleTable.Push(state, "pb", ("load", Load), ("encode", Encode), ("decode", Decode));
        return 1;
    }

    /// <summary>pb.load(bytes) -> true, or false and the reason.</summary>
    private static int Load(LuaState state)
    {
        var error = state.Environment.Pb.Load(BinaryArgument.Read(state, 1));
        state.PushBoolean(error is null);
        if (error is null)
        {
            return 1;
        }

        state.PushString("pb.load: " + error);
        return 2;
    }

    /// <summary>pb.encode(typeName, table) -> bytes (a Lua string).</summary>
    private static int Encode(LuaState state)
    {
        var descriptor = state.Environment.Pb.Find(state.CheckString(1));
        var bytes = PbEncoder.Encode(state.Handle, 2, descriptor);
        state.PushBytes(bytes);
        return 1;
    }

    /// <summary>pb.decode(typeName, bytes) -> table.</summary>
    private static int Decode(LuaState state)
    {
        var descriptor = state.Environment.Pb.Find(state.CheckString(1));
        PbDecoder.Decode(state.Handle, descriptor, BinaryArgument.Read(state, 2).ToArray());
        return 1;
    }
}
