using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DevServer.Game;
using Shell.Tests.Net;

namespace Shell.Tests.DevServer;

public sealed class GameServerLimitsTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private static Socket Open(GameServer server, bool handshake)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Connect(new IPEndPoint(IPAddress.Loopback, server.Port));
        if (handshake)
        {
            s.Send(GameFrames.Handshake);
        }
        return s;
    }

    /// <summary>True when the server echoes a frame of <paramref name="size"/> bytes on this connection.</summary>
    private static bool Answers(Socket s, int size = 4)
    {
        s.ReceiveTimeout = 5000;
        var payload = Enumerable.Range(0, size).Select(i => (byte)i).ToArray();
        try
        {
            s.Send(GameFrames.Frame(payload));
            var got = new byte[size + 2];
            int n = 0;
            while (n < got.Length)
            {
                int r = s.Receive(got, n, got.Length - n, SocketFlags.None);
                if (r == 0)
                {
                    return false;
                }
                n += r;
            }
            return got.AsSpan(2).SequenceEqual(payload);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Idle_peers_at_the_connection_limit_do_not_lock_a_new_client_out(bool idleSentHandshake)
    {
        using var server = GameServer.Start(new GameServerOptions { MaxConnections = 16 });
        var idle = Enumerable.Range(0, 16).Select(_ => Open(server, idleSentHandshake)).ToList();
        NetTestRig.WaitReal(() => server.AcceptedCount == 16, "idle peers accepted");
        Thread.Sleep(50);

        using var client = Open(server, handshake: true);

        Assert.True(Answers(client));
        NetTestRig.WaitReal(() => server.LiveSessionCount == 16, "the idlest peer closed and dropped");
        idle.ForEach(s => s.Dispose());
    }

    [Theory]
    [InlineData(false, 300, 60_000)]
    [InlineData(true, 60_000, 300)]
    public void A_connection_that_skips_the_handshake_or_goes_idle_is_closed_after_its_time_out(bool handshake, int handshakeMs, int idleMs)
    {
        using var server = GameServer.Start(new GameServerOptions
        {
            HandshakeTimeout = TimeSpan.FromMilliseconds(handshakeMs),
            IdleTimeout = TimeSpan.FromMilliseconds(idleMs),
        });
        var watch = Stopwatch.StartNew();
        using var peer = Open(server, handshake);
        var session = server.NextSession(Wait)!;

        NetTestRig.WaitReal(() => session.Ended, "closed by the server", 5);

        Assert.InRange(watch.ElapsedMilliseconds, 290, 4000);
        peer.ReceiveTimeout = 2000;
        Assert.Equal(0, peer.Receive(new byte[1]));
        NetTestRig.WaitReal(() => server.LiveSessionCount == 0, "dropped from the table");
    }

    [Fact]
    public void Kept_frames_are_bounded_and_an_ended_session_is_dropped_with_its_count_kept()
    {
        using var server = GameServer.Start(new GameServerOptions { MaxKeptBytes = 1 << 20 });
        var session = default(GameSession);
        using (var peer = Open(server, handshake: true))
        {
            session = server.NextSession(Wait)!;
            for (int i = 0; i < 300; i++)
            {
                Assert.True(Answers(peer, 60_000));
            }
            NetTestRig.WaitReal(() => session.FramesReceived >= 300, "frames at the server");
            Assert.InRange(session.KeptBytes, 1, 1 << 20);
        }

        NetTestRig.WaitReal(() => server.LiveSessionCount == 0, "ended session dropped");
        Assert.True(server.FramesReceived >= 300);
    }

    [Fact]
    public void DevServer_stops_cleanly_on_SIGTERM()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DevServer.dll"));
        foreach (var a in new[] { "game", "--port", "0", "--ptcl", Path.Combine(GameServerTests.RepoRoot(), "content", "Config", "ptcl.json") })
        {
            start.ArgumentList.Add(a);
        }
        using var server = Process.Start(start)!;
        try
        {
            var first = server.StandardOutput.ReadLine();
            Assert.StartsWith("game server: 127.0.0.1:", first, StringComparison.Ordinal);

            using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            Assert.True(server.WaitForExit(10_000), "still running 10 s after SIGTERM");
            Assert.Equal(0, server.ExitCode);
            Assert.Contains("stopping", server.StandardOutput.ReadToEnd(), StringComparison.Ordinal);
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill();
            }
        }
    }
}
