namespace Tavremond.Pack.Content;

/// <summary>One source file of the content tree.</summary>
/// <param name="PackagePath">Its path relative to the content root, "/" between names.</param>
/// <param name="FullPath">Where it lies on disk.</param>
public sealed record ContentFile(string PackagePath, string FullPath, long Length)
{
    public string Extension => Path.GetExtension(PackagePath).ToLowerInvariant();
}
