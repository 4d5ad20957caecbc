using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Shell.Protocol;

namespace Benchmarks;

/// <summary>Encode then decode of one representative message (ten scalars, a string, a list of 100 records):
/// hand-written protobuf as the baseline, a plain big-endian writer of the same bytes, and the C# codec.</summary>
[MemoryDiagnoser]
public class ProtocolCodecBenchmarks
{
    private readonly ProtocolBenchMessage _message = ProtocolBenchMessage.Sample();
    private readonly byte[] _buffer = new byte[4096];
    private Dictionary<string, object?> _values = null!;
    private WireCodec _codec = null!;

    [GlobalSetup]
    public void Setup()
    {
        _codec = new WireCodec(ProtocolCatalog.Parse(ProtocolBenchMessage.Catalog));
        _values = _message.ToDictionary();
        // The three forms must carry the same message, or the ratios mean nothing.
        int plain = _message.WritePlain(_buffer);
        var plainBytes = _buffer.AsSpan(0, plain).ToArray();
        int coded = _codec.Encode(_codec.Catalog.Cts!, ProtocolBenchMessage.Id, _values, _buffer);
        if (!plainBytes.AsSpan().SequenceEqual(_buffer.AsSpan(0, coded)))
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
}
