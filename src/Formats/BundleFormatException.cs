namespace Tavremond.Formats;

/// <summary>A bundle archive or bundle manifest is damaged, truncated or beyond the configured limits.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(BundleFormatError error, string message)
        : base(message)
    {
        Error = error;
    }

    public BundleFormatError Error { get; }
}
