namespace Engine;

/// <summary>The behaviours of one per-frame callback, in slots that stay put until the end-of-frame compaction.</summary>
/// <remarks>
/// Removing leaves an empty slot. While a loop runs over the items, a removal also empties the slot in the array
/// the loop holds, even when an append during the loop has grown the list into a new array.
/// </remarks>
internal sealed class SlotList
{
    private readonly Dictionary<Behaviour, int> _slots = new(ReferenceEqualityComparer.Instance);
    private Behaviour?[] _items = new Behaviour?[64];
    private Behaviour?[]? _looping;
    private int _count;
    private bool _holes;

    public int Count => _count;

    public void Add(Behaviour b)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _slots[b] = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        if (!_slots.Remove(b, out int i))
        {
            return;
        }
        _items[i] = null;
        if (_looping is not null && i < _looping.Length)
        {
            _looping[i] = null;
        }
        _holes = true;
    }

    /// <summary>Starts a loop: the answer holds the slots as they are now (only the first <paramref name="count"/> count).</summary>
    public Behaviour?[] BeginLoop(out int count)
    {
        _looping = _items;
        count = _count;
        return _items;
    }

    public void EndLoop() => _looping = null;

    public void Compact()
    {
        if (!_holes)
        {
            return;
        }
        _holes = false;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null)
            {
                continue;
            }
            _items[w] = b;
            _slots[b] = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
    }
}
