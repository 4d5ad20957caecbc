/*
 * Answers each connection with status 200 and a generated body, whatever was requested. The
 * constructor starts the listener and a background accept loop, which hands each connection to a
 * task of its own; these tasks share the _sent counter and the _stop token. Dispose cancels the
 * token and stops the listener, which ends the loop and any sends still running.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shell.Tests.Support;

/// <summary>A raw-socket HTTP server whose every answer is <see cref="Body"/> bytes of '1' (null: a chunked body that
/// does not end for 20 s or 1.5 GB), optionally announcing <see cref="AnnouncedLength"/> as its Content-Length; it counts
/// the body bytes the sockets took.</summary>
public sealed class AnswerServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Url reads back, so servers can run side by
    /// side.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private long _sent;

    public AnswerServer(long? body, long? announcedLength = null)
    {
        Body = body;
        // Falls back to the real length: (100) announces 100, while (100, 500) announces 500 and
        // closes after 100 bytes. If both are null the answer is chunked.
        AnnouncedLength = announcedLength ?? body;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public long? Body { get; }

    public long? AnnouncedLength { get; }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/answer";

    public long Sent => Interlocked.Read(ref _sent);

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Task.Run(() => ServeAsync(client));
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var connection = client;
        try
        {
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[8192]);
            var head = "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n" +
                (AnnouncedLength is { } n ? $"Content-Length: {n}\r\n" : "Transfer-Encoding: chunked\r\n") + "\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            var block = new byte[65536];
            block.AsSpan().Fill((byte)'1');
            // Cancelled by Dispose or after 20 seconds, whichever comes first.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            limit.CancelAfter(TimeSpan.FromSeconds(20));
            long left = Body ?? 1_500_000_000;
            while (left > 0)
            {
                // The last block is cut to what is left: a body of 100000 bytes goes out as 65536
                // and then 34464.
                int take = (int)Math.Min(block.Length, left);
                if (AnnouncedLength is null)
                {
                    // A chunk starts with its size in hexadecimal, so a full block is announced as
                    // "10000".
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"{take:x}\r\n"), limit.Token);
                    await stream.WriteAsync(block.AsMemory(0, take), limit.Token);
                    await stream.WriteAsync("\r\n"u8.ToArray(), limit.Token);
                }
                else
                {
                    await stream.WriteAsync(block.AsMemory(0, take), limit.Token);
                }
                // Added only after the write has finished, and atomically, because several
                // connections may count at once.
                Interlocked.Add(ref _sent, take);
                left -= take;
            }
            if (AnnouncedLength is null)
            {
                // The empty chunk marks a complete body. A cancelled send jumps past it, so the
                // client sees the body break off.
                await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), limit.Token);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client closed the connection (or the test ended): the sends stop.
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
