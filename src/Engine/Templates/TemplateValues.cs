using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.Text;

namespace Tavremond.Engine.Templates;

/// <summary>
/// Turns template field values into member values while a template is instantiated: numbers, flags, text,
/// names of enum values, vectors and rectangles as lists, colours as "#RRGGBB(AA)", assets by package path
/// (a sprite may be {"texture", "border", "rect", "pivot", "pixelsPerUnit"}), lists, and references to
/// objects of the same copy as {"ref": "Child/Path"} ("" is the root).
/// </summary>
internal sealed class TemplateValues
{
    private readonly Template _template;
    private readonly List<SceneObject> _roots;

    public TemplateValues(Template template, List<SceneObject> roots)
    {
        _template = template;
        _roots = roots;
    }

    public void Assign(Component target, MemberInfo member, JsonElement value, SceneObject owner)
    {
        try
        {
            switch (member)
            {
                case PropertyInfo p when p.SetMethod is null:
                    var list = (IList)(p.GetValue(target) ?? throw new TemplateException("the list is missing"));
                    list.Clear();
                    foreach (var item in ReadList(p.PropertyType, value))
                        list.Add(item);
                    break;
                case PropertyInfo p:
                    p.SetValue(target, Convert(p.PropertyType, value));
                    break;
                case FieldInfo f:
                    f.SetValue(target, Convert(f.FieldType, value));
                    break;
            }
        }
        catch (Exception ex) when (ex is not TemplateException || !ex.Message.StartsWith("Template", StringComparison.Ordinal))
        {
            var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
            throw new TemplateException($"Template '{_template.Path}' at '{PathOf(owner)}': {target.GetType().Name}.{member.Name}: {inner.Message}", inner);
        }
    }

    private object? Convert(Type type, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null)
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type == typeof(string)) return v.GetString();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type.IsEnum)
            return v.ValueKind == JsonValueKind.Number ? Enum.ToObject(type, v.GetInt32()) : Enum.Parse(type, v.GetString()!, ignoreCase: true);
        if (type == typeof(Vector2)) { var f = Floats(v, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rendering.Rect)) { var f = Floats(v, 4); return new Rendering.Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rendering.Color))
        {
            if (v.ValueKind == JsonValueKind.String)
                return Rendering.Color.FromHex(v.GetString()!);
            var f = v.GetArrayLength() == 3 ? [.. Floats(v, 3), 1f] : Floats(v, 4);
            return new Rendering.Color(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Texture)) return _template.Assets.LoadTexture(v.GetString()!);
        if (type == typeof(Sprite)) return ReadSprite(v);
        if (type == typeof(Font)) return v.GetString() == "default" ? Font.Default : _template.Assets.LoadFont(v.GetString()!);
        if (type == typeof(Template)) return _template.Assets.LoadTemplate(v.GetString()!);
        if (type == typeof(Material)) return ReadMaterial(v);
        if (ComponentType.IsList(type))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadList(type, v))
                list.Add(item);
            return list;
        }
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
            return ResolveReference(type, v);
        throw new TemplateException($"fields of type {type.Name} cannot be set from templates");
    }

    private IEnumerable<object?> ReadList(Type listType, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array)
            throw new TemplateException("expected a list");
        var itemType = listType.GetGenericArguments()[0];
        var items = new List<object?>();
        foreach (var item in v.EnumerateArray())
            items.Add(Convert(itemType, item));
        return items;
    }

    private Sprite ReadSprite(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
            return _template.Assets.LoadSprite(v.GetString()!);
        string texture = v.GetProperty("texture").GetString() ?? throw new TemplateException("a sprite needs a \"texture\"");
        Rendering.Rect? rect = v.TryGetProperty("rect", out var r) ? (Rendering.Rect)Convert(typeof(Rendering.Rect), r)! : null;
        Vector4 border = v.TryGetProperty("border", out var b) ? (Vector4)Convert(typeof(Vector4), b)! : default;
        Vector2? pivot = v.TryGetProperty("pivot", out var p) ? (Vector2)Convert(typeof(Vector2), p)! : null;
        float ppu = v.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : 100f;
        return _template.Assets.LoadSprite(texture, rect, border, pivot, ppu);
    }

    private Material ReadMaterial(JsonElement v)
    {
        var m = new Material(v.TryGetProperty("name", out var n) ? n.GetString() ?? "Material" : "Material");
        if (v.TryGetProperty("renderQueue", out var q))
            m.RenderQueue = q.GetInt32();
        if (v.TryGetProperty("color", out var c))
            m.Color = (Rendering.Color)Convert(typeof(Rendering.Color), c)!;
        if (v.TryGetProperty("mainTexture", out var t))
            m.MainTexture = _template.Assets.LoadTexture(t.GetString()!);
        return m;
    }

    private object? ResolveReference(Type type, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
            throw new TemplateException("an object reference is written {\"ref\": \"Child/Path\"}");
        string path = r.GetString()!;
        var root = _roots[0];
        var found = path.Length == 0 ? root.Transform : root.Transform.Find(path);
        if (found is null)
            throw new TemplateException($"no object at '{path}' below '{root.Name}'");
        if (type == typeof(SceneObject))
            return found.SceneObject;
        return found.SceneObject.GetComponent(type) ?? throw new TemplateException($"'{path}' has no {type.Name}");
    }

    private static float[] Floats(JsonElement v, int count)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new TemplateException($"expected a list of {count} numbers");
        var result = new float[count];
        int i = 0;
        foreach (var item in v.EnumerateArray())
            result[i++] = item.GetSingle();
        return result;
    }

    private static string PathOf(SceneObject obj)
    {
        var parts = new List<string>();
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
            parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"values of {_template.Path}");
}
