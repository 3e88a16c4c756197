using Tavremond.Sdk.Lua;

/// <summary>What the scripts may reach: the shell's classes by their documented names and the engine's
/// public API. Nothing of the runtime (files, processes, reflection) is exposed.</summary>
public static class ScriptExposure
{
    public static void Expose(LuaEnvironment env)
    {
        env.AllowAssembly(typeof(LuaManager).Assembly);
        env.AllowAssembly(typeof(Tavremond.Engine.SceneObject).Assembly);
    }
}
