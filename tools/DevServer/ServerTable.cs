namespace DevServer;

/// <summary>The one place that lists the servers (one line each).</summary>
internal static class ServerTable
{
    public static void RegisterAll()
    {
        Program.Servers["content"] = ("serves a folder over HTTP: --folder DIR [--port N] (0 or none: a free port)", Content.ContentServer.StartFromOptions);
    }
}
