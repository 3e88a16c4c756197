namespace Tavremond.Sdk.Lua.Bridge;

/// <summary>
/// The CLR objects that scripts hold, by id; a userdata stores only the id. A reference-type object keeps one
/// id (and so one userdata) while scripts can reach it, so identity and table keys behave as expected.
/// </summary>
internal sealed class ClrObjects
{
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _free = new();
    private object?[] _items = new object?[256];
    private int _count = 1;

    public int Count => _count - 1 - _free.Count;

    public bool TryGetId(object value, out int id) => _ids.TryGetValue(value, out id);

    public int Add(object value)
    {
        if (!_free.TryPop(out var id))
        {
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }

            id = _count++;
        }

        _items[id] = value;
        if (!value.GetType().IsValueType)
        {
            _ids[value] = id;
        }

        return id;
    }

    public object? Get(int id) => (uint)id < (uint)_count ? _items[id] : null;

    public void Release(int id)
    {
        if ((uint)id >= (uint)_count || _items[id] is not { } value)
        {
            return;
        }

        // A newer userdata may already stand for the same object (the old one was waiting for finalization).
        if (_ids.TryGetValue(value, out var current) && current == id)
        {
            _ids.Remove(value);
        }

        _items[id] = null;
        _free.Push(id);
    }

    public void Clear()
    {
        _ids.Clear();
        _free.Clear();
        Array.Clear(_items);
        _count = 1;
    }
}
