using System.Net;

namespace DevServer.Game;

/// <summary>How a <see cref="GameServer"/> is started.</summary>
public sealed class GameServerOptions
{
    /// <summary>The port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    public GameServerMode Mode { get; init; } = GameServerMode.Answer;

    public IGameResponder Responder { get; init; } = EchoResponder.Instance;

    /// <summary>Connections served at once; more are closed on accept.</summary>
    public int MaxConnections { get; init; } = 16;

    /// <summary>Frames <see cref="GameServer.Flood"/> mode sends (at most 1,000,000).</summary>
    public int FloodCount { get; init; } = 1000;

    /// <summary>The pause between the two writes of a split frame.</summary>
    public TimeSpan SplitPause { get; init; } = TimeSpan.FromMilliseconds(50);

    /// <summary>Received payloads kept for <see cref="GameSession.TakeFrame"/>; older ones are dropped beyond it.</summary>
    public int MaxKeptFrames { get; init; } = 200_000;

    /// <summary>Where the server writes its log lines (null: nowhere).</summary>
    public TextWriter? Log { get; init; }

    internal static IPAddress Address => IPAddress.Loopback;
}
