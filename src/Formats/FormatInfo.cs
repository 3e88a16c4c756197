namespace Tavremond.Formats;

/// <summary>Facts about the engine's file formats.</summary>
public static class FormatInfo
{
    public const string Vendor = "Tavremond";
}
