namespace Tavremond.Sdk.Lua;

/// <summary>
/// A function implemented by the host and called directly by Lua: read the arguments from <paramref name="L"/>
/// (first argument at index 1), push the results and return how many were pushed. Throwing raises a Lua error
/// in the calling script; the exception never reaches the native side.
/// </summary>
public delegate int LuaCFunction(LuaState L);

/// <summary>
/// A script loader consulted by <c>require</c>: receives the module name, may rewrite it (the rewritten name
/// becomes the chunk name in Lua messages) and returns the script's text bytes, or null when it does not know
/// the module.
/// </summary>
public delegate byte[]? LuaLoader(ref string filepath);
