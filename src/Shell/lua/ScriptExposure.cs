using Tavremond.Engine;
using Tavremond.Engine.UI;
using Tavremond.Sdk.Lua;

/// <summary>What the scripts may reach: the shell's classes by their documented names and the engine's
/// public API. Nothing of the runtime (files, processes, reflection) is exposed. Members the battle scripts
/// call many times a frame are bound directly, so those calls cost no reflection and no allocation.</summary>
public static class ScriptExposure
{
    private const string BattleUtilsTable = "CS." + nameof(BattleUtils);

    /// <summary>The value types a script may name (as CS.System.Int32 and so on); only their type proxies and
    /// static members are reachable, none of which touches files, processes or reflection.</summary>
    public static IReadOnlyList<Type> ScriptValueTypes { get; } =
        [typeof(bool), typeof(int), typeof(uint), typeof(long), typeof(float), typeof(double), typeof(string)];

    public static void Expose(LuaEnvironment env)
    {
        env.AllowAssembly(typeof(LuaManager).Assembly);
        env.AllowAssembly(typeof(SceneObject).Assembly);
        // The scripts name these when they declare event signatures and typed containers.
        foreach (var type in ScriptValueTypes)
            env.AllowType(type);

        env.BindAction<Transform, float, float, float>(BattleUtilsTable, nameof(BattleUtils.SetLocalPosition), BattleUtils.SetLocalPosition);
        env.BindAction<Transform, float, float, float>(BattleUtilsTable, nameof(BattleUtils.SetLocalEulerAngles), BattleUtils.SetLocalEulerAngles);
        env.BindAction<Transform, float, float, float>(BattleUtilsTable, nameof(BattleUtils.SetLocalScale), BattleUtils.SetLocalScale);
        env.BindAction<UITransform, float, float>(BattleUtilsTable, nameof(BattleUtils.SetAnchoredPosition), BattleUtils.SetAnchoredPosition);
        BattleBindings.Bind(env);
    }
}
