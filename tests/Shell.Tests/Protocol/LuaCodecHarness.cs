using Engine;
using LuaBinding;
using Shell.Protocol;

namespace Shell.Tests.Protocol;

/// <summary>An engine host, a Lua environment and a fresh catalogue for one test; logs errors it sees.</summary>
public sealed class LuaCodecHarness : IDisposable
{
    private readonly EngineHost _host;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "shell-lua-ptcl-" + Guid.NewGuid());

    public LuaCodecHarness(string catalog)
    {
        ProtocolMgr.Release();
        _host = new EngineHost(new EngineOptions { Clock = new ManualClock(), DataPath = _data });
        _host.Log.LogMessageReceived += (text, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception)
            {
                Errors.Add(text);
            }
        };
        Lua = new LuaState();
        Mgr = ProtocolMgr.instance;
        Mgr.LuaEnvironment = () => Lua;
        Mgr.Init(catalog);
        // The codec keeps one table of field names per environment; make it now so handle counts compare.
        int top = Lua.Raw.GetTop();
        Mgr.PushKeys(Lua, Lua.Raw.Handle);
        Lua.Raw.SetTop(top);
    }

    public List<string> Errors { get; } = new();

    public LuaState Lua { get; }

    public ProtocolMgr Mgr { get; }

    /// <summary>The table a Lua expression answers.</summary>
    public LuaTable Table(string expression) => (LuaTable)Lua.Execute("return " + expression)[0]!;

    /// <summary>Encodes; answers the payload bytes, or none when the encode refused.</summary>
    public byte[]? Encode(LuaTable t) => Mgr.LuaTableToBytes(t, out var bytes, out int n) ? bytes.AsSpan(0, n).ToArray() : null;

    /// <summary>The decoded table read back into the C# codec's value forms, checked against the description:
    /// integers must be Lua integers and floats Lua floats; no key but "_id" and the described fields.</summary>
    public static Dictionary<string, object?> ToValues(LuaTable t, Shell.Protocol.Protocol record)
    {
        var d = new Dictionary<string, object?>();
        foreach (var item in record.items)
        {
            if (item.isArray)
            {
                using var list = t.Get<LuaTable>(item.name);
                var values = new List<object?>();
                for (long i = 1; i <= list.RawLength; i++)
                {
                    values.Add(Element(list.TypeOf(i), () => list.Get<object>(i), () => list.Get<byte[]>(i), () => list.Get<LuaTable>(i), item));
                }
                Assert.Equal(values.Count, list.Pairs().Count);
                d[item.name] = values;
            }
            else
            {
                d[item.name] = Element(t.TypeOf(item.name), () => t.Get<object>(item.name), () => t.Get<byte[]>(item.name), () => t.Get<LuaTable>(item.name), item);
            }
        }
        Assert.Equal(record.items.Select(i => i.name).Distinct().Count(), t.Pairs().Count(p => !Equals(p.Key, "_id")));
        return d;
    }

    private static object? Element(LuaValueType type, Func<object?> get, Func<byte[]> bytes, Func<LuaTable> table, ProtocolItem item)
    {
        switch (item.wireType)
        {
            case WireType.Record:
                Assert.Equal(LuaValueType.Table, type);
                using (var sub = table())
                {
                    return ToValues(sub, item.childProtocol ?? ProtocolMgr.instance.GetStruct(item.type)!);
                }
            case WireType.Binary:
                Assert.Equal(LuaValueType.String, type);
                return bytes();
            case WireType.UInt64:
                return (ulong)Assert.IsType<long>(get());
            case WireType.Float32:
            case WireType.Float64:
                return Assert.IsType<double>(get());
            case WireType.Bool:
                return Assert.IsType<bool>(get());
            case WireType.String:
                return Assert.IsType<string>(get());
            default:
                return Assert.IsType<long>(get());
        }
    }

    public void Dispose()
    {
        ProtocolMgr.Release();
        Lua.Dispose();
        _host.Dispose();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, true);
        }
    }
}
