using System.Collections.Concurrent;
using System.Net.Sockets;

namespace DevServer.Game;

/// <summary>How a connection ended.</summary>
public enum GameSessionEnd
{
    /// <summary>Still open.</summary>
    None,

    /// <summary>The client closed in order (FIN) after everything it sent was read.</summary>
    ClientFin,

    /// <summary>The client reset the connection (RST).</summary>
    ClientReset,

    /// <summary>The server ended it (its own close or reset, a time-out, a failed handshake, a stop).</summary>
    Server,
}

/// <summary>One accepted client connection: its handshake, the frames it sent, and the writes tests script on it.</summary>
/// <remarks>Safe from any thread; writes are serialised, so one write's bytes are never interleaved with another's.</remarks>
public sealed class GameSession : IDisposable
{
    private readonly Socket _socket;
    private readonly GameServerOptions _options;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly BlockingCollection<byte[]> _frames = new(new ConcurrentQueue<byte[]>());
    private readonly TaskCompletionSource<bool> _handshake = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();
    private long _framesReceived;
    private long _bytesReceived;
    private long _keptBytes;
    private long _lastActivity = Environment.TickCount64;
    private int _ended;
    private int _endedBy;
    private volatile bool _stalled;
    private volatile bool _finSent;

    internal GameSession(int id, Socket socket, GameServerOptions options)
    {
        Id = id;
        _socket = socket;
        _options = options;
    }

    public int Id { get; }

    /// <summary>Completes with whether the first 23 bytes were the handshake text.</summary>
    public Task<bool> Handshake => _handshake.Task;

    /// <summary>Waits for the handshake; true when it came and was right.</summary>
    public bool WaitForHandshake(TimeSpan timeout) => _handshake.Task.Wait(timeout) && _handshake.Task.Result;

    /// <summary>The frames the client has sent so far.</summary>
    public long FramesReceived => Interlocked.Read(ref _framesReceived);

    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>Payload bytes kept and not taken yet.</summary>
    public long KeptBytes => Interlocked.Read(ref _keptBytes);

    /// <summary>True once the handshake was read and was right.</summary>
    public bool Handshaken => _handshake.Task.IsCompletedSuccessfully && _handshake.Task.Result;

    /// <summary><see cref="Environment.TickCount64"/> of the last byte received or sent.</summary>
    internal long LastActivity => Interlocked.Read(ref _lastActivity);

    private void Touch() => Interlocked.Exchange(ref _lastActivity, Environment.TickCount64);

    /// <summary>True once the client closed its side or the connection failed.</summary>
    public bool Ended => Volatile.Read(ref _ended) != 0;

    /// <summary>How the connection ended; the first cause seen wins.</summary>
    public GameSessionEnd EndedBy => (GameSessionEnd)Volatile.Read(ref _endedBy);

    private void EndBy(GameSessionEnd end) => Interlocked.CompareExchange(ref _endedBy, (int)end, (int)GameSessionEnd.None);

    /// <summary>Stops reading from the client (its sends back up) until <see cref="Resume"/>.</summary>
    public void Stall() => _stalled = true;

    public void Resume() => _stalled = false;

    /// <summary>The oldest received payload not taken yet, waiting up to <paramref name="timeout"/>.</summary>
    public byte[]? TakeFrame(TimeSpan timeout)
    {
        if (!_frames.TryTake(out var f, timeout))
        {
            return null;
        }
        Interlocked.Add(ref _keptBytes, -f.Length);
        return f;
    }

