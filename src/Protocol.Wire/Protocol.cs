namespace Shell.Protocol;

/// <summary>The description of one record or one message: its fields in file order, which is wire order.</summary>
public sealed class Protocol
{
    private static int s_lastStamp;

    private readonly List<ProtocolItem> m_ItemList = new();
    private ProtocolItem[]? _array;
    private int _fixedSize = -2;

    public IReadOnlyList<ProtocolItem> items => m_ItemList;

    public void AddItem(string pName, string pType, bool pIsArray, Protocol? pProtocol)
    {
        m_ItemList.Add(new ProtocolItem(pName, pType, pIsArray, pProtocol));
        _array = null;
        _fixedSize = -2;
        Stamp = Interlocked.Increment(ref s_lastStamp);
    }

    /// <summary>The fields as an array, for the codecs' loops.</summary>
    internal ProtocolItem[] ItemArray => _array ??= m_ItemList.ToArray();

    /// <summary>A number no other description, nor this one with other fields, ever has: what codecs key the things
    /// they build from a description by.</summary>
    internal int Stamp { get; private set; } = Interlocked.Increment(ref s_lastStamp);

    /// <summary>The bytes of the record when every field is a single value of fixed width; -1 otherwise.</summary>
    internal int FixedSize
    {
        get
        {
            if (_fixedSize == -2)
            {
                int size = 0;
                foreach (var item in ItemArray)
                {
                    int n = item.isArray ? 0 : WireTypes.FixedSize(item.wireType);
                    if (n == 0)
                    {
                        size = -1;
                        break;
                    }
                    size += n;
                }
                _fixedSize = size;
            }
            return _fixedSize;
        }
    }
}
