using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using LuaBinding;
using Shell.Protocol;

namespace Benchmarks;

/// <summary>Encode then decode of one representative message (ten scalars, a string, a list of 100 records):
/// hand-written protobuf as the baseline, a plain big-endian writer of the same bytes, the C# codec, and the shell's
/// codec between Lua tables and payloads (a new Lua table per decode, released at once).</summary>
[MemoryDiagnoser]
public class ProtocolCodecBenchmarks
{
    private readonly ProtocolBenchMessage _message = ProtocolBenchMessage.Sample();
    private readonly byte[] _buffer = new byte[4096];
    private Dictionary<string, object?> _values = null!;
    private WireCodec _codec = null!;
    private LuaState _lua = null!;
    private LuaTable _table = null!;
    private byte[] _payload = null!;
    private LuaFunction _construct = null!;

    [GlobalCleanup]
    public void Cleanup()
    {
        _table.Dispose();
        _construct.Dispose();
        _lua.Dispose();
        ProtocolMgr.Release();
    }

    [GlobalSetup]
    public void Setup()
    {
        ProtocolMgr.Release();
        ProtocolMgr.instance.Init(ProtocolBenchMessage.Catalog);
        _lua = new LuaState();
        _table = (LuaTable)_lua.Execute(_message.ToLua())[0]!;
        if (!ProtocolMgr.instance.LuaTableToBytes(_table, out var luaBytes, out int luaLength))
        {
            throw new InvalidOperationException("the Lua table does not encode");
        }
        _payload = luaBytes.AsSpan(0, luaLength).ToArray();
        _construct = _lua.LoadString(_message.ToLua().Replace("return ", "local m = ", StringComparison.Ordinal));
        _codec = new WireCodec(ProtocolCatalog.Parse(ProtocolBenchMessage.Catalog));
        _values = _message.ToDictionary();
        // The three forms must carry the same message, or the ratios mean nothing.
        int plain = _message.WritePlain(_buffer);
        var plainBytes = _buffer.AsSpan(0, plain).ToArray();
        int coded = _codec.Encode(_codec.Catalog.Cts!, ProtocolBenchMessage.Id, _values, _buffer);
        if (!plainBytes.AsSpan().SequenceEqual(_buffer.AsSpan(0, coded)) || !plainBytes.AsSpan().SequenceEqual(_payload))
        {
            throw new InvalidOperationException("the plain writer and the codec disagree");
        }
        var output = new CodedOutputStream(_buffer);
        _message.WriteTo(output);
        var back = ProtocolBenchMessage.ParseFrom(new CodedInputStream(_buffer, 0, (int)output.Position));
        if (back.Name != _message.Name || back.Items.Count != 100 || back.Items[99].Weight != _message.Items[99].Weight || back.I64 != _message.I64)
        {
            throw new InvalidOperationException("the protobuf form does not round-trip");
        }
    }

    [Benchmark(Baseline = true)]
    public int Protobuf()
    {
        var output = new CodedOutputStream(_buffer);
        _message.WriteTo(output);
        int n = (int)output.Position;
        var back = ProtocolBenchMessage.ParseFrom(new CodedInputStream(_buffer, 0, n));
        return back.Items.Count + n;
    }

    [Benchmark]
    public int PlainWriter()
    {
        int n = _message.WritePlain(_buffer);
        var back = ProtocolBenchMessage.ReadPlain(_buffer.AsSpan(0, n));
        return back.Items.Count + n;
    }

    [Benchmark]
    public int CSharpCodec()
    {
        int n = _codec.Encode(_codec.Catalog.Cts!, ProtocolBenchMessage.Id, _values, _buffer);
        var back = _codec.DecodeServerMessage(_buffer.AsSpan(0, n))!;
        return ((List<object?>)back["items"]!).Count + n;
    }

    [Benchmark]
    public long LuaTables()
    {
        var mgr = ProtocolMgr.instance;
        mgr.LuaTableToBytes(_table, out var bytes, out int n);
        using var back = mgr.BytesToLuaTable(_lua, bytes.AsSpan(0, n))!;
        return back.RawLength + n;
    }

    [Benchmark]
    public int LuaEncodeOnly()
    {
        ProtocolMgr.instance.LuaTableToBytes(_table, out _, out int n);
        return n;
    }

    [Benchmark]
    public long LuaDecodeOnly()
    {
        using var back = ProtocolMgr.instance.BytesToLuaTable(_lua, _payload)!;
        return back.RawLength;
    }

    /// <summary>Lua building the same tables from a constructor in its own code: the floor under any decode into Lua.</summary>
    [Benchmark]
    public int LuaConstructorOnly()
    {
        _construct.Invoke();
        return 0;
    }
}
