/*
 * Drives the client's connection through NetEx and NetManager, against a local game server or fake
 * sockets, and checks the state numbers that the sink records. In these tests 7 and 2 open an
 * attempt, 3 means connected, 1 refused or lost, 4 timed out, 5 closed by disabling the manager
 * and 6 closed by CloseConnect. NetInit reports 7 and 2 before it returns, while later network
 * events are reported as the rig steps frames. A test therefore starts a connection, steps until a
 * state appears, then compares the whole sequence, so that an extra or repeated report fails it as
 * well.
 */
using System.Net;
using System.Net.Sockets;
using DevServer.Game;
using Engine;
using Shell.Net;

namespace Shell.Tests.Net;

public sealed class ConnectionStateTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void Accepting_server_gets_the_handshake_and_the_scripts_see_7_2_3()
    {
        using var server = GameServer.Start(new GameServerOptions());
        using var rig = new NetTestRig();

        NetEx.NetInit("127.0.0.1", server.Port, 5, 0);
        // Both states are already there before a single frame has run; 3 needs the stepping below.
        Assert.Equal([7, 2], rig.Sink.States);

        rig.RunUntil(() => rig.Sink.States.Count == 3, "connected");
        Assert.Equal([7, 2, 3], rig.Sink.States);
        var session = server.NextSession(Wait)!;
        Assert.True(session.WaitForHandshake(Wait));
        Assert.Equal(23, session.BytesReceived);
        // Connecting must not block the frame loop, so even the slowest frame has to stay under
        // two seconds.
        Assert.True(rig.LongestFrame < 2.0, $"a frame took {rig.LongestFrame:F3} s");
    }

    [Fact]
    public void Refused_port_reports_7_2_1_and_tries_no_more()
    {
        using var server = GameServer.Start(new GameServerOptions { Mode = GameServerMode.Refuse });
        using var rig = new NetTestRig();

        NetEx.NetInit("127.0.0.1", server.Port, 0.5f, 0);
        rig.RunUntil(() => rig.Sink.States.Count == 3, "refused");
        // The extra frames give an unwanted retry the chance to show; the connect id still being 1
        // afterwards proves there was a single attempt.
        for (int i = 0; i < 120; i++)
        {
            rig.Step();
        }

        Assert.Equal([7, 2, 1], rig.Sink.States);
        Assert.Equal(1, NetTestRig.Socket.CurrentConnecter!.ConnectId);
        Assert.False(NetTestRig.Socket.CurrentConnecter!.InConnecting);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Silent_end_point_and_no_network_retry_at_every_time_out(bool offline)
    {
        var sockets = new SilentSocketFactory();
        var reach = new FixedReachability(offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork);
        using var rig = new NetTestRig(sockets, reach);

        NetEx.NetInit("127.0.0.1", 9, 5, 123);
        // A time-out takes 5 / 0.25 = 20 frames. The one frame beyond 60 is a margin for the third
        // time-out and stays well short of a fourth at 80.
        for (int frame = 0; frame < 3 * 20 + 1; frame++)
        {
            rig.Step(0.25);
        }

        // 5 s of 0.25 s frames each time: three time-outs, each followed by a new attempt.
        Assert.Equal([7, 2, 4, 2, 4, 2, 4, 2], rig.Sink.States);
        // Four sockets are the first attempt plus three retries. Without a network no socket is
        // made and the connect id stays 0, yet the reported states are the same.
        Assert.Equal(offline ? 0 : 4, sockets.SocketsMade);
        Assert.Equal(offline ? 0 : 4, NetTestRig.Socket.CurrentConnecter!.ConnectId);
        Assert.True(NetTestRig.Socket.CurrentConnecter!.InConnecting);
    }

    [Fact]
    public void Late_completion_of_a_timed_out_attempt_leaves_the_next_attempt_alone()
    {
        var sockets = new SilentSocketFactory();
        using var rig = new NetTestRig(sockets);

        NetEx.NetInit("127.0.0.1", 9, 1, 0);
        // Four frames of 0.25 s use up the 1 s time-out and the fifth is a margin, so the second
        // attempt is now under way.
        for (int i = 0; i < 5; i++)
        {
            rig.Step(0.25);
        }
        Assert.Equal(2, sockets.ConnectsBegun);

        // The abandoned first attempt completes with a failure and then with a success. Neither
        // may end the second attempt, report a state or change the connect id, even after a frame
        // has had the chance to handle it.
        sockets.CompleteLate(0, SocketError.ConnectionRefused);
        sockets.CompleteLate(0, SocketError.Success);
        rig.Step(0.01);

        Assert.Equal([7, 2, 4, 2], rig.Sink.States);
        Assert.True(NetTestRig.Socket.CurrentConnecter!.InConnecting);
        Assert.Equal(2, NetTestRig.Socket.CurrentConnecter!.ConnectId);
    }

    [Fact]
    public void Time_out_of_zero_retries_at_every_frame()
    {
        var sockets = new SilentSocketFactory();
        using var rig = new NetTestRig(sockets);

        NetEx.NetInit("127.0.0.1", 9, 0, 0);
        for (int i = 0; i < 3; i++)
        {
            rig.Step();
        }

        // The first attempt gives 7, 2 and each of the three frames adds 4, 2, which makes four
        // sockets.
        Assert.Equal([7, 2, 4, 2, 4, 2, 4, 2], rig.Sink.States);
        Assert.Equal(4, sockets.SocketsMade);
    }

    [Fact]
    public void Connect_ids_run_past_the_limit_back_to_0()
    {
        var sockets = new SilentSocketFactory();
        using var rig = new NetTestRig(sockets);
        NetEx.NetInit("127.0.0.1", 9, 0, 0);
        var connecter = NetTestRig.Socket.CurrentConnecter!;
        // A zero time-out makes one new attempt per frame, so starting at 59999 two frames are
        // enough: 60000 is still used as an id, and the next one is 0.
        connecter.ConnectId = 59999;

        rig.Step();
        Assert.Equal(60000, connecter.ConnectId);
        rig.Step();

        Assert.Equal(0, connecter.ConnectId);
    }

    /// <summary>
    /// Combines how the server ends the connection, by an orderly FIN or by a reset, with whether
    /// the client is writing at that time, because a loss can show up on a send as well as on the
    /// receive.
    /// </summary>
    public enum Drop
    {
        FinIdle,
        ResetIdle,
        FinWhileSending,
        ResetWhileSending,
    }

    [Theory]
    [InlineData(Drop.FinIdle)]
    [InlineData(Drop.ResetIdle)]
    [InlineData(Drop.FinWhileSending)]
    [InlineData(Drop.ResetWhileSending)]
    public void Server_that_closes_or_resets_is_seen_once_as_1_and_the_sockets_close(Drop drop)
    {
        using var server = GameServer.Start(new GameServerOptions());
        using var rig = new NetTestRig();
        NetEx.NetInit("127.0.0.1", server.Port, 5, 0);
        rig.RunUntil(() => rig.Sink.States.Contains(3), "connected");
        var session = server.NextSession(Wait)!;
        Assert.True(session.WaitForHandshake(Wait));

        bool sending = drop is Drop.FinWhileSending or Drop.ResetWhileSending;
        if (drop is Drop.FinIdle or Drop.FinWhileSending)
        {
            session.CloseFin();
        }
        else
        {
            session.Reset();
        }
        var payload = new byte[1000];
        // The condition also does the writing, so data keeps going out until the loss is noticed.
        // The connected check stops the writes once the connection is down.
        rig.RunUntil(() =>
        {
            if (sending && NetTestRig.Socket.connected)
            {
                NetManager.Instance.WriteBytes(payload);
            }
            return rig.Sink.States.Contains(1);
        }, "disconnect seen");
        // A send and a receive can both fail for the same loss; the extra time would expose a
        // second 1.
        rig.RunFor(0.2);

        Assert.Equal([7, 2, 3, 1], rig.Sink.States);
        Assert.Null(NetTestRig.Socket.socket);
        Assert.False(NetTestRig.Socket.connected);
    }

    [Theory]
    [InlineData(GameServerMode.Close)]
    [InlineData(GameServerMode.Reset)]
    [InlineData(GameServerMode.Coalesce)]
    public void With_a_slow_console_state_3_still_comes_before_any_message_and_any_1(GameServerMode mode)
    {
        using var server = GameServer.Start(new GameServerOptions { Mode = mode });
        // The order depends on how the threads happen to interleave, so a single good run would
        // prove little.
        for (int run = 0; run < 6; run++)
        {
            using var rig = new NetTestRig(console: new SlowConsole("OnConnectSuccess", TimeSpan.FromMilliseconds(30)));
            NetEx.NetInit("127.0.0.1", server.Port, 5, 0);
            // In the Close and Reset modes the run ends with the server dropping the connection.
            // In Coalesce mode the connection stays up and seven messages arrive.
            bool closes = mode != GameServerMode.Coalesce;
            rig.RunUntil(() => closes ? rig.Sink.States.Contains(1) : rig.Sink.Messages.Count == 7, "the server's end");
            rig.RunFor(0.05);

            // Events holds states and messages in one list, so a message that overtook state 3
            // would be seen; States alone could not show that.
            string[] expected = closes ? ["7", "2", "3", "1"] : ["7", "2", "3", "m", "m", "m", "m", "m", "m", "m"];
            Assert.Equal(expected, rig.Sink.Events);
            Assert.Equal(closes ? NetSocket.ConnectState.Disconnect : NetSocket.ConnectState.Connected, NetTestRig.Socket.connectState);
        }
    }

    [Fact]
    public void CloseConnect_during_a_receive_reports_6_only_and_once()
    {
        using var server = GameServer.Start(new GameServerOptions());
        using var rig = new NetTestRig();
        NetEx.NetInit("127.0.0.1", server.Port, 5, 0);
        rig.RunUntil(() => rig.Sink.States.Contains(3), "connected");
        rig.RunFor(0.05);

        NetEx.CloseConnect();
        // State 6 is reported inside the call, before another frame runs.
        Assert.Equal([7, 2, 3, 6], rig.Sink.States);
        NetEx.CloseConnect();
        // Closing ends the receive that was pending. This time lets its completion arrive, which
        // must cause neither a 1 nor a logged error.
        rig.RunFor(0.3);

        Assert.Equal([7, 2, 3, 6], rig.Sink.States);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void CloseConnect_delivers_every_byte_already_sent_and_ends_with_a_FIN()
    {
        using var server = GameServer.Start(new GameServerOptions { Responder = SilentResponder.Instance });
        using var rig = new NetTestRig();
        NetEx.NetInit("127.0.0.1", server.Port, 5, 0);
        rig.RunUntil(() => rig.Sink.States.Contains(3), "connected");
        var session = server.NextSession(Wait)!;
        Assert.True(session.WaitForHandshake(Wait));
        // The server reads nothing for now: the bytes wait in the system's buffers when the client closes.
        session.Stall();
        // Each payload is filled with its own index, so a lost, repeated or swapped frame shows up
        // in the comparison below.
        var payloads = Enumerable.Range(0, 40).Select(i => Enumerable.Repeat((byte)i, 1000).ToArray()).ToArray();
        foreach (var p in payloads)
        {
            NetManager.Instance.WriteBytes(p);
        }
        // The promise under test covers bytes the system has accepted, so the client's own queue
        // must be empty and no write in flight before the close.
        rig.RunUntil(() => NetTestRig.Socket.CurrentWrite is { Queued: 0, InFlight: false }, "everything handed to the system");

        NetEx.CloseConnect();
        session.Resume();
        NetTestRig.WaitReal(() => session.Ended, "the server saw the end");

        Assert.Equal(GameSessionEnd.ClientFin, session.EndedBy);
        // The 23 handshake bytes plus 40 frames of 2 length bytes and 1000 payload bytes make
        // 40,103.
        Assert.Equal(23 + payloads.Sum(p => 2 + p.Length), session.BytesReceived);
        foreach (var p in payloads)
        {
            Assert.Equal(p, session.TakeFrame(Wait));
        }
        Assert.Equal([7, 2, 3, 6], rig.Sink.States);
    }

    [Fact]
    public void CloseConnect_while_the_server_is_still_sending_ends_cleanly_with_every_client_byte_delivered()
    {
        // The drain time is static and shared with other tests, so the old value is kept here and
        // restored in the finally block.
        var drainTime = Connecter.CloseDrainTime;
        // Generous, so only the server's own end finishes the drain however slow the machine is.
        Connecter.CloseDrainTime = TimeSpan.FromSeconds(60);
        try
        {
            using var server = GameServer.Start(new GameServerOptions { Responder = SilentResponder.Instance });
            using var rig = new NetTestRig();
            NetEx.NetInit("127.0.0.1", server.Port, 5, 0);
            rig.RunUntil(() => rig.Sink.States.Contains(3), "connected");
            var session = server.NextSession(Wait)!;
            Assert.True(session.WaitForHandshake(Wait));
            session.Stall();
            // More than the stalled server's receive buffer takes, so part of it still waits in the client's send
            // buffer when the client closes.
            var payloads = Enumerable.Range(0, 320).Select(i => Enumerable.Repeat((byte)i, 1000).ToArray()).ToArray();
            // Writing in eight rounds of 40 and waiting after each keeps the client's write queue
            // short while the system's buffers fill up.
            foreach (var round in payloads.Chunk(40))
            {
                foreach (var p in round)
                {
                    NetManager.Instance.WriteBytes(p);
                }
                rig.RunUntil(() => NetTestRig.Socket.CurrentWrite is { Queued: 0, InFlight: false }, "everything handed to the system");
            }

            // The server sends without pause until the connection is gone; no frame runs meanwhile, so the client's
            // ring fills and the rest stays unread in its receive buffer.
            long sent = 0;
            var chunk = GameFrames.Frames([.. Enumerable.Range(0, 16).Select(_ => new byte[60_000])]);
            // Runs beside the test thread, since a send waits once the client stops reading. The
            // counter goes up only after a whole chunk is sent, and Interlocked makes the 64-bit
            // value safe to share between the threads.
            var sender = Task.Run(async () =>
            {
                try
                {
                    while (!session.Ended)
                    {
                        await session.SendRawAsync(chunk);
                        Interlocked.Add(ref sent, chunk.Length);
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or OperationCanceledException)
                {
                }
            });
            // Held is read once into a local so that both comparisons use the same value. The ring
            // must be full and over 65,536 further bytes sent, which leaves unread data in the
            // socket. That matters because closing a TCP socket with unread data can send a reset
            // instead of a FIN and lose client bytes still on their way.
            NetTestRig.WaitReal(
                () => NetTestRig.Socket.CurrentRead!.Held is var held && held >= SocketRead.MaxHeld && Interlocked.Read(ref sent) > held + 65_536,
                "the client's buffers full",
                30);

            NetEx.CloseConnect();
            session.Resume();
            NetTestRig.WaitReal(() => session.Ended, "the server saw the end", 30);

            Assert.Equal(GameSessionEnd.ClientFin, session.EndedBy);
            // The handshake and 320 frames of 1002 bytes make 320,663 bytes.
            Assert.Equal(23 + payloads.Sum(p => 2 + p.Length), session.BytesReceived);
            foreach (var p in payloads)
            {
                Assert.Equal(p, session.TakeFrame(Wait));
            }
            // The sending task must finish before the server and its session are disposed.
            NetTestRig.WaitReal(() => sender.IsCompleted, "the server's sending ended with the connection");
            Assert.Equal([7, 2, 3, 6], rig.Sink.States);
        }
        finally
        {
            Connecter.CloseDrainTime = drainTime;
        }
    }

    /// <summary>
    /// Chooses whether the loss is noticed while no update runs, or in the middle of one while
    /// received data is being split into messages.
    /// </summary>
    public enum DropMoment
    {
        BetweenFrames,
        WhileFramesAreCut,
    }

    [Theory]
    [InlineData(DropMoment.BetweenFrames)]
    [InlineData(DropMoment.WhileFramesAreCut)]
    public void The_frame_that_reports_1_is_the_frame_that_closes_the_sockets(DropMoment moment)
    {
        using var server = GameServer.Start(new GameServerOptions { Responder = SilentResponder.Instance });
        // An impossible frame length is logged while frames are cut; the console then has a send error arise on
        // another thread, after this update's close step has run.
        var console = new HookConsole("net data lenght error", () =>
        {
            var other = new Thread(() => NetSocket.instance.MarkDisconnect());
            other.Start();
            // Joining the thread makes the disconnect mark land before the log call returns, so it
            // always falls inside the running update.
            other.Join();
        });
        using var rig = new NetTestRig(console: moment == DropMoment.WhileFramesAreCut ? console : null);
        // The state handler captures this variable, not its value, so it records the frame number
        // current when a state is reported. It stays 0 while connecting and the loop below counts
        // from 1.
        int frame = 0;
        var reportedIn = new Dictionary<int, int>();
        rig.Sink.OnState = s => reportedIn[s] = frame;
        NetEx.NetInit("127.0.0.1", server.Port, 5, 0);
        rig.RunUntil(() => rig.Sink.States.Contains(3), "connected");
        var session = server.NextSession(Wait)!;
        Assert.True(session.WaitForHandshake(Wait));

        if (moment == DropMoment.BetweenFrames)
        {
            session.Reset();
            NetTestRig.WaitReal(() => NetTestRig.Socket.connectState == NetSocket.ConnectState.Disconnect, "the reset seen");
        }
        else
        {
            // These two bytes read as 65535, or as -1 when signed, in either byte order. No frame
            // runs while the test waits for them, so they are first looked at in frame 1.
            session.SendRaw([0xFF, 0xFF]);
            NetTestRig.WaitReal(() => NetTestRig.Socket.CurrentRead!.Held == 2, "the length arrived");
        }
        var closedAfter = new List<bool>();
        for (frame = 1; frame <= 3; frame++)
        {
            rig.Step();
            closedAfter.Add(NetTestRig.Socket.socket is null);
        }

        Assert.Equal([7, 2, 3, 1], rig.Sink.States);
        Assert.Equal(1, reportedIn[1]);
        // The sockets are gone after the very frame that reported 1 and stay gone, so a script
        // reacting to the state never has to wait for a later frame.
        Assert.Equal([true, true, true], closedAfter);
    }

    [Fact]
    public void Reconnect_from_the_state_1_handler_gets_7_2_after_the_1_and_connects()
    {
        using var server = GameServer.Start(new GameServerOptions());
        using var rig = new NetTestRig();
        bool reconnected = false;
        rig.Sink.OnState = s =>
        {
            // NetInit is called from inside the update that reports the loss. The flag limits this
            // to one reconnect, so a further loss would not start an endless cycle.
            if (s == 1 && !reconnected)
            {
                reconnected = true;
                NetEx.NetInit("127.0.0.1", server.Port, 5, 0);
            }
        };
        NetEx.NetInit("127.0.0.1", server.Port, 5, 0);
        rig.RunUntil(() => rig.Sink.States.Contains(3), "connected");
        server.NextSession(Wait)!.Reset();

        rig.RunUntil(() => rig.Sink.States.Count == 7, "reconnected");
        rig.RunFor(0.1);

        Assert.Equal([7, 2, 3, 1, 7, 2, 3], rig.Sink.States);
        Assert.True(NetTestRig.Socket.connected);
        // The first session was taken above, so this one belongs to the new connection.
        Assert.True(server.NextSession(Wait)!.WaitForHandshake(Wait));
    }

    [Fact]
    public void NetInit_while_connected_closes_the_earlier_connection_first()
    {
        using var server = GameServer.Start(new GameServerOptions());
        using var rig = new NetTestRig();
        NetEx.NetInit("127.0.0.1", server.Port, 5, 0);
        rig.RunUntil(() => rig.Sink.States.Contains(3), "connected");
        var first = server.NextSession(Wait)!;

        NetEx.NetInit("127.0.0.1", server.Port, 5, 0);
        rig.RunUntil(() => rig.Sink.States.Count == 6, "connected again");

        // The earlier connection is closed without a state of its own: 7 follows straight after 3,
        // with no 1 or 6 between them.
        Assert.Equal([7, 2, 3, 7, 2, 3], rig.Sink.States);
        NetTestRig.WaitReal(() => first.Ended, "first connection closed");
    }

    [Fact]
    public void A_host_name_connects_to_its_first_IPv4_address()
    {
        using var server = GameServer.Start(new GameServerOptions());
        using var rig = new NetTestRig();

        // The name localhost can also resolve to an IPv6 address, so the resolver has to pick an
        // IPv4 one.
        NetEx.NetInitByUrl("localhost", server.Port, 5, 0);
        rig.RunUntil(() => rig.Sink.States.Contains(3), "connected");

        Assert.Equal([7, 2, 3], rig.Sink.States);
        Assert.Equal(AddressFamily.InterNetwork, NetSocket.ResolveIPv4("localhost").AddressFamily);
    }

    /// <summary>
    /// Ports run from 0 to 65535. The arguments are checked before anything else happens, so no
    /// state is reported and no connecter exists afterwards.
    /// </summary>
    [Theory]
    [InlineData("not an address", 1000, typeof(FormatException))]
    [InlineData("127.0.0.1", 70000, typeof(ArgumentOutOfRangeException))]
    [InlineData("127.0.0.1", -1, typeof(ArgumentOutOfRangeException))]
    public void Bad_address_or_port_is_raised_and_nothing_is_set_up(string ip, int port, Type error)
    {
        using var rig = new NetTestRig(new SilentSocketFactory());

        Assert.Throws(error, () => NetEx.NetInit(ip, port, 5, 0));

        Assert.Empty(rig.Sink.States);
        Assert.Null(NetTestRig.Socket.CurrentConnecter);
    }

    [Fact]
    public void State_handler_that_throws_is_logged_and_the_rest_of_the_update_waits_a_frame()
    {
        using var server = GameServer.Start(new GameServerOptions());
        using var rig = new NetTestRig();
        rig.Sink.OnState = s =>
        {
            if (s == 3)
            {
                throw new InvalidOperationException("handler failed");
            }
        };
        NetEx.NetInit("127.0.0.1", server.Port, 5, 0);
        rig.RunUntil(() => rig.Sink.States.Contains(3), "connected");

        // The exception is caught and logged once with its stack trace, and it does not cost the
        // connection.
        Assert.Equal(1, rig.ErrorCount("handler failed>>stack trace:"));
        Assert.True(NetTestRig.Socket.connected);
    }

    [Fact]
    public void Disabling_the_manager_closes_with_5()
    {
        using var server = GameServer.Start(new GameServerOptions());
        using var rig = new NetTestRig();
        NetEx.NetInit("127.0.0.1", server.Port, 5, 0);
        rig.RunUntil(() => rig.Sink.States.Contains(3), "connected");

        NetManager.Instance.Enabled = false;

        // Setting Enabled closes at once; no frame is stepped before the check.
        Assert.Equal([7, 2, 3, 5], rig.Sink.States);
        Assert.False(NetTestRig.Socket.connected);
    }

    /// <summary>
    /// Unlike the malformed text above, "::1" is a valid address and passes parsing, so the failure
    /// comes later: 7 and 2 are already reported and the connecter still counts as connecting when
    /// the exception reaches the caller.
    /// </summary>
    [Fact]
    public void Handshake_from_an_address_that_is_not_IPv4_is_raised_to_the_caller()
    {
        using var rig = new NetTestRig();

        Assert.ThrowsAny<Exception>(() => NetEx.NetInit(IPAddress.IPv6Loopback.ToString(), 9, 5, 0));

        Assert.Equal([7, 2], rig.Sink.States);
        Assert.True(NetTestRig.Socket.CurrentConnecter!.InConnecting);
    }
}

/// <summary>A server side that answers nothing, so the client's close is the only thing the server sees.</summary>
internal sealed class SilentResponder : IGameResponder
{
    /// <summary>
    /// It holds no state, so one instance can serve several servers.
    /// </summary>
    public static readonly SilentResponder Instance = new();

    public IReadOnlyList<byte[]> Answer(byte[] request) => [];

    public byte[] Sample(int index) => EchoResponder.Instance.Sample(index);

    public byte[] UnknownMessage() => EchoResponder.Instance.UnknownMessage();
}

/// <summary>A console that runs <paramref name="hook"/> on the logging thread when a line containing <paramref name="text"/> is written.</summary>
internal sealed class HookConsole(string text, Action hook) : TextWriter
{
    public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

    /// <summary>
    /// TextWriter's other Write overloads end up here by default, so their text is dropped and
    /// cannot trigger the hook.
    /// </summary>
    public override void Write(char value)
    {
    }

    public override void WriteLine(string? value)
    {
        if (value is not null && value.Contains(text, StringComparison.Ordinal))
        {
            // Runs before WriteLine returns, so the code that logs the line is held up until the
            // hook is done.
            hook();
        }
    }
}
