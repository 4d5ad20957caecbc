using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DevServer.Game;
using Engine;
using Shell.Net;
using Shell.Protocol;
using Shell.Script;

namespace Benchmarks;

/// <summary>A loopback game server, a headless host on the wall clock and the network client connected to the server.</summary>
internal sealed class NetBenchRig : IDisposable
{
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "net-bench-" + Guid.NewGuid().ToString("N"));

    public NetBenchRig(IGameResponder responder)
    {
        Codec = new WireCodec(ProtocolCatalog.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "content", "Config", "ptcl.json"))));
        Server = GameServer.Start(new GameServerOptions { Responder = responder, MaxKeptFrames = 0 });
        Host = new EngineHost(new EngineOptions { Clock = new SystemClock(), DataPath = _dataPath, ConsoleOut = null });
        Sink = new DecodingSink(Codec);
        NetSocket.ScriptSink = Sink;
        NetEx.NetInit("127.0.0.1", Server.Port, 5, 0);
        var watch = Stopwatch.StartNew();
        while (!NetSocket.instance.connected)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new TimeoutException("the client did not connect");
            }
            Host.RunFrame();
            Thread.Sleep(1);
        }
        Session = Server.NextSession(TimeSpan.FromSeconds(10)) ?? throw new TimeoutException("no session");
    }

    public WireCodec Codec { get; }

    public GameServer Server { get; }

    public GameSession Session { get; }

    public EngineHost Host { get; }

    public DecodingSink Sink { get; }

    /// <summary>Makes the script environment and runs the chunk in it, after "UtilityCSCallLua" is made empty.</summary>
    /// <remarks>The catalogue is loaded into the protocol manager, so tables go through the Lua codec both ways.</remarks>
    public void UseLua(string chunk)
    {
        ProtocolMgr.instance.Init(File.ReadAllText(Path.Combine(RepoRoot(), "content", "Config", "ptcl.json")));
        var env = ScriptHost.Instance.GetLuaEnv() ?? throw new InvalidOperationException("no Lua environment");
        var error = env.DoString("NetEx = NetEx\nUtilityCSCallLua = {}\n" + chunk, "bench");
        if (error is not null)
        {
            throw new InvalidOperationException(error.ToString());
        }
        LuaSink = new CountingSink(LuaNetScriptSink.Instance, this);
    }

    /// <summary>Delivers to the scripts of <see cref="UseLua"/>, counting; a benchmark sets it as the sink it measures.</summary>
    public INetScriptSink? LuaSink { get; private set; }

    /// <summary>Messages the scripts received through <see cref="UseLua"/>.</summary>
    public long LuaDelivered;

    /// <summary>Runs a Lua chunk of the environment made by <see cref="UseLua"/>.</summary>
    public void Lua(string chunk)
    {
        var error = ScriptHost.Instance.GetLuaEnv()!.DoString(chunk, "bench");
        if (error is not null)
        {
            throw new InvalidOperationException(error.ToString());
        }
    }

    private sealed class CountingSink(INetScriptSink inner, NetBenchRig rig) : INetScriptSink
    {
        public void OnNetConnectStateChanged(int state) => inner.OnNetConnectStateChanged(state);

        public bool OnNetReceiveNetData(byte[] payload)
        {
            bool delivered = inner.OnNetReceiveNetData(payload);
            if (delivered)
            {
                rig.LuaDelivered++;
            }
            return delivered;
        }
    }

    /// <summary>A blocking socket to the same server, past the handshake.</summary>
    public Socket ConnectPlain()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        s.Connect(new IPEndPoint(IPAddress.Loopback, Server.Port));
        s.Send(GameFrames.Handshake);
        return s;
    }

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }

    /// <summary>Waits in frames, on the wall clock, until the condition holds.</summary>
    public long RunUntil(Func<bool> condition)
    {
        long frames = 0;
        var watch = Stopwatch.StartNew();
        var spin = default(SpinWait);
        while (!condition())
        {
            // Frames run back to back, but give the core away now and then as a paced loop would.
            spin.SpinOnce(sleep1Threshold: -1);
            if (watch.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException("the benchmark stalled");
            }
            Host.RunFrame();
            frames++;
        }
        return frames;
    }

    public void Dispose()
    {
        Host.Dispose();
        NetSocket.instance.Dispose();
        NetSocket.Release();
        NetDataPanel.instance.Dispose();
        NetDataPanel.Release();
        NetSocket.ScriptSink = LuaNetScriptSink.Instance;
        ProtocolMgr.Release();
        Server.Dispose();
        try
        {
            Directory.Delete(_dataPath, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Counts what the server sends, decoding each message with the shared codec as the scripts' side would.</summary>
    internal sealed class DecodingSink(WireCodec codec) : INetScriptSink
    {
        public long Delivered;

        public void OnNetConnectStateChanged(int state)
        {
        }

        public bool OnNetReceiveNetData(byte[] payload)
        {
            if (codec.DecodeServerMessage(payload) is null)
            {
                return false;
            }
            Delivered++;
            return true;
        }
    }

    /// <summary>Reads requests and answers none.</summary>
    internal sealed class SilentResponder : IGameResponder
    {
        public IReadOnlyList<byte[]> Answer(byte[] request) => [];

        public byte[] Sample(int index) => [];

        public byte[] UnknownMessage() => [];
    }
}
