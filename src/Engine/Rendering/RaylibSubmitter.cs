using Raylib_cs;

namespace Tavremond.Engine.Rendering;

/// <summary>
/// Sends a <see cref="DrawList"/> to the window: textures are uploaded (or refreshed) first, then each view
/// is clipped to its picture and its quads go out in order, one batch per run of the same texture.
/// Nothing here allocates once every texture is on the GPU.
/// </summary>
internal sealed class RaylibSubmitter : IDisposable
{
    private const int Quads = 0x0007;
    private readonly List<Texture> _uploaded = new();

    public int LastBatchCount { get; private set; }

    public void Submit(DrawList list)
    {
        list.EnsureSorted();
        for (int i = 0; i < list.Count; i++)
            EnsureUploaded(list.Sorted(i).Texture);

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
