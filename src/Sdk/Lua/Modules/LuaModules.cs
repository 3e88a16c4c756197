namespace Tavremond.Sdk.Lua.Modules;

/// <summary>
/// Openers of the library's built-in modules, for <see cref="LuaEnvironment.AddBuildin"/>:
/// <c>env.AddBuildin("pb", LuaModules.OpenPb)</c>, <c>env.AddBuildin("rapidjson", LuaModules.OpenRapidJson)</c>.
/// </summary>
public static class LuaModules
{
    /// <summary>Protocol-buffer encoding: <c>pb.load(descriptorSetBytes)</c>, <c>pb.encode(type, table)</c>, <c>pb.decode(type, bytes)</c>.</summary>
    public static int OpenPb(LuaState L) => PbModule.Open(L);

    /// <summary>JSON: <c>rapidjson.encode(value)</c>, <c>rapidjson.decode(text)</c>, <c>rapidjson.null</c>, <c>rapidjson.array()</c>, <c>rapidjson.object()</c>.</summary>
    public static int OpenRapidJson(LuaState L) => RapidJsonModule.Open(L);
}
