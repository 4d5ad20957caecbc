/*
 * Measures request and reply latency over loopback through a blocking socket, the network client
 * driven from C#, and the same client driven by a Lua script. The three share one NetBenchRig and
 * its server, where the plain socket is a second connection. Each client benchmark first sets
 * NetSocket.ScriptSink to choose who receives the replies, then runs host frames until that sink's
 * delivery count reaches a target. One request is outstanding at a time, so the buffers and the
 * heartbeat dictionary can be reused for every trip.
 */
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServer.Game;
using Shell.Net;

namespace Benchmarks;

/// <summary>10,000 heartbeat request/reply round trips with the game server: the whole client against a plain blocking socket.</summary>
/// <remarks>Each request waits for its reply, decoded with the shared codec, before the next is sent; the client
/// sees a reply at the earliest in the frame after it arrived.</remarks>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class NetRoundTripBenchmarks
{
    private const int Trips = 10_000;

    private NetBenchRig _rig = null!;
    private Socket _plain = null!;
    private readonly byte[] _buffer = new byte[2048];
    /// <summary>
    /// A two-byte length can state at most 65,535 bytes, so any reply body fits.
    /// </summary>
    private readonly byte[] _reply = new byte[65537];
    private readonly Dictionary<string, object?> _heartbeat = new() { ["clientTime"] = 0L };

    [GlobalSetup]
    public void Setup()
    {
        _rig = new NetBenchRig(SampleGameResponder.FromFile(Path.Combine(NetBenchRig.RepoRoot(), "content", "Config", "ptcl.json")));
        _plain = _rig.ConnectPlain();
        // left counts the requests still to send after the first. With trips(3) one is sent and
        // left is 2; two replies each send another, and the third finds left at 0 and stops.
        _rig.UseLua("""
            local req = { _id = 1004, clientTime = 0 }
            left = 0
            function UtilityCSCallLua.OnNetReceiveNetData(msg)
                if msg._id == 2004 and left > 0 then
                    left = left - 1
                    req.clientTime = msg.serverTime
                    NetEx.SendData(req)
                end
            end
            function trips(n) left = n - 1; NetEx.SendData(req) end
            """);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _rig.Dispose();
    }

    private int Encode(long i, int offset)
    {
        _heartbeat["clientTime"] = i;
        return _rig.Codec.Encode(_rig.Codec.Catalog.Cts!, 1004, _heartbeat, _buffer.AsSpan(offset));
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Trips)]
    public void PlainBlockingSocket()
    {
        for (int i = 0; i < Trips; i++)
        {
            // Encodes after two free bytes that then take the big-endian length, so prefix and
            // body go out in one send. A body of 300 bytes gives the prefix 1, 44.
            int n = Encode(i, 2);
            _buffer[0] = (byte)(n >> 8);
            _buffer[1] = (byte)n;
            _plain.Send(_buffer, 0, 2 + n, SocketFlags.None);
            ReadExactly(2);
            int len = (_reply[0] << 8) | _reply[1];
            ReadExactly(len);
            _rig.Codec.DecodeServerMessage(_reply.AsSpan(0, len));
        }
    }

    /// <summary>The script sends each request from its handler of the previous reply; tables through the Lua codec both ways.</summary>
    [Benchmark(OperationsPerInvoke = Trips)]
    public void NetworkClientFromLua()
    {
        NetSocket.ScriptSink = _rig.LuaSink;
        // The counter is not reset between iterations, so the target is relative to its present
        // value.
        long want = _rig.LuaDelivered + Trips;
        _rig.Lua($"trips({Trips})");
        long frames = _rig.RunUntil(() => _rig.LuaDelivered >= want);
        Console.WriteLine($"// net round trip from Lua: {Trips} trips in {frames} frames, {(double)frames / Trips:F1} frames a trip");
    }

    [Benchmark(OperationsPerInvoke = Trips)]
    public void NetworkClient()
    {
        NetSocket.ScriptSink = _rig.Sink;
        var manager = NetManager.Instance;
        long frames = 0;
        for (int i = 0; i < Trips; i++)
        {
            int n = Encode(i, 0);
            // Taken before the write, so this trip's reply is counted towards the target.
            long want = _rig.Sink.Delivered + 1;
            manager.WritePayload(_buffer, n);
            frames += _rig.RunUntil(() => _rig.Sink.Delivered >= want);
        }
        Console.WriteLine($"// net round trip: {Trips} trips in {frames} frames, {(double)frames / Trips:F1} frames a trip");
    }

    private void ReadExactly(int n)
    {
        for (int got = 0; got < n;)
        {
            // Receive may return fewer bytes than asked for, so reading goes on at the next
            // offset; zero means the peer closed the connection.
            int r = _plain.Receive(_reply, got, n - got, SocketFlags.None);
            if (r == 0)
            {
                throw new IOException("the server closed");
            }
            got += r;
        }
    }
}
