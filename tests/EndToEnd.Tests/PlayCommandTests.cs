using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>The play command as a process: a signal sent to it alone reaches the client, which quits, and then the servers stop.</summary>
public sealed partial class PlayCommandTests : IDisposable
{
    private readonly string _work = Path.Combine(Path.GetTempPath(), "e2e-play-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_work, true);
        }
        catch (IOException)
        {
        }
    }

    [GeneratedRegex(@"content http://127\.0\.0\.1:(\d+)/.*game 127\.0\.0\.1:(\d+)")]
    private static partial Regex Ports();

    [Theory]
    [InlineData(15)] // SIGTERM: kill <pid>
    [InlineData(2)] // SIGINT to the play process alone
    public void ASignalToPlayAloneStopsTheClientAndTheServers(int signal)
    {
        var play = ClientProcess.Start(ClientProcess.Built("tools/DevServer", "DevServer.dll"), "play",
            "--client", ClientProcess.Built("src/Client", "Client.dll"), "--content", PlayWorld.RepoContent(), "--work", _work, "--", "--headless");
        using var _ = play;
        var ports = Ports().Match(play.WaitForLine("play: content"));
        Assert.True(ports.Success);
        play.WaitForLine("game server time");
        var clients = ClientProcess.Children(play.Process.Id);
        Assert.Single(clients);

        ClientProcess.Signal(play.Process.Id, signal);
        Assert.Equal(128 + signal, play.WaitForExit());
        Assert.False(ClientProcess.IsRunning(clients[0]), "the client still runs");
        Assert.Contains(play.Lines, l => l.Contains("GameMain.OnApplicationQuit", StringComparison.Ordinal));
        Assert.Contains(play.Lines, l => l.Contains($"the client ended with status {128 + signal}", StringComparison.Ordinal));
        foreach (var port in new[] { ports.Groups[1].Value, ports.Groups[2].Value })
        {
            using var tcp = new TcpClient();
            Assert.Throws<SocketException>(() => tcp.Connect("127.0.0.1", int.Parse(port)));
        }
    }
}
