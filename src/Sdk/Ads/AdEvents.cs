using System.Text.Json;

namespace Tavremond.Sdk.Ads;

/// <summary>An ad event of one placement.</summary>
public class AdEventArgs : EventArgs
{
    public AdEventArgs(string placementId) => PlacementId = placementId;

    public string PlacementId { get; }
}

/// <summary>A failed load or play: the placement, the network's error code and its message.</summary>
public sealed class AdErrorEventArgs : AdEventArgs
{
    public AdErrorEventArgs(string placementId, string code, string message)
        : base(placementId)
    {
        Code = code;
        Message = message;
    }

    public string Code { get; }

    public string Message { get; }

    /// <summary>The error as a JSON object, as the vendor's own log lines show it.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("placementId", PlacementId);
            json.WriteString("code", Code);
            json.WriteString("message", Message);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>Error codes the mediation itself reports; networks report their own beside these.</summary>
public static class AdErrorCodes
{
    public const string NotInitialized = "1001";
    public const string InvalidPlacement = "1002";
    public const string NotReady = "1003";
    public const string AlreadyShowing = "1004";
}
