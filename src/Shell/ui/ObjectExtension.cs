using Tavremond.Engine;

/// <summary>The engine's liveness test for scripts.</summary>
public static class ObjectExtension
{
    /// <summary>True when <paramref name="o"/> is absent or already destroyed, even while references remain.</summary>
    public static bool IsNull(this EngineObject? o) => !EngineObject.IsLive(o);
}
