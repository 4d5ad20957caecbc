namespace DevServer.Game;

/// <summary>What the game server does with a connection once the handshake has been read.</summary>
public enum GameServerMode
{
    /// <summary>Answers each request through the responder.</summary>
    Answer,

    /// <summary>Binds the port without listening: every connect is refused.</summary>
    Refuse,

    /// <summary>Closes its side at once (FIN).</summary>
    Close,

    /// <summary>Resets the connection at once (RST).</summary>
    Reset,

    /// <summary>Sends one frame in two writes with a pause between them, then answers.</summary>
    Split,

    /// <summary>Sends seven frames in one write, then answers.</summary>
    Coalesce,

    /// <summary>Reads and writes nothing more: the client's sends back up.</summary>
    Stall,

    /// <summary>Sends <see cref="GameServerOptions.FloodCount"/> frames as fast as the client takes them, then answers.</summary>
    Flood,

    /// <summary>Sends a frame of length 0, then answers.</summary>
    ZeroLength,

    /// <summary>Sends a frame whose id no description knows, then answers.</summary>
    UnknownId,

    /// <summary>Sends more than 64 KiB of frames in one write, then answers.</summary>
    Burst,
}
