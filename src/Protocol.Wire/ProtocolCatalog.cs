using System.Globalization;
using System.Text.Json;

namespace Shell.Protocol;

/// <summary>The message catalogue "Config/ptcl.json": the shared records ("struct"), the client's messages ("encode")
/// and the server's messages ("decode"), each field list in the file's key order.</summary>
/// <remarks>Error lines go to the sink given to the constructor; the shell hands it its logger.</remarks>
public sealed class ProtocolCatalog
{
    private static readonly JsonDocumentOptions s_jsonOptions = new()
    {
        // Two fields or two records of one name cannot both be meant: the text is refused as a whole.
        AllowDuplicateProperties = false,
    };

    private readonly Action<string> _logError;

    public ProtocolCatalog(Action<string>? logError = null)
    {
        _logError = logError ?? (_ => { });
    }

    /// <summary>Section "struct"; none until a load has got that far.</summary>
    public Dictionary<string, Protocol>? Struct { get; private set; }

    /// <summary>Section "encode": messages the client sends, by id; none until loaded.</summary>
    public Dictionary<int, Protocol>? Cts { get; private set; }

    /// <summary>Section "decode": messages the client receives, by id; none until loaded.</summary>
    public Dictionary<int, Protocol>? Stc { get; private set; }

    /// <summary>A catalogue read from a text that must load completely; any failure throws.</summary>
    public static ProtocolCatalog Parse(string jsonText, Action<string>? logError = null)
    {
        var catalog = new ProtocolCatalog(logError);
        if (!catalog.Init(jsonText))
        {
            throw new ProtocolException("the protocol description is empty or not JSON");
        }
        return catalog;
    }

    /// <summary>Parses the text and fills the three sections in order.</summary>
    /// <returns>False, with the tables untouched, when the text is empty or not JSON (both logged).</returns>
    /// <exception cref="ProtocolException">A section or record cannot be read; the sections set before it keep their new values.</exception>
    public bool Init(string? pJsonText)
    {
        using var root = GetJsonRoot(pJsonText);
        if (root is null)
        {
            return false;
        }
        try
        {
            var r = root.RootElement;
            Struct = GetProtocols(r.GetProperty("struct"), isStructSection: true);
            Cts = ProtocolsToIntId(GetProtocols(r.GetProperty("encode"), isStructSection: false));
            Stc = ProtocolsToIntId(GetProtocols(r.GetProperty("decode"), isStructSection: false));
        }
        catch (Exception e) when (e is not ProtocolException)
        {
            // A missing root key or a section that is not an object: the reader's own wording.
            throw new ProtocolException(e.Message, e);
        }
        return true;
    }

    /// <summary>The record of "struct" with that name; a missing one is logged.</summary>
    public Protocol? GetStruct(string pStructName)
    {
        if (Struct is not null && Struct.TryGetValue(pStructName, out var p))
        {
            return p;
        }
        _logError("can not find struct of " + pStructName);
        return null;
    }

    /// <summary>The parsed root, or none for an empty text or one the reader rejects (logged).</summary>
    public JsonDocument? GetJsonRoot(string? pJsonText)
    {
        if (string.IsNullOrEmpty(pJsonText))
        {
            _logError("Json text is null");
            return null;
        }
        try
        {
            // A byte-order mark left in the text is not JSON, but it is not the author's mistake either.
            return JsonDocument.Parse(pJsonText.AsMemory().TrimStart('\uFEFF'), s_jsonOptions);
        }
        catch (JsonException e)
        {
            _logError("Load json error:" + e);
            return null;
        }
    }

    /// <summary>One section: key text to record, in file order.</summary>
    public Dictionary<string, Protocol> GetProtocols(JsonElement pJsonData, bool isStructSection)
    {
        if (pJsonData.ValueKind == JsonValueKind.Null)
        {
            _logError("jsonData is null");
            throw new ProtocolException("jsonData is null");
        }
        var result = new Dictionary<string, Protocol>();
        foreach (var entry in pJsonData.EnumerateObject())
        {
            Protocol protocol;
            try
            {
                if (isStructSection && entry.Value.ValueKind != JsonValueKind.Object)
                {
                    throw new ProtocolException($"the record {entry.Name} is not an object");
                }
                protocol = GetProtocol(entry.Value);
            }
            catch (Exception e)
            {
                _logError("protocol error dateKey:" + entry.Name);
                throw e as ProtocolException ?? new ProtocolException(e.Message, e);
            }
            result.Add(entry.Name, protocol);
        }
        return result;
    }

    /// <summary>One record description, or a copy of the fields of the record a string names.</summary>
    public Protocol GetProtocol(JsonElement pJsonData)
    {
        var protocol = new Protocol();
        if (pJsonData.ValueKind == JsonValueKind.String)
        {
            string name = pJsonData.GetString()!;
            var record = GetStruct(name) ?? throw new ProtocolException("can not find struct of " + name);
            foreach (var item in record.items)
            {
                protocol.AddItem(item.name, item.type, item.isArray, item.childProtocol);
            }
            return protocol;
        }
        if (pJsonData.ValueKind != JsonValueKind.Object)
        {
            throw new ProtocolException($"a record description must be an object, not {pJsonData.ValueKind}");
        }
        foreach (var field in pJsonData.EnumerateObject())
        {
            var v = field.Value;
            switch (v.ValueKind)
            {
                case JsonValueKind.String:
                    protocol.AddItem(field.Name, v.GetString()!, false, null);
                    break;
                case JsonValueKind.Array when v.GetArrayLength() > 0:
                    var first = v[0];
                    if (first.ValueKind == JsonValueKind.Object)
                    {
                        protocol.AddItem(field.Name, WireTypes.LocalStruct, true, GetProtocol(first));
                    }
                    else
                    {
                        string text = first.ValueKind == JsonValueKind.String ? first.GetString()! : first.GetRawText();
                        protocol.AddItem(field.Name, text, true, null);
                    }
                    break;
                case JsonValueKind.Object:
                    protocol.AddItem(field.Name, "", false, GetProtocol(v));
                    break;
                default:
                    throw new ProtocolException($"the field {field.Name} has no type ({v.ValueKind})");
            }
        }
        return protocol;
    }

    /// <summary>The section keyed by id; a key that is not plain decimal digits of a 32-bit number, or whose number is
    /// already taken, is logged and skipped.</summary>
    public Dictionary<int, Protocol>? ProtocolsToIntId(Dictionary<string, Protocol>? pDict)
    {
        if (pDict is null)
        {
            return null;
        }
        var result = new Dictionary<int, Protocol>();
        foreach (var (key, protocol) in pDict)
        {
            // Digits only: a sign or white space is not an id.
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
            {
                _logError("encode protocol id error:" + key);
                continue;
            }
            if (!result.TryAdd(id, protocol))
            {
                _logError("encode protocol id has exist:" + key);
            }
        }
        return result;
    }
}
