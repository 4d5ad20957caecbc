using System.Net;

namespace DevServer.Game;

/// <summary>How a <see cref="GameServer"/> is started.</summary>
public sealed class GameServerOptions
{
    /// <summary>The port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    public GameServerMode Mode { get; init; } = GameServerMode.Answer;

    public IGameResponder Responder { get; init; } = EchoResponder.Instance;

    /// <summary>Connections served at once; a connection accepted at the limit closes the one that has been idle longest.</summary>
    public int MaxConnections { get; init; } = 16;

    /// <summary>A connection that has not sent the whole handshake by then is closed.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A connection that has received and sent nothing for this long is closed (the client sends no heartbeat of its own).</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Frames <see cref="GameServer.Flood"/> mode sends (at most 1,000,000).</summary>
    public int FloodCount { get; init; } = 1000;

    /// <summary>The pause between the two writes of a split frame.</summary>
    public TimeSpan SplitPause { get; init; } = TimeSpan.FromMilliseconds(50);

    /// <summary>Received payloads kept per connection for <see cref="GameSession.TakeFrame"/>; beyond this or
    /// <see cref="MaxKeptBytes"/>, payloads are counted but not kept until earlier ones are taken.</summary>
    public int MaxKeptFrames { get; init; } = 10_000;

    /// <summary>Payload bytes kept per connection at most.</summary>
    public long MaxKeptBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>Accepted connections kept for <see cref="GameServer.NextSession"/>; beyond it the oldest is forgotten (0: none kept).</summary>
    public int MaxQueuedSessions { get; init; } = 16;

    /// <summary>Where the server writes its log lines (null: nowhere).</summary>
    public TextWriter? Log { get; init; }

    internal static IPAddress Address => IPAddress.Loopback;
}
