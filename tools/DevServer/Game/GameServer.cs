using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace DevServer.Game;

/// <summary>The local game server: TCP on 127.0.0.1 that reads the handshake and frames and answers through a responder.</summary>
/// <remarks>
/// Loopback only and bounded (connections, kept frames, flood size). <see cref="Start"/> answers once the port is bound;
/// dispose to stop: the listener and every connection close.
/// </remarks>
public sealed class GameServer : IAsyncDisposable, IDisposable
{
    private readonly GameServerOptions _options;
    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    private readonly BlockingCollection<GameSession> _accepted = new();
    private readonly List<Task> _tasks = new();
    private readonly Task _acceptLoop;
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
            _listener.Listen(options.MaxConnections);
        }
        catch
        {
            _listener.Dispose();
            throw;
        }
        _acceptLoop = Task.Run(AcceptLoopAsync);
    }

    /// <summary>Starts a server; the answer is already listening (or, for <see cref="GameServerMode.Refuse"/>, bound).</summary>
    public static GameServer Start(GameServerOptions options) => new(options ?? throw new ArgumentNullException(nameof(options)));

    /// <summary>The port on 127.0.0.1.</summary>
    public int Port { get; }

    public GameServerMode Mode => _options.Mode;

    /// <summary>Connections accepted so far.</summary>
    public int AcceptedCount => Volatile.Read(ref _nextId);

    /// <summary>The next accepted connection, waiting up to <paramref name="timeout"/>; null when none came.</summary>
    public GameSession? NextSession(TimeSpan timeout) => _accepted.TryTake(out var s, timeout) ? s : null;

    /// <summary>The command line's entry: --port N (0 or none: a free port), --mode NAME, --ptcl FILE, --flood N.</summary>
    internal static async Task<IAsyncDisposable> StartFromOptions(ServerOptions options, TextWriter output)
    {
        var ptcl = options.Get("ptcl") ?? Path.Combine("content", "Config", "ptcl.json");
        var mode = Enum.Parse<GameServerMode>(options.Get("mode") ?? nameof(GameServerMode.Answer), ignoreCase: true);
        var server = Start(new GameServerOptions
        {
            Port = options.GetInt("port", 0),
            Mode = mode,
            FloodCount = options.GetInt("flood", 1000),
            Responder = SampleGameResponder.FromFile(ptcl, output),
            Log = output,
        });
        await output.WriteLineAsync($"game server: 127.0.0.1:{server.Port} mode {mode} catalogue {ptcl}").ConfigureAwait(false);
        await output.FlushAsync().ConfigureAwait(false);
        return server;
    }

    /// <summary>Frames received over every connection.</summary>
    public long FramesReceived => _sessions.Values.Sum(s => s.FramesReceived);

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
            int live = _sessions.Values.Count(s => !s.Ended);
            if (live >= _options.MaxConnections)
            {
                _options.Log?.WriteLine("game: too many connections; one closed on accept");
                client.Dispose();
                continue;
            }
            client.NoDelay = true;
            var session = new GameSession(Interlocked.Increment(ref _nextId), client, _options);
            _sessions[session.Id] = session;
            _options.Log?.WriteLine($"game: connection {session.Id} from {client.RemoteEndPoint}");
            lock (_tasks)
            {
                _tasks.RemoveAll(t => t.IsCompleted);
                _tasks.Add(Task.Run(() => session.RunAsync(token)));
            }
            _accepted.Add(session, CancellationToken.None);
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
            tasks = [.. _tasks, _acceptLoop];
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
