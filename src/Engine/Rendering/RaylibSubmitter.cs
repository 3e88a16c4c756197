using Raylib_cs;

namespace Tavremond.Engine.Rendering;

/// <summary>
/// Sends a <see cref="DrawList"/> to the window: textures are uploaded (or refreshed) first, then each view
/// is clipped to its picture and its quads go out in order, one batch per run of the same texture.
/// Nothing here allocates once every texture is on the GPU.
/// </summary>
/// <remarks>
/// A screen that stands still (a menu waiting for the player) draws the same list frame after frame, and a software
/// renderer pays for every layer of it each time. When a frame's list is the last one again, to the quad and to the
/// version of each texture, the picture is drawn once into a texture of the window's size and from then on copied
/// to the window in one pass, until the list changes. A list that changes every frame is drawn straight, as before.
/// </remarks>
internal sealed class RaylibSubmitter : IDisposable
{
    private const int Quads = 0x0007;
    private readonly List<Texture> _uploaded = new();
    private readonly List<DrawView> _shownViews = new();
    private DrawCommand[] _shown = new DrawCommand[256];
    private int[] _shownVersions = new int[256];
    private int _shownCount = -1;
    private int _shownWidth;
    private int _shownHeight;
    private RenderTexture2D _still;
    private bool _stillDrawn;

    public int LastBatchCount { get; private set; }

    public void Submit(DrawList list)
    {
        list.EnsureSorted();
        for (int i = 0; i < list.Count; i++)
            EnsureUploaded(list.Sorted(i).Texture);
        if (!IsShown(list))
        {
            Remember(list);
            Draw(list);
            return;
        }
        if (!_stillDrawn)
            DrawStill(list);
        CopyStill();
    }

    /// <summary>Whether <paramref name="list"/> would draw exactly what the last frame drew.</summary>
    private bool IsShown(DrawList list)
    {
        if (_shownCount != list.Count || _shownWidth != list.SurfaceWidth || _shownHeight != list.SurfaceHeight
            || _shownViews.Count != list.Views.Count)
            return false;
        for (int v = 0; v < _shownViews.Count; v++)
        {
            if (!_shownViews[v].Equals(list.Views[v]))
                return false;
        }
        for (int i = 0; i < _shownCount; i++)
        {
            ref readonly var c = ref list.Sorted(i);
            ref readonly var was = ref _shown[i];
            if (c.Texture != was.Texture || c.Texture.Version != _shownVersions[i] || c.Color != was.Color || c.View != was.View
                || c.U0 != was.U0 || c.V0 != was.V0 || c.U1 != was.U1 || c.V1 != was.V1
                || c.TopLeft != was.TopLeft || c.TopRight != was.TopRight || c.BottomRight != was.BottomRight || c.BottomLeft != was.BottomLeft)
                return false;
        }
        return true;
    }

    private void Remember(DrawList list)
    {
        if (_shown.Length < list.Count)
        {
            _shown = new DrawCommand[Math.Max(list.Count, _shown.Length * 2)];
            _shownVersions = new int[_shown.Length];
        }
        else if (_shownCount > list.Count)
        {
            // The owners of quads no longer drawn are not kept alive by the copy.
            _shown.AsSpan(list.Count, _shownCount - list.Count).Clear();
        }
        for (int i = 0; i < list.Count; i++)
        {
            _shown[i] = list.Sorted(i);
            _shownVersions[i] = _shown[i].Texture.Version;
        }
        _shownCount = list.Count;
        _shownWidth = list.SurfaceWidth;
        _shownHeight = list.SurfaceHeight;
        _shownViews.Clear();
        for (int v = 0; v < list.Views.Count; v++)
            _shownViews.Add(list.Views[v]);
        _stillDrawn = false;
    }

