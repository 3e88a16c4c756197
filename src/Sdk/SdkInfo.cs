namespace Tavremond.Sdk;

/// <summary>Facts about the SDK stand-ins.</summary>
public static class SdkInfo
{
    public const string Vendor = "Tavremond";
}
