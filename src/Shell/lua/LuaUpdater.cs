using Tavremond.Engine;
using Tavremond.Sdk.Lua;

/// <summary>Carries the engine's per-frame, end-of-frame and fixed-step calls to the scripts' global
/// "Update", "LateUpdate" and "FixedUpdate". Every call is guarded: an error is logged and the next frame calls again.</summary>
public sealed class LuaUpdater : Behaviour
{
    private Action<float, float>? luaUpdate;
    private Action? luaLateUpdate;
    private Action<float>? luaFixedUpdate;

    public void OnInit(LuaEnvironment luaEnv) => Restart(luaEnv);

    public void Restart(LuaEnvironment luaEnv)
    {
        luaUpdate = luaEnv.GetFunction<Action<float, float>>("Update");
        luaLateUpdate = luaEnv.GetFunction<Action>("LateUpdate");
        luaFixedUpdate = luaEnv.GetFunction<Action<float>>("FixedUpdate");
    }

    public void OnDispose()
    {
        luaUpdate = null;
        luaLateUpdate = null;
        luaFixedUpdate = null;
    }

    protected override void OnFrame()
    {
        if (luaUpdate is null)
            return;
        try
        {
            luaUpdate(World.Clock.DeltaTime, World.Clock.UnscaledDeltaTime);
        }
        catch (Exception ex) when (ex is LuaException or ObjectDisposedException)
        {
            Logger.LogError("luaUpdate err : " + ex.Message + "\n" + ex.StackTrace);
        }
    }

    protected override void OnLateFrame()
    {
        if (luaLateUpdate is null)
            return;
        try
        {
            luaLateUpdate();
        }
        catch (Exception ex) when (ex is LuaException or ObjectDisposedException)
        {
            Logger.LogError("luaLateUpdate err : " + ex.Message + "\n" + ex.StackTrace);
        }
    }

    protected override void OnFixedStep()
    {
        if (luaFixedUpdate is null)
            return;
        try
        {
            luaFixedUpdate(World.Clock.FixedDeltaTime);
        }
        catch (Exception ex) when (ex is LuaException or ObjectDisposedException)
        {
            Logger.LogError("luaFixedUpdate err : " + ex.Message + "\n" + ex.StackTrace);
        }
    }

    protected override void OnDestroyed() => OnDispose();
}
