using System.Reflection;
using System.Text.Json;

namespace Tavremond.Engine.Templates;

/// <summary>
/// Reads the template text format (JSON). A file holds one object, or {"roots": [objects]} for a scene:
/// <code>
/// { "name": "Panel", "active": true, "layer": 5,
///   "components": [ { "type": "UITransform", "anchorMin": [0, 0], "anchorMax": [1, 1] },
///                   { "type": "Image", "sprite": "UI/Textures/panel.png", "color": "#FFFFFFCC" } ],
///   "children": [ ... ] }
/// </code>
/// Every component type must be registered; every field must be a public member of it. Keys that start
/// with "$" are comments.
/// </summary>
internal static class TemplateReader
{
    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static Template Read(string text, string path, AssetStore assets)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, s_options);
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"Template '{path}' is not valid JSON: {ex.Message}", ex);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new TemplateException($"Template '{path}' must hold an object.");
            var roots = new List<TemplateNode>();
            if (root.TryGetProperty("roots", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array)
                    throw new TemplateException($"Template '{path}': \"roots\" must be a list of objects.");
                foreach (var item in list.EnumerateArray())
                    roots.Add(ReadNode(item, path, "", assets.Registry));
            }
            else
            {
                roots.Add(ReadNode(root, path, "", assets.Registry));
            }
            return new Template(path, roots, assets);
        }
    }

    private static TemplateNode ReadNode(JsonElement e, string file, string parentPath, ComponentRegistry registry)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new TemplateException($"Template '{file}' at '{parentPath}': an object must be a JSON object.");
        if (!e.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameElement.GetString()))
            throw new TemplateException($"Template '{file}' at '{parentPath}': every object needs a \"name\".");
        string name = nameElement.GetString()!;
        string where = parentPath.Length == 0 ? name : parentPath + "/" + name;

        var node = new TemplateNode
        {
            Name = name,
            Active = !e.TryGetProperty("active", out var active) || active.ValueKind != JsonValueKind.False,
            Layer = e.TryGetProperty("layer", out var layer) && layer.TryGetInt32(out int l) ? l : 0,
        };
        if ((uint)node.Layer > 31)
            throw new TemplateException($"Template '{file}' at '{where}': a layer is a number from 0 to 31.");

        foreach (var p in e.EnumerateObject())
        {
            if (p.Name is not ("name" or "active" or "layer" or "components" or "children") && !p.Name.StartsWith('$'))
                throw new TemplateException($"Template '{file}' at '{where}': unknown key \"{p.Name}\".");
        }

        if (e.TryGetProperty("components", out var components))
        {
            foreach (var c in components.EnumerateArray())
                node.Components.Add(ReadComponent(c, file, where, registry));
        }
        if (e.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
                node.Children.Add(ReadNode(child, file, where, registry));
        }
        return node;
    }

    private static TemplateComponent ReadComponent(JsonElement c, string file, string where, ComponentRegistry registry)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            throw new TemplateException($"Template '{file}' at '{where}': every component needs a \"type\".");
        string typeName = typeElement.GetString()!;
        if (!registry.TryGet(typeName, out var type))
            throw new TemplateException($"Template '{file}' at '{where}': component type '{typeName}' is not registered; templates may only use registered component types.");

        var fields = new List<(MemberInfo, JsonElement)>();
        foreach (var p in c.EnumerateObject())
        {
            if (p.Name == "type" || p.Name.StartsWith('$'))
                continue;
            if (!type.TryGetMember(p.Name, out var member))
                throw new TemplateException($"Template '{file}' at '{where}': {typeName} has no field '{p.Name}'.");
            fields.Add((member, p.Value.Clone()));
        }
        return new TemplateComponent(type, fields);
    }
}
