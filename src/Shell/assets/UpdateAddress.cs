using Tavremond.Engine;
using Tavremond.PackageLayout;

namespace AssetBundles;

/// <summary>
/// The rules for the update server's addresses: the resource folder's address and every download under it are
/// absolute http or https addresses (never a file of the player's own disk), https only when
/// <see cref="RequireHttps"/> is set, and a bundle name is escaped segment by segment when it is put into an
/// address, so that a name never changes what the address means.
/// </summary>
public static class UpdateAddress
{
    /// <summary>Downloads must use https. Off for development; a release package turns it on
    /// ("update_policy.bytes", written by the pack tool's --require-https).</summary>
    public static bool RequireHttps { get => WorldServices.Of<Settings>().RequireHttps; set => WorldServices.Of<Settings>().RequireHttps = value; }

    /// <summary>What is wrong with <paramref name="url"/> as an update address; null when nothing is.</summary>
    public static string? Problem(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return "the resource address is empty";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !url.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase))
            return $"the resource address '{QuotedText.Cut(url)}' is not an http or https address";
        if (RequireHttps && uri.Scheme != Uri.UriSchemeHttps)
            return $"the resource address '{QuotedText.Cut(url)}' is not an https address, and this package takes updates over https only";
        return null;
    }

    /// <summary>A bundle or file name as the path part of an address: every segment escaped on its own.</summary>
    public static string EscapePath(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return string.Join('/', name.Split('/').Select(Uri.EscapeDataString));
    }

    private sealed class Settings
    {
        public bool RequireHttps;
    }
}
