namespace Shell.Protocol;

/// <summary>One field of a record, in wire order.</summary>
public sealed class ProtocolItem
{
    private readonly string m_Name;
    private readonly string m_Type;
    private readonly bool m_IsArray;
    private readonly Protocol? m_ChildProtocol;

    public ProtocolItem(string pName, string pType, bool pIsArray, Protocol? pProtocol)
    {
        m_Name = pName ?? throw new ArgumentNullException(nameof(pName));
        m_Type = pType ?? throw new ArgumentNullException(nameof(pType));
        m_IsArray = pIsArray;
        m_ChildProtocol = pProtocol;
        wireType = WireTypes.FromName(pType);
        NameUtf8 = System.Text.Encoding.UTF8.GetBytes(pName);
        KeyIndex = ProtocolKeys.IndexOf(pName);
    }

    /// <summary>The field's key in the message table.</summary>
    public string name => m_Name;

    /// <summary>A built-in type name, a record name of "struct", "localStruct", or empty for one inline record.</summary>
    public string type => m_Type;

    public bool isArray => m_IsArray;

    /// <summary>The inline record's description; none for every other field.</summary>
    public Protocol? childProtocol => m_ChildProtocol;

    /// <summary>The type name with "[]" for a list; for display only.</summary>
    public string NoteType => m_IsArray ? m_Type + "[]" : m_Type;

    /// <summary>The wire form of <see cref="type"/>, worked out once.</summary>
    public WireType wireType { get; }

    /// <summary>The name's UTF-8 bytes, for codecs that push keys as byte strings.</summary>
    internal byte[] NameUtf8 { get; }

    /// <summary>The name's number in <see cref="ProtocolKeys"/>.</summary>
    internal int KeyIndex { get; }
}
