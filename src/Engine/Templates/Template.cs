using System.Reflection;
using System.Text.Json;

namespace Tavremond.Engine.Templates;

/// <summary>One object of a template: its name, flags, components with their field values, and children.</summary>
internal sealed class TemplateNode
{
    public required string Name { get; init; }

    public bool Active { get; init; } = true;

    public int Layer { get; init; }

    public List<TemplateComponent> Components { get; } = new();

    public List<TemplateNode> Children { get; } = new();
}

internal sealed record TemplateComponent(ComponentType Type, List<(MemberInfo Member, JsonElement Value)> Fields);

/// <summary>
/// A scene-object template read from a text file: a hierarchy of named objects with components and field
/// values. <see cref="Instantiate"/> builds a live copy: objects first, then every field (so references
/// between objects of the copy resolve), then the behaviours' creation hooks, parents before children.
/// </summary>
public sealed class Template
{
    internal Template(string path, List<TemplateNode> roots, AssetStore assets)
    {
        Path = path;
        Roots = roots;
        Assets = assets;
    }

    public string Path { get; }

    public string Name => Roots.Count == 1 ? Roots[0].Name : System.IO.Path.GetFileNameWithoutExtension(Path);

    internal List<TemplateNode> Roots { get; }

    internal AssetStore Assets { get; }

    /// <summary>A live copy of the template's single root object, placed under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (Roots.Count != 1)
            throw new TemplateException($"Template '{Path}' has {Roots.Count} root objects; use InstantiateAll.");
        return InstantiateAll(parent)[0];
    }

    /// <summary>Live copies of every root object (a scene file has several).</summary>
    public IReadOnlyList<SceneObject> InstantiateAll(Transform? parent = null)
    {
        var built = new List<(SceneObject Obj, TemplateNode Node, List<Component> Components)>();
        var roots = new List<SceneObject>();
        foreach (var root in Roots)
            roots.Add(Build(root, parent, built));

        var context = new TemplateValues(this, roots);
        foreach (var (obj, node, components) in built)
        {
            for (int i = 0; i < node.Components.Count; i++)
            {
                var entry = node.Components[i];
                foreach (var (member, value) in entry.Fields)
                    context.Assign(components[i], member, value, obj);
            }
        }
        foreach (var (_, _, components) in built)
        {
            foreach (var c in components)
            {
                if (c is Behaviour b && b.IsAlive)
                    Guard.Run(b, static x => x.OnCreate());
            }
        }
        foreach (var (obj, node, _) in built)
        {
            if (!node.Active)
                obj.SetActive(false);
        }
        return roots;
    }

    private static SceneObject Build(TemplateNode node, Transform? parent, List<(SceneObject, TemplateNode, List<Component>)> built)
    {
        var obj = new SceneObject(node.Name) { Layer = node.Layer };
        var components = new List<Component>(node.Components.Count);
        foreach (var entry in node.Components)
        {
            var component = entry.Type.Create();
            components.Add(obj.AddComponent(component, runCreateHook: false));
        }
        if (parent is not null)
            obj.Transform.SetParent(parent, keepWorldPosition: false);
        built.Add((obj, node, components));
        foreach (var child in node.Children)
            Build(child, obj.Transform, built);
        return obj;
    }

    public override string ToString() => Path;
}
