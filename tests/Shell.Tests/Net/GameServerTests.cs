/*
 * Talks to GameServer over plain sockets, without the client code, so the server's handshake
 * check, replies and scripted modes are tested on their own. ConnectRaw opens the connection and
 * normally sends the handshake, ReadFrame strips the two-byte length from what comes back, and the
 * codec from SampleCodec turns payloads into named fields. SampleCodec finds its catalogue through
 * RepoRoot, so the tests have to run from somewhere below the directory that holds Game.slnx.
 */
using System.Net;
using System.Net.Sockets;
using DevServer.Game;
using Shell.Protocol;

namespace Shell.Tests.Net;

public sealed class GameServerTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    internal static WireCodec SampleCodec() =>
        new(ProtocolCatalog.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "content", "Config", "ptcl.json"))));

    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }

    /// <summary>
    /// The receive timeout makes a silent server fail the test after ten seconds instead of hanging
    /// it.
    /// </summary>
    private static Socket ConnectRaw(int port, bool handshake = true)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10_000 };
        s.Connect(new IPEndPoint(IPAddress.Loopback, port));
        if (handshake)
        {
            s.Send(GameFrames.Handshake);
        }
        return s;
    }

    private static byte[] ReadFrame(Socket s)
    {
        // The length is big-endian and excludes its own two bytes: 0x01, 0x2C announces a 300-byte
        // payload.
        var head = ReadExactly(s, 2);
        return ReadExactly(s, (head[0] << 8) | head[1]);
    }

    private static byte[] ReadExactly(Socket s, int n)
    {
        var b = new byte[n];
        for (int got = 0; got < n;)
        {
            // TCP may return fewer bytes than asked for, so reading goes on until n are there;
            // zero means the server has closed.
            int r = s.Receive(b, got, n - got, SocketFlags.None);
            Assert.True(r > 0, "the server closed early");
            got += r;
        }
        return b;
    }

    public static TheoryData<int, Dictionary<string, object?>, int, string, object> Requests => new()
    {
        { 1002, new() { ["page"] = 1, ["pageSize"] = 10 }, 2002, "total", 25L },
        { 1004, new() { ["clientTime"] = 5L }, 2004, "serverTime", 1234L },
        { 1001, new() { ["account"] = "an", ["token"] = "t", ["platform"] = 1, ["version"] = 3u, ["device"] = new byte[] { 1 } }, 2001, "msg", "welcome an" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void The_sample_game_answers_its_requests_with_the_shared_catalogue(int id, Dictionary<string, object?> request, int replyId, string field, object value)
    {
        var codec = SampleCodec();
        // The fixed clock makes serverTime predictable: the 1004 row expects 1234.
        using var server = GameServer.Start(new GameServerOptions { Responder = new SampleGameResponder(codec, unixMillis: () => 1234) });
        using var client = ConnectRaw(server.Port);

        client.Send(GameFrames.Frame(codec.EncodeClientMessage(id, request)));
        var reply = codec.DecodeServerMessage(ReadFrame(client))!;

        Assert.Equal((long)replyId, reply["_id"]);
        Assert.Equal(value, reply[field]);
    }

    /// <summary>
    /// The bytes sent are 23, as many as the real handshake, so the refusal rests on their content
    /// and not on a short read. Receive returning 0 shows an orderly close.
    /// </summary>
    [Fact]
    public void A_connection_without_the_handshake_is_closed_and_its_bytes_are_not_frames()
    {
        using var server = GameServer.Start(new GameServerOptions());
        using var client = ConnectRaw(server.Port, handshake: false);

        client.Send("handshake-websocket-vsX"u8.ToArray());
        var session = server.NextSession(Wait)!;

        Assert.False(session.WaitForHandshake(Wait));
        Assert.Equal(0, client.Receive(new byte[8]));
        Assert.Equal(0, session.FramesReceived);
    }

    [Theory]
    [InlineData(GameServerMode.Coalesce, 7)]
    [InlineData(GameServerMode.Burst, 0)]
    [InlineData(GameServerMode.Flood, 1000)]
    public void Scripted_modes_send_push_notices_the_catalogue_can_read(GameServerMode mode, int count)
    {
        var codec = SampleCodec();
        using var server = GameServer.Start(new GameServerOptions { Mode = mode, Responder = new SampleGameResponder(codec) });
        using var client = ConnectRaw(server.Port);

        int bytes = 0;
        // Burst has no fixed count: its row passes 0 and reads on until more than 65,536 bytes,
        // lengths included, have come. The other modes read exactly count notices, and i checks
        // their order.
        for (int i = 0; i < count || (mode == GameServerMode.Burst && bytes <= 65536); i++)
        {
            var payload = ReadFrame(client);
            bytes += 2 + payload.Length;
            var notice = codec.DecodeServerMessage(payload)!;
            Assert.Equal(3001L, notice["_id"]);
            Assert.Equal("notice " + i, notice["text"]);
        }
    }
}