    /// <summary>Sends raw bytes in one write.</summary>
    public async Task SendRawAsync(byte[] bytes)
    {
        await _writeGate.WaitAsync(_stop.Token).ConfigureAwait(false);
        try
        {
            await _socket.SendAsync(bytes, SocketFlags.None, _stop.Token).ConfigureAwait(false);
            Touch();
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>Sends raw bytes in one write and returns once they are with the system.</summary>
    public void SendRaw(byte[] bytes) => SendRawAsync(bytes).GetAwaiter().GetResult();

    /// <summary>Sends the payloads as frames in one write and returns once they are with the system.</summary>
    public void SendFrames(params byte[][] payloads) => SendRaw(GameFrames.Frames(payloads));

    /// <summary>Sends the payloads as frames in one write.</summary>
    public Task SendFramesAsync(params byte[][] payloads) => SendRawAsync(GameFrames.Frames(payloads));

    /// <summary>Sends the framed bytes in two writes, cut after <paramref name="cutAt"/> bytes, with a pause between.</summary>
    public async Task SendSplitAsync(byte[] framedBytes, int cutAt, TimeSpan pause)
    {
        await _writeGate.WaitAsync(_stop.Token).ConfigureAwait(false);
        try
        {
            await _socket.SendAsync(framedBytes.AsMemory(0, cutAt), SocketFlags.None, _stop.Token).ConfigureAwait(false);
            await Task.Delay(pause, _stop.Token).ConfigureAwait(false);
            await _socket.SendAsync(framedBytes.AsMemory(cutAt), SocketFlags.None, _stop.Token).ConfigureAwait(false);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>Closes the server's side in order (FIN); what the client still sends is read and dropped.</summary>
    /// <remarks>The socket stays open until the client closes: closing it with unread bytes would send a reset instead.</remarks>
    public void CloseFin()
    {
        _finSent = true;
        try
        {
            _socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Resets the connection (RST): the client's next receive or send fails.</summary>
    public void Reset()
    {
        try
        {
            _socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        Dispose();
    }

    internal async Task RunAsync(CancellationToken serverStop)
    {
        using var link = CancellationTokenSource.CreateLinkedTokenSource(serverStop, _stop.Token);
        var token = link.Token;
        try
        {
            var hs = new byte[GameFrames.Handshake.Length];
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(token))
            {
                timeout.CancelAfter(_options.HandshakeTimeout);
                if (!await ReadExactly(hs, timeout.Token).ConfigureAwait(false) || !hs.AsSpan().SequenceEqual(GameFrames.Handshake))
                {
                    _handshake.TrySetResult(false);
                    _options.Log?.WriteLine($"game: connection {Id} did not send the handshake; closed");
                    return;
                }
            }
            _handshake.TrySetResult(true);
            if (!await RunModeAsync(token).ConfigureAwait(false))
            {
                return;
            }
            // Frames are parsed out of whatever each receive brought; the replies to one receive go out in one write.
            var buffer = new byte[2 * (GameFrames.MaxPayload + 2)];
            int held = 0;
            var replies = new List<byte[]>();
            while (!token.IsCancellationRequested)
            {
                if (_stalled)
                {
                    await Task.Delay(10, token).ConfigureAwait(false);
                    continue;
                }
                int n = await _socket.ReceiveAsync(buffer.AsMemory(held), SocketFlags.None, token).ConfigureAwait(false);
                if (n == 0)
                {
                    EndBy(GameSessionEnd.ClientFin);
                    return;
                }
                Touch();
                Interlocked.Add(ref _bytesReceived, n);
                held += n;
                int at = 0;
                while (held - at >= 2)
                {
                    int len = (buffer[at] << 8) | buffer[at + 1];
                    if (held - at - 2 < len)
                    {
                        break;
                    }
                    var payload = buffer.AsSpan(at + 2, len).ToArray();
                    at += 2 + len;
                    Interlocked.Increment(ref _framesReceived);
                    if (_frames.Count < _options.MaxKeptFrames && KeptBytes + payload.Length <= _options.MaxKeptBytes)
                    {
                        Interlocked.Add(ref _keptBytes, payload.Length);
                        _frames.Add(payload, CancellationToken.None);
                    }
                    if (!_finSent)
                    {
                        replies.AddRange(_options.Responder.Answer(payload));
                    }
                }
                Buffer.BlockCopy(buffer, at, buffer, 0, held - at);
                held -= at;
                if (replies.Count > 0)
                {
                    await SendFramesAsync([.. replies]).ConfigureAwait(false);
                    replies.Clear();
                }
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset && !_stop.IsCancellationRequested)
        {
            EndBy(GameSessionEnd.ClientReset);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
        {
        }
        finally
        {
            EndBy(GameSessionEnd.Server);
            _handshake.TrySetResult(false);
            _socket.Dispose();
            Volatile.Write(ref _ended, 1);
            _frames.CompleteAdding();
        }
    }

    /// <summary>The scripted start of a connection; false when the connection is done.</summary>
    private async Task<bool> RunModeAsync(CancellationToken token)
    {
        var r = _options.Responder;
        switch (_options.Mode)
        {
            case GameServerMode.Close:
                CloseFin();
                return true;
            case GameServerMode.Reset:
                Reset();
                return false;
            case GameServerMode.Stall:
                Stall();
                return true;
            case GameServerMode.Split:
                var framed = GameFrames.Frame(r.Sample(0));
                await SendSplitAsync(framed, Math.Max(1, framed.Length / 2), _options.SplitPause).ConfigureAwait(false);
                return true;
            case GameServerMode.Coalesce:
                await SendFramesAsync([.. Enumerable.Range(0, 7).Select(r.Sample)]).ConfigureAwait(false);
                return true;
            case GameServerMode.ZeroLength:
                await SendRawAsync([0, 0]).ConfigureAwait(false);
                return true;
            case GameServerMode.UnknownId:
                await SendFramesAsync(r.UnknownMessage()).ConfigureAwait(false);
                return true;
            case GameServerMode.Burst:
                var burst = new List<byte[]>();
                for (int i = 0, size = 0; size <= 80_000; i++)
                {
                    burst.Add(r.Sample(i));
                    size += 2 + burst[^1].Length;
                }
                await SendFramesAsync([.. burst]).ConfigureAwait(false);
                return true;
            case GameServerMode.Flood:
                int count = Math.Clamp(_options.FloodCount, 0, 1_000_000);
                var batch = new List<byte[]>(256);
                for (int i = 0; i < count; i++)
                {
                    batch.Add(r.Sample(i));
                    if (batch.Count == 256 || i == count - 1)
                    {
                        await SendFramesAsync([.. batch]).ConfigureAwait(false);
                        batch.Clear();
                    }
                }
                return true;
            default:
                return true;
        }
    }

    private async Task<bool> ReadExactly(byte[] buffer, CancellationToken token)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = await _socket.ReceiveAsync(buffer.AsMemory(got), SocketFlags.None, token).ConfigureAwait(false);
            if (n == 0)
            {
                EndBy(GameSessionEnd.ClientFin);
                return false;
            }
            got += n;
            Touch();
            Interlocked.Add(ref _bytesReceived, n);
        }
        return true;
    }

    public void Dispose()
    {
        EndBy(GameSessionEnd.Server);
        Volatile.Write(ref _ended, 1);
        try
        {
            _stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        _socket.Dispose();
    }
}
