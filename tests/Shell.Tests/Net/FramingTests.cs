/*
 * Drives the client's network code against a GameServer on loopback and checks that
 * length-prefixed frames arrive whole, in order and at most five per rig step. The receiving tests
 * call Connect, send bytes through the server's session, usually wait with WaitReal until the
 * client's ring holds an exact byte count, then call rig.Step and compare rig.Sink.Messages with
 * the payloads. Bytes reach the ring without a step but are cut into messages only in one, so
 * waiting first makes the counts repeatable. Later tests cover sending: echo, a stalled reader,
 * and a ring that refuses what does not fit.
 */
using System.Buffers.Binary;
using DevServer.Game;
using Shell.Net;

namespace Shell.Tests.Net;

public sealed class FramingTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>A payload whose bytes tell its number and position, so any reordering or loss shows.</summary>
    private static byte[] Payload(int number, int size)
    {
        var p = new byte[size];
        for (int i = 0; i < size; i++)
        {
            p[i] = (byte)(number * 31 + i);
        }
        // WriteInt32BigEndian throws on fewer than four bytes, so shorter payloads keep only the
        // pattern. The number is needed because the pattern repeats: 256 * 31 is a multiple of
        // 256, so payloads 0 and 256 would otherwise match.
        if (size >= 4)
        {
            BinaryPrimitives.WriteInt32BigEndian(p, number);
        }
        return p;
    }

    /// <summary>
    /// The server starts first because NetInit needs its port. On return the client has reported
    /// state 3 and the server has read the handshake, so whatever a test sends next is frame data.
    /// The caller must dispose both the rig and the server.
    /// </summary>
    private static (NetTestRig Rig, GameServer Server, GameSession Session) Connect(GameServerOptions? options = null)
    {
        var server = GameServer.Start(options ?? new GameServerOptions());
        var rig = new NetTestRig();
        NetEx.NetInit("127.0.0.1", server.Port, 5, 0);
        rig.RunUntil(() => rig.Sink.States.Contains(3), "connected");
        var session = server.NextSession(Wait)!;
        Assert.True(session.WaitForHandshake(Wait));
        return (rig, server, session);
    }

    /// <summary>
    /// Counts length prefixes as well as payloads. CurrentRead must exist, so NetInit has to come
    /// first.
    /// </summary>
    private static int Held => NetTestRig.Socket.CurrentRead!.Held;

    /// <summary>
    /// Each frame takes two bytes more than its payload. Payloads of 10 and 20 make 12 + 22 = 34,
    /// so the first write is the whole stream; seven of 10 make 84, delivered as five and then two.
    /// In the last row 205 is 2 * 102 + 1, which leaves one byte of the third frame's length behind
    /// two whole frames.
    /// </summary>
    public static TheoryData<string, int[], int, int[]> Layouts => new()
    {
        // name, payload sizes, bytes of the first write (the rest follows later), deliveries in the frames after it
        { "two frames in one write", [10, 20], 34, [2] },
        { "seven frames cut five then two", [10, 10, 10, 10, 10, 10, 10], 84, [5, 2] },
        { "split inside the length", [300], 1, [0] },
        { "split inside the payload", [300], 150, [0] },
        { "split inside the second frame", [100, 100, 100], 205, [2] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Frames_are_cut_whole_at_most_five_a_frame_whatever_the_writes(string name, int[] sizes, int firstWrite, int[] perFrame)
    {
        var (rig, server, session) = Connect();
        using var _ = rig;
        using var __ = server;
        var payloads = sizes.Select((size, i) => Payload(i, size)).ToArray();
        var bytes = GameFrames.Frames(payloads);

        session.SendRaw(bytes[..firstWrite]);
        NetTestRig.WaitReal(() => Held == firstWrite, name + ": first write arrived");
        var counts = new List<int>();
        foreach (var _f in perFrame)
        {
            int before = rig.Sink.Messages.Count;
            rig.Step();
            counts.Add(rig.Sink.Messages.Count - before);
        }
        Assert.Equal(perFrame, counts);

        if (firstWrite < bytes.Length)
        {
            session.SendRaw(bytes[firstWrite..]);
        }
        rig.RunUntil(() => rig.Sink.Messages.Count == payloads.Length, name + ": all delivered");
        Assert.Equal(payloads, rig.Sink.Messages);
    }

    /// <summary>
    /// Each batch is delivered before the next is sent, so at most 5 * 257 = 1,285 bytes wait at a
    /// time and the ring has no need to grow. Together the 265 frames come to 68,105 bytes, enough
    /// to pass the end of a 65,536-byte ring.
    /// </summary>
    [Fact]
    public void Length_and_payload_that_straddle_the_ring_end_are_read_whole_without_growth()
    {
        var (rig, server, session) = Connect();
        using var _ = rig;
        using var __ = server;
        // 255 frames of 257 bytes end at 65,535: the next length has one byte before the ring's end and one after.
        var payloads = Enumerable.Range(0, 265).Select(i => Payload(i, 255)).ToArray();

        for (int i = 0; i < payloads.Length; i += 5)
        {
            session.SendFrames(payloads[i..Math.Min(i + 5, payloads.Length)]);
            int want = Math.Min(i + 5, payloads.Length);
            rig.RunUntil(() => rig.Sink.Messages.Count == want, $"batch {i}");
        }

        Assert.Equal(payloads, rig.Sink.Messages);
        Assert.Equal(65536, NetTestRig.Socket.CurrentRead!.Capacity);
    }

    /// <summary>
    /// A hundred frames of 1,000 bytes do not fit in 65,536, and one 64 KiB step gives 131,072. No
    /// step runs before the capacity is read, so cutting cannot make room. At five per step the
    /// messages then take exactly 20 steps.
    /// </summary>
    [Fact]
    public void A_burst_left_uncut_grows_the_ring_in_64KiB_steps_and_keeps_order()
    {
        var (rig, server, session) = Connect();
        using var _ = rig;
        using var __ = server;
        var payloads = Enumerable.Range(0, 100).Select(i => Payload(i, 998)).ToArray();

        session.SendFrames(payloads);
        NetTestRig.WaitReal(() => Held == 100_000, "burst arrived");
        Assert.Equal(131072, NetTestRig.Socket.CurrentRead!.Capacity);

        int frames = 0;
        int most = 0;
        while (rig.Sink.Messages.Count < payloads.Length)
        {
            int before = rig.Sink.Messages.Count;
            rig.Step();
            most = Math.Max(most, rig.Sink.Messages.Count - before);
            // Turns a delivery that stops short into a failed assertion instead of an endless
            // loop.
            Assert.True(++frames < 100);
        }
        Assert.Equal(20, frames);
        Assert.Equal(5, most);
        Assert.Equal(payloads, rig.Sink.Messages);
    }

    [Fact]
    public void A_flood_is_delivered_whole_in_order_five_a_frame()
    {
        var (rig, server, _) = Connect(new GameServerOptions { Mode = GameServerMode.Flood, FloodCount = 600 });
        using var __ = rig;
        using var ___ = server;

        int most = 0;
        // The condition also does the measuring: each call takes the rise in the message count
        // since the call before. The first counts from zero, so it includes whatever arrived
        // during Connect.
        rig.RunUntil(() =>
        {
            most = Math.Max(most, rig.Sink.Messages.Count - _lastCount);
            _lastCount = rig.Sink.Messages.Count;
            return rig.Sink.Messages.Count == 600;
        }, "flood delivered");

        Assert.Equal(5, most);
        Assert.Equal(Enumerable.Range(0, 600).Select(EchoResponder.Instance.Sample), rig.Sink.Messages);
        Assert.Equal(0, rig.ErrorCount("NetDataPanel has full"));
    }

    /// <summary>
    /// Carries the message count between checks of the flood condition. xUnit creates a new
    /// instance for each test, so it starts at zero.
    /// </summary>
    private int _lastCount;

    /// <summary>
    /// The frames take 10 + 2 + 10 = 22 bytes. The first step delivers a, logs an error on the
    /// empty payload and ends there. The empty frame is used up by then, so the second step goes on
    /// with b.
    /// </summary>
    [Fact]
    public void A_zero_length_frame_fails_to_decode_and_stops_only_this_frame()
    {
        var (rig, server, session) = Connect();
        using var _ = rig;
        using var __ = server;
        byte[] a = Payload(1, 8), b = Payload(2, 8);

        session.SendFrames(a, [], b);
        NetTestRig.WaitReal(() => Held == 22, "frames arrived");
        rig.Step();
        Assert.Equal([a], rig.Sink.Messages);
        Assert.Equal(1, rig.ErrorCount("payload too short for its id>>stack trace:"));
        rig.Step();

        Assert.Equal([a, b], rig.Sink.Messages);
    }

    /// <summary>
    /// The ring holds 5 + 10 = 15 bytes. In contrast to an empty payload, an unknown id does not
    /// end the step: a single Step passes over it and delivers a.
    /// </summary>
    [Fact]
    public void An_unknown_id_is_skipped_and_does_not_hold_up_the_next_message()
    {
        var (rig, server, session) = Connect();
        using var _ = rig;
        using var __ = server;
        var a = Payload(1, 8);

        session.SendFrames([0xFF, 0xFE, 1], a);
        NetTestRig.WaitReal(() => Held == 15, "frames arrived");
        rig.Step();

        Assert.Equal([a], rig.Sink.Messages);
    }

    /// <summary>
    /// With its length the frame takes 65,537 bytes, one more than the starting ring. While only
    /// 1,002 bytes are there, each step refuses the length and adds to LengthErrors, yet the error
    /// is logged once. The remaining bytes make the ring grow to 131,072, and then the frame can be
    /// cut.
    /// </summary>
    [Fact]
    public void A_65535_byte_frame_is_refused_until_the_ring_has_grown_then_cut_whole()
    {
        var (rig, server, session) = Connect();
        using var _ = rig;
        using var __ = server;
        var big = Payload(7, 65535);
        var bytes = GameFrames.Frame(big);

        session.SendRaw(bytes[..1002]);
        NetTestRig.WaitReal(() => Held == 1002, "head arrived");
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
        }
        Assert.Equal(1, rig.ErrorCount("net data lenght error"));
        Assert.Equal(30, NetTestRig.Socket.CurrentRead!.LengthErrors);

        session.SendRaw(bytes[1002..]);
        rig.RunUntil(() => rig.Sink.Messages.Count == 1, "big frame delivered");

        Assert.Equal(big, rig.Sink.Messages[0]);
        Assert.Equal(131072, NetTestRig.Socket.CurrentRead!.Capacity);
        // Read afresh and not taken as 30, since steps run while the rest arrives may refuse the
        // length again. CloseConnect logs this total without raising the error count.
        int refused = NetTestRig.Socket.CurrentRead!.LengthErrors;
        NetEx.CloseConnect();
        Assert.Equal(1, rig.ErrorCount("net data lenght error"));
        Assert.Single(rig.Lines, l => l.EndsWith($"net data lenght error: {refused} times on this connection", StringComparison.Ordinal));
    }

    [Fact]
    public void A_flooding_server_is_held_back_at_the_ring_bound_and_every_message_arrives_in_order()
    {
        var (rig, server, session) = Connect();
        using var _ = rig;
        using var __ = server;
        // 16.8 MB, four times the bound, sent as fast as the client takes it while nothing is cut; what the ring does
        // not take waits in the system's buffers and holds the sender back.
        var payloads = Enumerable.Range(0, 280).Select(i => Payload(i, 60_000)).ToArray();
        // Sending needs its own task because it stalls once the ring and the system's buffers are
        // full, and only the steps further down make room.
        var sending = Task.Run(async () =>
        {
            foreach (var chunk in payloads.Chunk(8))
            {
                await session.SendFramesAsync(chunk);
            }
        });

        NetTestRig.WaitReal(() => Held >= SocketRead.MaxHeld - NetConst.maxNetBytes, "ring filled to its bound");
        // Gives a reader that ran past the bound time to show it before the range is checked.
        Thread.Sleep(300);
        Assert.InRange(Held, 0, SocketRead.MaxHeld + NetConst.maxNetBytes);
        Assert.InRange(NetTestRig.Socket.CurrentRead!.Capacity, 0, SocketRead.MaxCapacity);

        rig.RunUntil(() => rig.Sink.Messages.Count == payloads.Length, "flood delivered", realSeconds: 30);
        NetTestRig.WaitReal(() => sending.IsCompleted, "flood sent");
        // IsCompleted is also true for a failed task, so the status is checked separately.
        Assert.Equal(TaskStatus.RanToCompletion, sending.Status);
        Assert.Equal(payloads, rig.Sink.Messages);
        Assert.InRange(NetTestRig.Socket.CurrentRead!.Capacity, 0, SocketRead.MaxCapacity);
    }

    /// <summary>
    /// Waiting for the disconnect without a step leaves all 7 * 12 = 84 bytes in the ring. The
    /// close must not drop them: state 1 is already reported when the first step has delivered five
    /// messages, and the second step delivers the other two.
    /// </summary>
    [Fact]
    public void Frames_received_before_a_close_are_still_delivered_after_it()
    {
        var (rig, server, session) = Connect();
        using var _ = rig;
        using var __ = server;
        var payloads = Enumerable.Range(0, 7).Select(i => Payload(i, 10)).ToArray();

        session.SendFrames(payloads);
        session.CloseFin();
        NetTestRig.WaitReal(() => NetTestRig.Socket.connectState == NetSocket.ConnectState.Disconnect, "close seen");
        Assert.Equal(84, Held);
        rig.Step();
        Assert.Equal([7, 2, 3, 1], rig.Sink.States);
        Assert.Equal(5, rig.Sink.Messages.Count);
        rig.Step();

        Assert.Equal(payloads, rig.Sink.Messages);
        Assert.Equal(0, NetTestRig.Socket.CurrentWrite!.Queued);
    }

    [Fact]
    public void Frames_sent_come_back_from_the_echo_server_whole_and_in_order()
    {
        var (rig, server, session) = Connect();
        using var _ = rig;
        using var __ = server;
        var payloads = Enumerable.Range(0, 300).Select(i => Payload(i, 1 + (i * 97) % 3000)).ToArray();

        int next = 0;
        rig.RunUntil(() =>
        {
            // WritePayload returns false when the send ring is full. next then stays put, so the
            // same payload is tried again at the next check and the order holds. Refusals log an
            // error, which is why the last assertion accepts that one message.
            while (next < payloads.Length && NetManager.Instance.WritePayload(payloads[next], payloads[next].Length))
            {
                next++;
            }
            return rig.Sink.Messages.Count == payloads.Length;
        }, "echoes delivered");

        Assert.Equal(payloads, rig.Sink.Messages);
        Assert.Equal(payloads.Length, session.FramesReceived);
        Assert.All(rig.Errors, e => Assert.StartsWith("send buffer full", e, StringComparison.Ordinal));
    }

    [Fact]
    public void A_stalled_server_backs_the_stream_up_and_every_byte_still_arrives_once_in_order()
    {
        var (rig, server, session) = Connect(new GameServerOptions { Mode = GameServerMode.Stall });
        using var _ = rig;
        using var __ = server;
        const int count = 2000;
        // One array is rewritten for each frame, so the numbers come out right only if
        // WritePayload has taken the bytes by the time it returns.
        var payload = new byte[2000];
        int next = 0;

        // More than the socket buffers hold: sends stay in flight while the server reads nothing.
        rig.RunUntil(() =>
        {
            // Writing only below 60,000 queued bytes leaves room for another frame: at most 59,999
            // + 2,002 = 62,001, so WritePayload can be asserted to succeed.
            while (next < count && NetTestRig.Socket.CurrentWrite!.Queued < 60_000)
            {
                BinaryPrimitives.WriteInt32BigEndian(payload, next);
                Assert.True(NetManager.Instance.WritePayload(payload, payload.Length));
                next++;
            }
            return next == count || (NetTestRig.Socket.CurrentWrite!.Queued >= 60_000 && rig.Host.Time.FrameCount > 200);
        }, "send side backed up");
        session.Resume();
        rig.RunUntil(() =>
        {
            while (next < count && NetTestRig.Socket.CurrentWrite!.Queued < 60_000)
            {
                BinaryPrimitives.WriteInt32BigEndian(payload, next);
                Assert.True(NetManager.Instance.WritePayload(payload, payload.Length));
                next++;
            }
            return session.FramesReceived == count;
        }, "all frames at the server", 30);

        for (int i = 0; i < count; i++)
        {
            var f = session.TakeFrame(Wait)!;
            Assert.Equal(2000, f.Length);
            Assert.Equal(i, BinaryPrimitives.ReadInt32BigEndian(f));
        }
        Assert.True(rig.LongestFrame < 2.0, $"a frame took {rig.LongestFrame:F3} s");
    }

    /// <summary>
    /// Connect would wait for the connection, so NetInit is called directly and the frame is queued
    /// before any step. The byte total is 23 for the handshake, then 2 + 40 for the frame.
    /// </summary>
    [Fact]
    public void A_frame_queued_before_the_connection_is_up_follows_the_handshake()
    {
        using var server = GameServer.Start(new GameServerOptions());
        using var rig = new NetTestRig();
        var payload = Payload(5, 40);

        NetEx.NetInit("127.0.0.1", server.Port, 5, 0);
        Assert.True(NetManager.Instance.WritePayload(payload, payload.Length));
        var session = server.NextSession(Wait)!;
        rig.RunUntil(() => session.FramesReceived == 1, "frame at the server");

        Assert.True(session.WaitForHandshake(Wait));
        Assert.Equal(payload, session.TakeFrame(Wait));
        Assert.Equal(23 + 42, session.BytesReceived);
    }

    [Fact]
    public void Sending_before_any_set_up_logs_and_queues_nothing()
    {
        using var rig = new NetTestRig();

        Assert.False(NetManager.Instance.WriteBytes([1, 2, 3]));

        Assert.Equal(1, rig.ErrorCount("no connection has been set up>>stack trace:"));
    }

    /// <summary>
    /// The ring takes at most 65,535 bytes, and each frame costs its size plus two. 63,000 + 2,050
    /// = 65,050 fits and 64,000 + 2,050 = 66,050 does not; in an empty ring 65,533 fills it exactly
    /// and 65,534 is one too many.
    /// </summary>
    [Theory]
    [InlineData(64_000, 2048, false)]
    [InlineData(63_000, 2048, true)]
    [InlineData(0, 65533, true)]
    [InlineData(0, 65534, false)]
    public void The_send_ring_refuses_a_frame_that_does_not_fit_and_keeps_what_is_queued(int queued, int size, bool fits)
    {
        using var rig = new NetTestRig(new SilentSocketFactory());
        NetEx.NetInit("127.0.0.1", 9, 5, 0);
        var write = NetTestRig.Socket.CurrentWrite!;
        // Fills the ring in pieces of up to 2,000 bytes, lengths included: 63,000 takes 31 full
        // pieces and one of 1,000. A last piece of one byte would make n - 2 negative, so queued
        // must not leave one.
        for (int left = queued; left > 0;)
        {
            int n = Math.Min(left, 2000);
            Assert.True(write.WriteBytes(new byte[n - 2], n - 2));
            left -= n;
        }
        Assert.Equal(queued, write.Queued);

        Assert.Equal(fits, write.WriteBytes(new byte[size], size));

        Assert.Equal(fits ? queued + 2 + size : queued, write.Queued);
        Assert.Equal(fits ? 0 : 1, rig.ErrorCount("send buffer full"));
    }

    [Fact]
    public void An_array_shorter_than_the_length_is_refused()
    {
        using var rig = new NetTestRig(new SilentSocketFactory());
        NetEx.NetInit("127.0.0.1", 9, 5, 0);

        Assert.False(NetTestRig.Socket.CurrentWrite!.WriteBytes(new byte[3], 4));

        Assert.Equal(1, rig.ErrorCount("write bytes len less than write len"));
        Assert.Equal(0, NetTestRig.Socket.CurrentWrite!.Queued);
    }

    [Fact]
    public void Crc16_is_the_ARC_variant()
    {
        // The nine ASCII digits are the customary check input for CRC variants, and 0xBB3D is the
        // ARC result.
        var bytes = "123456789"u8.ToArray();
        Assert.Equal(0xBB3D, NetDataHandle.GetCRC16(bytes, 0, bytes.Length));
    }
}
