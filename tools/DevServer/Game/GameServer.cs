using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace DevServer.Game;

/// <summary>The local game server: TCP on 127.0.0.1 that reads the handshake and frames and answers through a responder.</summary>
/// <remarks>
/// Loopback only and bounded: connections (at the limit a new one closes the one idle longest, so idle peers cannot lock
/// clients out), handshake and idle time-outs, frames kept per connection, sessions kept for <see cref="NextSession"/>,
/// flood size. Ended connections are dropped from the server's table. <see cref="Start"/> answers once the port is
/// bound; dispose to stop: the listener and every connection close.
/// </remarks>
public sealed class GameServer : IAsyncDisposable, IDisposable
{
    private readonly GameServerOptions _options;
    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    private readonly Queue<GameSession> _accepted = new();
    private readonly List<Task> _tasks = new();
    private readonly Task _acceptLoop;
    private readonly Task _idleWatch = Task.CompletedTask;
    private long _framesOfEnded;
    private int _nextId;
    private int _disposed;

    private GameServer(GameServerOptions options)
    {
        _options = options;
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            _listener.Bind(new IPEndPoint(GameServerOptions.Address, options.Port));
            Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
            if (options.Mode == GameServerMode.Refuse)
            {
                // Bound but not listening: the port stays ours and every connect to it is refused.
                _acceptLoop = Task.CompletedTask;
                return;
            }
            _listener.Listen(Math.Max(options.MaxConnections, 16));
        }
        catch
        {
            _listener.Dispose();
            throw;
        }
        _acceptLoop = Task.Run(AcceptLoopAsync);
        _idleWatch = Task.Run(IdleWatchAsync);
    }

    /// <summary>Starts a server; the answer is already listening (or, for <see cref="GameServerMode.Refuse"/>, bound).</summary>
    public static GameServer Start(GameServerOptions options) => new(options ?? throw new ArgumentNullException(nameof(options)));

    /// <summary>The port on 127.0.0.1.</summary>
    public int Port { get; }

    public GameServerMode Mode => _options.Mode;

    /// <summary>Connections accepted so far.</summary>
    public int AcceptedCount => Volatile.Read(ref _nextId);

    /// <summary>The next accepted connection, waiting up to <paramref name="timeout"/>; null when none came.</summary>
    public GameSession? NextSession(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_accepted)
        {
            while (_accepted.Count == 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return null;
                }
                Monitor.Wait(_accepted, (int)Math.Min(left, int.MaxValue));
            }
            return _accepted.Dequeue();
        }
    }

    /// <summary>Connections in the server's table: accepted and not ended.</summary>
    public int LiveSessionCount => _sessions.Count;

    /// <summary>The command line's entry: --port N (0 or none: a free port), --mode NAME, --ptcl FILE, --flood N,
    /// --max-connections N, --handshake-timeout S, --idle-timeout S.</summary>
    /// <remarks>Nothing takes sessions or frames from a command-line server, so it keeps none.</remarks>
    internal static async Task<IAsyncDisposable> StartFromOptions(ServerOptions options, TextWriter output)
    {
        var ptcl = options.Get("ptcl") ?? (SampleContent.Folder() is { } content ? Path.Combine(content, SampleContent.DescriptionPath)
            : throw new ArgumentException("no sample content (content/Config/ptcl.json) in the working folder or above the program's folder; pass --ptcl FILE"));
        if (!File.Exists(ptcl))
        {
            throw new ArgumentException($"the protocol description {ptcl} does not exist; pass --ptcl FILE (the game's Config/ptcl.json)");
        }
        var mode = Enum.Parse<GameServerMode>(options.Get("mode") ?? nameof(GameServerMode.Answer), ignoreCase: true);
        var server = Start(new GameServerOptions
        {
            Port = options.GetInt("port", 0),
            Mode = mode,
            FloodCount = options.GetInt("flood", 1000),
            MaxConnections = options.GetInt("max-connections", 16),
            HandshakeTimeout = TimeSpan.FromSeconds(options.GetInt("handshake-timeout", 5)),
            IdleTimeout = TimeSpan.FromSeconds(options.GetInt("idle-timeout", 300)),
            MaxKeptFrames = 0,
            MaxQueuedSessions = 0,
            Responder = SampleGameResponder.FromFile(ptcl, output),
            Log = output,
        });
        await output.WriteLineAsync($"game server: 127.0.0.1:{server.Port} mode {mode} catalogue {ptcl}").ConfigureAwait(false);
        await output.FlushAsync().ConfigureAwait(false);
        return server;
    }

    /// <summary>Frames received over every connection.</summary>
    public long FramesReceived => Interlocked.Read(ref _framesOfEnded) + _sessions.Values.Sum(s => s.FramesReceived);

    private async Task AcceptLoopAsync()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var live = _sessions.Values.Where(s => !s.Ended).ToList();
            if (live.Count >= Math.Max(1, _options.MaxConnections))
            {
                var idlest = live.MinBy(s => s.LastActivity)!;
                _options.Log?.WriteLine($"game: at {live.Count} connections; connection {idlest.Id}, idle longest, closed");
                idlest.Dispose();
            }
            client.NoDelay = true;
            var session = new GameSession(Interlocked.Increment(ref _nextId), client, _options);
            _sessions[session.Id] = session;
            _options.Log?.WriteLine($"game: connection {session.Id} from {client.RemoteEndPoint}");
            lock (_tasks)
            {
                _tasks.RemoveAll(t => t.IsCompleted);
                _tasks.Add(Task.Run(async () =>
                {
                    await session.RunAsync(token).ConfigureAwait(false);
                    Retire(session);
                }));
            }
            Queue(session);
        }
    }

    private void Queue(GameSession session)
    {
        lock (_accepted)
        {
            if (_options.MaxQueuedSessions <= 0)
            {
                return;
            }
            while (_accepted.Count >= _options.MaxQueuedSessions)
            {
                _accepted.Dequeue();
            }
            _accepted.Enqueue(session);
            Monitor.PulseAll(_accepted);
        }
    }

    /// <summary>Drops an ended connection from the table; its frame count stays in the total.</summary>
    private void Retire(GameSession session)
    {
        if (_sessions.TryRemove(session.Id, out _))
        {
            Interlocked.Add(ref _framesOfEnded, session.FramesReceived);
        }
    }

    /// <summary>Closes connections that have been idle for the idle time-out.</summary>
    private async Task IdleWatchAsync()
    {
        var idle = _options.IdleTimeout;
        var period = TimeSpan.FromTicks(Math.Clamp(idle.Ticks / 4, TimeSpan.FromMilliseconds(10).Ticks, TimeSpan.FromSeconds(1).Ticks));
        using var timer = new PeriodicTimer(period);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                long now = Environment.TickCount64;
                foreach (var s in _sessions.Values)
                {
                    if (!s.Ended && now - s.LastActivity >= idle.TotalMilliseconds)
                    {
                        _options.Log?.WriteLine($"game: connection {s.Id} idle for {idle.TotalSeconds:0.###} s; closed");
                        s.Dispose();
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        _stop.Cancel();
        _listener.Dispose();
        foreach (var s in _sessions.Values)
        {
            s.Dispose();
        }
        Task[] tasks;
        lock (_tasks)
        {
            tasks = [.. _tasks, _acceptLoop, _idleWatch];
        }
        try
        {
            await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _options.Log?.WriteLine("game: a connection did not end within 5 s of the stop");
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
