namespace Engine.Gui;

/// <summary>The automatic-layout groups of one GUI pass: vertical areas (window bodies, scroll contents) and horizontal rows.</summary>
internal sealed class GuiLayoutState
{
    internal sealed class Group
    {
        public Rect Area;
        public bool Horizontal;
        public float X;
        public float Y;
        public float RowHeight;
        public Rect? Clip;
        public int ScrollId = -1;
        public Rect ScrollView;
        public System.Numerics.Vector2 ScrollPos;
        public float ContentTop;
        public int TailScrollId = -1;
        public float TailStart;
    }

    /// <summary>Told, when a group closes, how much it laid out after its last scroll view (key: ~scroll id).</summary>
    public Action<int, float>? OnTail;

    private readonly Stack<Group> _groups = new();

    public void Reset() => _groups.Clear();

    public bool Active => _groups.Count > 0;

    public Group Top => _groups.Count > 0 ? _groups.Peek() : throw new InvalidOperationException("No layout area is open (use it inside a window or after BeginArea).");

    public void Push(Group g) => _groups.Push(g);

    public Group Pop()
    {
        if (_groups.Count == 0)
        {
            throw new InvalidOperationException("An End call has no matching Begin.");
        }
        var g = _groups.Pop();
        if (g.TailScrollId >= 0)
        {
            OnTail?.Invoke(~g.TailScrollId, g.Y - g.TailStart);
        }
        return g;
    }

    /// <summary>Starts measuring what the group lays out after the scroll view <paramref name="scrollId"/>.</summary>
    public void TrackTail(int scrollId, Group g)
    {
        g.TailScrollId = scrollId;
        g.TailStart = g.Y;
    }

    /// <summary>Takes the next slot of the current group for an element of this size.</summary>
    public Rect Next(float width, float height, float spacing = 2f)
    {
        var g = Top;
        if (g.Horizontal)
        {
            var r = new Rect(g.X, g.Y, width, height);
            g.X += width + spacing;
            g.RowHeight = Math.Max(g.RowHeight, height);
            return r;
        }
        var v = new Rect(g.X, g.Y, g.Area.Width, height);
        g.Y += height + spacing;
        return v;
    }
}
