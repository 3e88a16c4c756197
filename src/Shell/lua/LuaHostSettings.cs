using Tavremond.Engine;
using Tavremond.Sdk.Lua;

/// <summary>
/// Limits of the Lua host: settings of the build, read when <see cref="LuaManager"/> builds an environment.
/// Scripts cannot reach them (the class is not listed for scripts).
/// </summary>
public static class LuaHostSettings
{
    /// <summary>The most bytes the scripts' Lua state may hold (256 MiB unless set); past it a script gets
    /// "not enough memory" and the host goes on.</summary>
    public static long MemoryLimit { get => WorldServices.Of<Values>().MemoryLimit; set => WorldServices.Of<Values>().MemoryLimit = value; }

    public static void Reset() => MemoryLimit = LuaEnvironment.DefaultMemoryLimit;

    private sealed class Values
    {
        public long MemoryLimit = LuaEnvironment.DefaultMemoryLimit;
    }
}
