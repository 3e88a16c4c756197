using System.Text.Json;
using Tavremond.PackageLayout;

namespace Tavremond.Pack.Content;

/// <summary>
/// Reads a template as JSON and collects the string values that could name an asset: any value that, with
/// or without the "Assets/AssetsPackage/" prefix, is a package path. Which of them are assets is decided
/// against the content of each run, so a cached list stays right when assets come and go.
/// </summary>
public static class TemplateReferences
{
    private const int MaxPathLength = 1024;

    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 };

    /// <exception cref="JsonException">The template is not JSON.</exception>
    public static IReadOnlyList<string> Candidates(ReadOnlyMemory<byte> json)
    {
        using var document = JsonDocument.Parse(json, Options);
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var pending = new Stack<JsonElement>();
        pending.Push(document.RootElement);
        while (pending.Count > 0)
        {
            var element = pending.Pop();
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                        pending.Push(property.Value);
                    break;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                        pending.Push(item);
                    break;
                case JsonValueKind.String:
                    var text = element.GetString()!;
                    if (text.Length is > 0 and <= MaxPathLength && text.AsSpan().IndexOfAny('/', '.') >= 0 && text.AsSpan().IndexOfAny(',', '\n') < 0)
                        found.Add(BundleNaming.IsAssetsPath(text) ? text[BundleNaming.PackagePathPrefix.Length..] : text);
                    break;
            }
        }

        return found.ToArray();
    }
}
