using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Shell.Net;

namespace Benchmarks;

/// <summary>100,000 heartbeat messages from the client to the game server: the whole client against a plain blocking socket.</summary>
/// <remarks>Both encode every message with the shared codec and send to the same server; a run ends when the server has
/// read every frame. The client's run prints the messages it queued per frame.</remarks>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 25)]
public class NetOneWayBenchmarks
{
    private const int Messages = 100_000;

    private NetBenchRig _rig = null!;
    private Socket _plain = null!;
    private readonly byte[] _buffer = new byte[2048];
    private readonly Dictionary<string, object?> _heartbeat = new() { ["clientTime"] = 0L };

    [GlobalSetup]
    public void Setup()
    {
        _rig = new NetBenchRig(new NetBenchRig.SilentResponder());
        _plain = _rig.ConnectPlain();
        _rig.UseLua("""
            local msg = { _id = 1004, clientTime = 0 }
            function sendBatch(first, count)
                for i = first, first + count - 1 do
                    msg.clientTime = i
                    NetEx.SendData(msg)
                end
            end
            """);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _rig.Dispose();
    }

    private int Encode(long i)
    {
        _heartbeat["clientTime"] = i;
        return _rig.Codec.Encode(_rig.Codec.Catalog.Cts!, 1004, _heartbeat, _buffer);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public void PlainBlockingSocket()
    {
        long target = _rig.Server.FramesReceived + Messages;
        using (var stream = new BufferedStream(new NetworkStream(_plain, ownsSocket: false), 65536))
        {
            Span<byte> head = stackalloc byte[2];
            for (int i = 0; i < Messages; i++)
            {
                int n = Encode(i);
                head[0] = (byte)(n >> 8);
                head[1] = (byte)n;
                stream.Write(head);
                stream.Write(_buffer, 0, n);
            }
        }
        while (_rig.Server.FramesReceived < target)
        {
            Thread.Yield();
        }
    }

    /// <summary>The same messages sent by a script: one table per message field change, encoded by the Lua codec.</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public void NetworkClientFromLua()
    {
        NetSocket.ScriptSink = _rig.LuaSink;
        const int batch = 4000;
        long target = _rig.Server.FramesReceived + Messages;
        var write = NetSocket.instance.CurrentWrite!;
        long frames = 0;
        for (int first = 0; first < Messages; first += batch)
        {
            // A batch of 4,000 fits the ring when at most 9,535 bytes are still queued.
            var spin = default(SpinWait);
            while (write.Queued > SocketWrite.MaxQueued - batch * 14)
            {
                spin.SpinOnce(sleep1Threshold: -1);
                _rig.Host.RunFrame();
                frames++;
            }
            _rig.Lua($"sendBatch({first}, {batch})");
        }
        long writing = frames + 1;
        frames += _rig.RunUntil(() => _rig.Server.FramesReceived >= target);
        Console.WriteLine($"// net one-way from Lua: {Messages} messages queued over {writing} frames ({(double)Messages / writing:F0} a frame), {frames} frames until the server had them all");
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void NetworkClient()
    {
        NetSocket.ScriptSink = _rig.Sink;
        long target = _rig.Server.FramesReceived + Messages;
        var manager = NetManager.Instance;
        var write = NetSocket.instance.CurrentWrite!;
        long frames = 0;
        for (int i = 0; i < Messages; i++)
        {
            int n = Encode(i);
            var spin = default(SpinWait);
            while (write.Queued + 2 + n > SocketWrite.MaxQueued)
            {
                // A full ring waits for the network side; a paced game loop would not burn the core meanwhile.
                spin.SpinOnce(sleep1Threshold: -1);
                _rig.Host.RunFrame();
                frames++;
            }
            manager.WritePayload(_buffer, n);
        }
        long writing = frames + 1;
        frames += _rig.RunUntil(() => _rig.Server.FramesReceived >= target);
        Console.WriteLine($"// net one-way: {Messages} messages queued over {writing} frames ({(double)Messages / writing:F0} a frame), {frames} frames until the server had them all");
    }
}
