namespace DevServer;

/// <summary>The one place that lists the servers (one line each).</summary>
internal static class ServerTable
{
    public static void RegisterAll()
    {
        Program.Servers["content"] = ("serves a folder over HTTP: --folder DIR [--port N] (0 or none: a free port)", Content.ContentServer.StartFromOptions);
        Program.Servers["token"] = ("login-token service: [--port N] (default 18090, 0: a free port) [--key KEY]", Token.TokenService.StartFromOptions);
        Program.Servers["game"] = ("game server on 127.0.0.1: [--port N] [--mode answer|refuse|close|reset|split|coalesce|stall|flood|zerolength|unknownid|burst] [--ptcl FILE] [--flood N] [--max-connections N] [--handshake-timeout S] [--idle-timeout S]", Game.GameServer.StartFromOptions);
    }
}
