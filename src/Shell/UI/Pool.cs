namespace Shell.UI;

/// <summary>A stack of reusable objects with optional actions on taking and giving back.</summary>
public class Pool<T> where T : new()
{
    private readonly Stack<T> _stack = new();
    private readonly Action<T>? _onGet;
    private readonly Action<T>? _onRecycle;

    public Pool(Action<T>? onGet = null, Action<T>? onRecycle = null)
    {
        _onGet = onGet;
        _onRecycle = onRecycle;
    }

    /// <summary>How many elements the pool has made in all.</summary>
    public int count { get; private set; }

    public int activeCount => count - inactiveCount;

    public int inactiveCount => _stack.Count;

    public T Get()
    {
        T element;
        if (_stack.Count == 0)
        {
            element = new T();
            count++;
        }
        else
        {
            element = _stack.Pop();
        }
        _onGet?.Invoke(element);
        return element;
    }

    /// <summary>Gives an element back; giving back the element that was given back last fails.</summary>
    public void Recycle(T element)
    {
        if (_stack.Count > 0 && ReferenceEquals(_stack.Peek(), element))
        {
            throw new InvalidOperationException("Internal error. Trying to destroy object that is already released to pool.");
        }
        _onRecycle?.Invoke(element);
        _stack.Push(element);
    }

    public void Clear()
    {
        _stack.Clear();
        count = 0;
    }
}

/// <summary>Pooled lists, emptied when given back.</summary>
public static class ListPool<T>
{
    private static readonly Pool<List<T>> s_pool = new(null, static l => l.Clear());

    public static List<T> Get() => s_pool.Get();

    public static void Recycle(List<T> list) => s_pool.Recycle(list);
}
