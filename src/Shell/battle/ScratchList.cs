using System.Runtime.CompilerServices;

namespace battle;

/// <summary>
/// A growable array for per-thread work lists: it keeps its storage from one use to the next. A mutable struct, held
/// in a field and used in place, so that adding costs no more than writing to an array and a count.
/// </summary>
internal struct ScratchList<T>
{
    private T[] _items;

    public ScratchList()
    {
        _items = new T[16];
        Count = 0;
    }

    public int Count { readonly get; private set; }

    public readonly Span<T> Span => _items.AsSpan(0, Count);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T Add()
    {
        var count = Count;
        if (count == _items.Length)
        {
            Grow();
        }
        Count = count + 1;
        // Through a span: an array element's address would be checked against the array's element type each time.
        return ref _items.AsSpan()[count];
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow() => Array.Resize(ref _items, _items.Length * 2);

    /// <summary>Makes the list <paramref name="count"/> long; new entries hold whatever an earlier use left.</summary>
    public Span<T> Resize(int count)
    {
        if (count > _items.Length)
        {
            Array.Resize(ref _items, Math.Max(count, _items.Length * 2));
        }
        Count = count;
        return Span;
    }

    /// <summary>Empties the list but keeps what it held until overwritten, for lists of objects owned elsewhere anyway.</summary>
    public void Forget() => Count = 0;
}
