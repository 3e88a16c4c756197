using System.Text.Json;
using Tavremond.Pack.Content;
using Tavremond.Pack.Planning;
using Tavremond.Pack.Proto;
using Tavremond.Pack.Rules;
using Tavremond.Pack.Scripts;

namespace Tavremond.Pack.Build;

/// <summary>
/// Checks the sources of a bundle that is to be rebuilt: templates must be JSON (and are read for references),
/// scripts must compile, .proto files must compile. Problems are collected, each naming its file.
/// </summary>
public sealed class BundleInspector(string contentRoot, string? protocPath)
{
    private readonly Lazy<(string Protoc, string? Include)> _protoc = new(() => ProtocLocator.Locate(protocPath));

    public BundleInspection Inspect(PlannedBundle bundle, ICollection<string> problems)
    {
        var templates = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var asset in bundle.Assets)
        {
            if (asset.Kind is not (AssetKind.Template or AssetKind.Script))
                continue;
            var bytes = Read(asset.Source!, problems);
            if (bytes is null)
                continue;
            if (asset.Kind == AssetKind.Template)
                ReadTemplate(asset.Source!, bytes, templates, problems);
            else if (LuaSyntax.Check(bytes, asset.Source!.PackagePath) is { } error)
                Add(problems, $"{asset.Source.PackagePath}: Lua syntax error: {error}");
        }

        var schema = bundle.Mode == BundleMode.Proto ? CompileSchema(bundle, problems) : null;
        return new BundleInspection(templates, schema);
    }

    internal static byte[]? Read(ContentFile file, ICollection<string> problems)
    {
        try
        {
            return File.ReadAllBytes(file.FullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Add(problems, $"{file.PackagePath}: cannot read the file: {e.Message}");
            return null;
        }
    }

    private static void ReadTemplate(ContentFile file, byte[] bytes, SortedDictionary<string, string[]> templates, ICollection<string> problems)
    {
        try
        {
            templates[file.PackagePath] = TemplateReferences.Candidates(bytes).ToArray();
        }
        catch (JsonException e)
        {
            Add(problems, $"{file.PackagePath}: not a valid template (JSON): {e.Message}");
        }
    }

    private byte[]? CompileSchema(PlannedBundle bundle, ICollection<string> problems)
    {
        if (bundle.ProtoSources.Count == 0)
            return [];
        (string Protoc, string? Include) protoc;
        try
        {
            protoc = _protoc.Value;
        }
        catch (PackException e)
        {
            Add(problems, $"{bundle.Unit}: {e.Message}");
            return null;
        }

        var folder = Path.Combine(contentRoot, bundle.Unit);
        var files = bundle.ProtoSources.Select(f => f.FullPath).ToArray();
        var schema = ProtoCompiler.Compile(protoc.Protoc, protoc.Include, folder, files, out var error);
        if (schema is null)
            Add(problems, $"{bundle.Unit}: protoc rejected the .proto files:{Environment.NewLine}{error}");
        return schema;
    }

    private static void Add(ICollection<string> problems, string problem)
    {
        lock (problems)
            problems.Add(problem);
    }
}
