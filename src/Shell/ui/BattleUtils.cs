using System.Numerics;
using Tavremond.Engine;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.UI;

/// <summary>
/// Setters for the battle scripts that take plain numbers instead of vectors, colours and matrices. The
/// material property setters share one override block: each clears it, reads the renderer's overrides into
/// it, sets one property and writes it back, so the renderer keeps its other overrides.
/// </summary>
public class BattleUtils
{
    private static readonly MaterialOverrides _sharePropertyBlock = new();

    public BattleUtils()
    {
    }

    public static void SetLocalPosition(Transform trans, float x, float y, float z) => trans.LocalPosition = new Vector3(x, y, z);

    /// <summary>Rotation from Euler angles in degrees: about z, then x, then y.</summary>
    public static void SetLocalEulerAngles(Transform trans, float x, float y, float z)
    {
        const float rad = MathF.PI / 180f;
        trans.LocalRotation = Quaternion.CreateFromYawPitchRoll(y * rad, x * rad, z * rad);
    }

    public static void SetLocalScale(Transform trans, float x, float y, float z) => trans.LocalScale = new Vector3(x, y, z);

    public static void SetAnchoredPosition(UITransform trans, float x, float y) => trans.AnchoredPosition = new Vector2(x, y);

    public static Vector3 WorldToViewportPoint(Camera camera, float x, float y, float z) => camera.WorldToViewportPoint(new Vector3(x, y, z));

    /// <summary>Sets the layer of <paramref name="go"/> and of every active descendant.</summary>
    public static void SetAllLayer(SceneObject go, int layer)
    {
        go.Layer = layer;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveInHierarchy)
                SetAllLayer(child, layer);
        }
    }

    public static void SetRendererMaterialPropertyBlockInt(Renderer renderer, string name, int value) =>
        Write(renderer, b => b.SetInt(name, value));

    public static void SetRendererMaterialPropertyBlockFloat(Renderer renderer, string name, float value) =>
        Write(renderer, b => b.SetFloat(name, value));

    public static void SetRendererMaterialPropertyBlockVector(Renderer renderer, string name, Vector4 value) =>
        Write(renderer, b => b.SetVector(name, value));

    public static void SetRendererMaterialPropertyBlockVector2(Renderer renderer, string name, float x, float y, float z, float w) =>
        Write(renderer, b => b.SetVector(name, new Vector4(x, y, z, w)));

    public static void SetRendererMaterialPropertyBlockColor(Renderer renderer, string name, Color value) =>
        Write(renderer, b => b.SetColor(name, value));

    public static void SetRendererMaterialPropertyBlockColor2(Renderer renderer, string name, float r, float g, float b, float a) =>
        Write(renderer, block => block.SetColor(name, new Color(r, g, b, a)));

    public static void SetRendererMaterialPropertyBlockMaterix(Renderer renderer, string name, Matrix4x4 value) =>
        Write(renderer, b => b.SetMatrix(name, value));

    public static void SetRendererMaterialPropertyBlockBuffer(Renderer renderer, string name, GpuBuffer value) =>
        Write(renderer, b => b.SetBuffer(name, value));

    public static void SetRendererMaterialPropertyBlockTexture(Renderer renderer, string name, Texture value) =>
        Write(renderer, b => b.SetTexture(name, value));

    /// <summary>Sets the playback speed of the state of the component's default clip.</summary>
    public static void SetAnimationSpeed(ClipAnimation animation, float speed)
    {
        var clip = animation.Clip;
        if (clip is null)
            return;
        var state = animation[clip.Name];
        if (state is not null)
            state.Speed = speed;
    }

    private static void Write(Renderer renderer, Action<MaterialOverrides> set)
    {
        _sharePropertyBlock.Clear();
        renderer.GetOverrides(_sharePropertyBlock);
        set(_sharePropertyBlock);
        renderer.SetOverrides(_sharePropertyBlock);
    }
}