    // The picture into the still texture, over the black the window starts each frame with.
    private void DrawStill(DrawList list)
    {
        int width = Math.Max(1, list.SurfaceWidth), height = Math.Max(1, list.SurfaceHeight);
        if (_still.Id == 0 || _still.Texture.Width != width || _still.Texture.Height != height)
        {
            if (_still.Id != 0)
                Raylib.UnloadRenderTexture(_still);
            _still = Raylib.LoadRenderTexture(width, height);
        }
        Raylib.BeginTextureMode(_still);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Draw(list);
        Raylib.EndTextureMode();
        _stillDrawn = true;
    }

    // One opaque copy: blending is off so that the texture's pixels, alpha included, reach the window as drawn.
    private void CopyStill()
    {
        var texture = _still.Texture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures hold their rows bottom up, so the source is read upside down.
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Draw(DrawList list)
    {

        int batches = 0;
        int next = 0;
        for (int v = 0; v < list.Views.Count; v++)
        {
            var dv = list.Views[v];
            var r = dv.PixelRect;
            int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
            int w = (int)MathF.Ceiling(r.XMax) - x, h = (int)MathF.Ceiling(r.YMax) - y;
            if (dv.Clear)
                Raylib.DrawRectangle(x, y, w, h, ToRaylib(dv.Background));
            Raylib.BeginScissorMode(x, y, w, h);
            uint bound = uint.MaxValue;
            bool open = false;
            for (; next < list.Count; next++)
            {
                ref var c = ref list.Sorted(next);
                if (c.View != v)
                    break;
                if (c.Texture.GpuId != bound)
                {
                    if (open)
                        Rlgl.End();
                    bound = c.Texture.GpuId;
                    Rlgl.SetTexture(bound);
                    Rlgl.Begin(Quads);
                    open = true;
                    batches++;
                }
                Rlgl.Color4ub((byte)c.Color, (byte)(c.Color >> 8), (byte)(c.Color >> 16), (byte)(c.Color >> 24));
                Rlgl.TexCoord2f(c.U0, c.V0);
                Rlgl.Vertex2f(c.TopLeft.X, c.TopLeft.Y);
                Rlgl.TexCoord2f(c.U0, c.V1);
                Rlgl.Vertex2f(c.BottomLeft.X, c.BottomLeft.Y);
                Rlgl.TexCoord2f(c.U1, c.V1);
                Rlgl.Vertex2f(c.BottomRight.X, c.BottomRight.Y);
                Rlgl.TexCoord2f(c.U1, c.V0);
                Rlgl.Vertex2f(c.TopRight.X, c.TopRight.Y);
            }
            if (open)
                Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndScissorMode();
        }
        LastBatchCount = batches;
    }

    private unsafe void EnsureUploaded(Texture texture)
    {
        if (texture.GpuId != 0 && texture.GpuVersion == texture.Version)
            return;
        fixed (byte* pixels = texture.Pixels)
        {
            if (texture.GpuId == 0)
            {
                texture.GpuId = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                var t = new Texture2D { Id = texture.GpuId, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.SetTextureFilter(t, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                Raylib.SetTextureWrap(t, TextureWrap.Clamp);
                _uploaded.Add(texture);
            }
            else
            {
                Rlgl.UpdateTexture(texture.GpuId, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
            }
        }
        texture.GpuVersion = texture.Version;
    }

    private static Raylib_cs.Color ToRaylib(Color c)
    {
        uint v = c.ToRgba32();
        return new Raylib_cs.Color((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));
    }

    public void Dispose()
    {
        if (_still.Id != 0)
            Raylib.UnloadRenderTexture(_still);
        _still = default;
        _stillDrawn = false;
        _shownCount = -1;
        _shown.AsSpan().Clear();
        foreach (var t in _uploaded)
        {
            if (t.GpuId != 0)
                Rlgl.UnloadTexture(t.GpuId);
            t.GpuId = 0;
            t.GpuVersion = -1;
        }
        _uploaded.Clear();
    }
}
