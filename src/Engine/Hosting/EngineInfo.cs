namespace Tavremond.Engine;

/// <summary>Facts about the engine build itself.</summary>
public static class EngineInfo
{
    public const string ProductName = "Tavremond";
}
