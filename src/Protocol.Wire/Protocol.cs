namespace Shell.Protocol;

/// <summary>The description of one record or one message: its fields in file order, which is wire order.</summary>
public sealed class Protocol
{
    private readonly List<ProtocolItem> m_ItemList = new();
    private ProtocolItem[]? _array;

    public IReadOnlyList<ProtocolItem> items => m_ItemList;

    public void AddItem(string pName, string pType, bool pIsArray, Protocol? pProtocol)
    {
        m_ItemList.Add(new ProtocolItem(pName, pType, pIsArray, pProtocol));
        _array = null;
    }

    /// <summary>The fields as an array, for the codecs' loops.</summary>
    internal ProtocolItem[] ItemArray => _array ??= m_ItemList.ToArray();
}
