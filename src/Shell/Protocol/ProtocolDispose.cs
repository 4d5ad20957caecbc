using System.Text.Json;

namespace Shell.Protocol;

/// <summary>Turns the catalogue's JSON text into description tables, logging through the shell's logger.</summary>
public static partial class ProtocolDispose
{
    private static ProtocolCatalog Catalog => ProtocolMgr.instance.Catalog;

    /// <summary>The parsed root, or none (logged "Json text is null" or "Load json error:" + the reader's text).</summary>
    public static JsonDocument? GetJsonRoot(string? pJsonText) => Catalog.GetJsonRoot(pJsonText);

    /// <summary>One section of messages or records, key text to description, in file order.</summary>
    public static Dictionary<string, Protocol> GetProtocols(JsonElement pJsonData) => Catalog.GetProtocols(pJsonData, isStructSection: false);

    /// <summary>One record description, or a copy of the record a string names.</summary>
    public static Protocol GetProtocol(JsonElement pJsonData) => Catalog.GetProtocol(pJsonData);

    /// <summary>A section keyed by message id; bad and repeated ids are logged and skipped.</summary>
    public static Dictionary<int, Protocol>? ProtocolsToIntId(Dictionary<string, Protocol>? pDict) => Catalog.ProtocolsToIntId(pDict);
}
