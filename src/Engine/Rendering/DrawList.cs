using System.Numerics;

namespace Tavremond.Engine.Rendering;

/// <summary>One textured quad to draw, in screen pixels (top-left origin).</summary>
public struct DrawCommand
{
    public Texture Texture;
    public float U0, V0, U1, V1;
    public Vector2 TopLeft, TopRight, BottomRight, BottomLeft;

    /// <summary>RGBA, red in the lowest byte.</summary>
    public uint Color;

    /// <summary>Index into <see cref="DrawList.Views"/>.</summary>
    public int View;

    /// <summary>The renderer or element that asked for this quad.</summary>
    public Component Owner;

    public readonly Rect Bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(TopLeft, TopRight), Vector2.Min(BottomRight, BottomLeft));
            var max = Vector2.Max(Vector2.Max(TopLeft, TopRight), Vector2.Max(BottomRight, BottomLeft));
            return Rect.FromMinMax(min, max);
        }
    }
}

/// <summary>A camera's (or an overlay canvas's) picture: where on the surface it goes and how it is cleared.</summary>
public readonly record struct DrawView(Rect PixelRect, bool Clear, Color Background, Camera? Camera);

/// <summary>
/// What a frame draws, in order: the views, and the quads sorted by view, render queue, sorting order and
/// then texture (so equal keys batch), with creation order breaking ties. The headless host keeps it for
/// tests; the window host submits it. Storage is reused, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];
    private ulong[] _keys = new ulong[256];
    private int[] _order = new int[256];
    private ulong[] _sortedKeys = new ulong[256];
    private int _orderedCount;
    private bool _keysCarryIndex = true;
    private readonly List<DrawView> _views = new();
    private int _count;
    private bool _sorted = true;

    public int Count => _count;

    public IReadOnlyList<DrawView> Views => _views;

    public int SurfaceWidth { get; private set; }

    public int SurfaceHeight { get; private set; }

    /// <summary>The i-th quad in drawing order.</summary>
    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
                throw new ArgumentOutOfRangeException(nameof(index));
            EnsureSorted();
            return ref _items[_order[index]];
        }
    }

    /// <summary>Number of texture changes a submission makes: the draw calls when nothing else splits them.</summary>
    public int BatchCount
    {
        get
        {
            EnsureSorted();
            int batches = 0;
            Texture? last = null;
            int lastView = -1;
            for (int i = 0; i < _count; i++)
            {
                ref var c = ref _items[_order[i]];
                if (c.Texture != last || c.View != lastView)
                    batches++;
                last = c.Texture;
                lastView = c.View;
            }
            return batches;
        }
    }

    /// <summary>Position in drawing order of the first quad of <paramref name="owner"/>; -1 when it draws nothing.</summary>
    public int IndexOf(Component owner)
    {
        for (int i = 0; i < _count; i++)
        {
            if (this[i].Owner == owner)
                return i;
        }
        return -1;
    }

    public int LastIndexOf(Component owner)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            if (this[i].Owner == owner)
                return i;
        }
        return -1;
    }

    public bool Draws(Component owner) => IndexOf(owner) >= 0;

    /// <summary>The screen rectangle covering every quad of <paramref name="owner"/>; null when it draws nothing.</summary>
    public Rect? BoundsOf(Component owner)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _items[i];
            if (c.Owner != owner)
                continue;
            var b = c.Bounds;
            min = Vector2.Min(min, b.Min);
            max = Vector2.Max(max, b.Max);
            any = true;
        }
        return any ? Rect.FromMinMax(min, max) : null;
    }

    internal void Begin(int surfaceWidth, int surfaceHeight)
    {
        _count = 0;
        _views.Clear();
        _sorted = true;
        _keysCarryIndex = true;
        SurfaceWidth = surfaceWidth;
        SurfaceHeight = surfaceHeight;
    }

    internal int AddView(DrawView view)
    {
        _views.Add(view);
        return _views.Count - 1;
    }

    internal ref DrawCommand Add(ulong key)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _keys, _count * 2);
            Array.Resize(ref _order, _count * 2);
            Array.Resize(ref _sortedKeys, _count * 2);
        }
        _keys[_count] = key;
        _keysCarryIndex &= (key & IndexMask) == (ulong)_count;
        _sorted = false;
        return ref _items[_count++];
    }

    // The builder ends every key with the quad's sequence number, which is its index while there are fewer quads.
    private const ulong IndexMask = 0x3FFFF;

    internal void EnsureSorted()
    {
        if (_sorted)
            return;
        _sorted = true;
        var keys = _keys.AsSpan(0, _count);
        var order = _order.AsSpan(0, _count);
        // Keys end with a sequence number, so they are unique and the order is fully determined. A steady scene
        // draws in the order of the last frame, which one pass confirms.
        if (_orderedCount == _count && InOrder(keys, order))
            return;
        _orderedCount = _count;
        if (_keysCarryIndex)
        {
            // Each key names its quad, so the keys alone are sorted and the order read from them.
            var sorted = _sortedKeys.AsSpan(0, _count);
            keys.CopyTo(sorted);
            sorted.Sort();
            for (int i = 0; i < sorted.Length; i++)
                order[i] = (int)(sorted[i] & IndexMask);
            return;
        }
        for (int i = 0; i < order.Length; i++)
            order[i] = i;
        keys.CopyTo(_sortedKeys);
        _sortedKeys.AsSpan(0, _count).Sort(order);
    }

    private static bool InOrder(ReadOnlySpan<ulong> keys, ReadOnlySpan<int> order)
    {
        ulong previous = 0;
        for (int i = 0; i < order.Length; i++)
        {
            int index = order[i];
            if ((uint)index >= (uint)keys.Length)
                return false;
            ulong key = keys[index];
            if (i > 0 && key <= previous)
                return false;
            previous = key;
        }
        return true;
    }

    /// <summary>The quads in drawing order without bounds checks, for the submission loop.</summary>
    internal ref DrawCommand Sorted(int index) => ref _items[_order[index]];
}
