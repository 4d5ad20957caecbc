/*
 * Runs the built DevServer as a separate process and judges it from outside: by exit status,
 * output lines, child processes and whether its ports still take connections. Tests that need a
 * live game call StartPlay and then Playing, which blocks until the client is in the game and
 * returns the ports; they then send a signal and check what is left. The runs share nothing but
 * the work folder, which belongs to one test case and is removed in Dispose.
 */
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>The play command as a process: a signal sent to it alone reaches the client, which quits, and then the
/// servers stop; killed outright, the client goes with it; one run at a time per work folder; a work folder that cannot
/// be written is said so.</summary>
public sealed partial class PlayCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases meet in one folder. It is
    /// not created here: the help test checks that it stays absent.
    /// </summary>
    private readonly string _work = Path.Combine(Path.GetTempPath(), "e2e-play-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // The work folder test with an empty name puts a plain file at this path, which
            // Directory.Delete would not remove.
            if (File.Exists(_work))
            {
                File.Delete(_work);
            }
            else
            {
                // After a run that wrote nothing the folder is missing; the
                // DirectoryNotFoundException this raises is an IOException and is swallowed below.
                Directory.Delete(_work, true);
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Group 1 is the content port and group 2 the game port; both must stand on the same output
    /// line, since the dot does not match a line break.
    /// </summary>
    [GeneratedRegex(@"content http://127\.0\.0\.1:(\d+)/.*game 127\.0\.0\.1:(\d+)")]
    private static partial Regex Ports();

    private ClientProcess StartPlay(ClientProcess.StartOptions? options = null, bool namesContent = true)
    {
        var args = new List<string> { "play", "--client", ClientProcess.Built("src/Client", "Client.dll") };
        if (namesContent)
        {
            args.AddRange(["--content", PlayWorld.RepoContent()]);
        }
        // What follows the bare "--" is meant for the client, so play's own options, --content
        // among them, have to be added before it.
        args.AddRange(["--work", _work, "--", "--headless"]);
        return ClientProcess.Start(options ?? new ClientProcess.StartOptions(), ClientProcess.Built("tools/DevServer", "DevServer.dll"), [.. args]);
    }

    /// <summary>Waits until the game runs; answers the content and game ports.</summary>
    private static string[] Playing(ClientProcess play)
    {
        var ports = Ports().Match(play.WaitForLine("play: content"));
        Assert.True(ports.Success);
        // The ports are announced before the client is in the game; this later line shows that it
        // got there.
        play.WaitForLine("game server time");
        return [ports.Groups[1].Value, ports.Groups[2].Value];
    }

    private static void AssertClosed(IEnumerable<string> ports)
    {
        foreach (var port in ports)
        {
            using var tcp = new TcpClient();
            // Assert.Throws wants exactly a SocketException, which a refused connection gives; a
            // port still served would connect and fail the test.
            Assert.Throws<SocketException>(() => tcp.Connect("127.0.0.1", int.Parse(port)));
        }
    }

    private static void AssertNoStackTrace(ClientProcess p) =>
        Assert.DoesNotContain(p.Lines, l => l.StartsWith("   at ", StringComparison.Ordinal) || l.Contains("Unhandled exception", StringComparison.Ordinal));

    [Theory]
    [InlineData(15, false)] // SIGTERM: kill <pid>
    [InlineData(2, false)] // SIGINT to the play process alone
    [InlineData(2, true)] // the same from a background job, which starts with SIGINT ignored
    public void ASignalToPlayAloneStopsTheClientAndTheServers(int signal, bool sigintIgnored)
    {
        using var play = StartPlay(new ClientProcess.StartOptions(SigintIgnored: sigintIgnored));
        var ports = Playing(play);
        // Read before the signal, because /proc no longer lists the children once play has ended.
        var clients = ClientProcess.Children(play.Process.Id);
        Assert.Single(clients);

        ClientProcess.Signal(play.Process.Id, signal);
        // The shell's convention for death by signal: 128 + 15 gives 143 for SIGTERM, 128 + 2
        // gives 130 for SIGINT.
        Assert.Equal(128 + signal, play.WaitForExit());
        // Checked without a grace period: play must not exit before its client has.
        Assert.False(ClientProcess.IsRunning(clients[0]), "the client still runs");
        Assert.Contains(play.Lines, l => l.Contains("GameMain.OnApplicationQuit", StringComparison.Ordinal));
        Assert.Contains(play.Lines, l => l.Contains($"the client ended with status {128 + signal}", StringComparison.Ordinal));
        AssertClosed(ports);
    }

    [Fact]
    public void KilledOutrightFromAnotherFolderPlayTakesTheClientAndTheServersWithIt()
    {
        // Started elsewhere and without --content, play finds the sample content from its own folder.
        var elsewhere = Directory.CreateTempSubdirectory("e2e-elsewhere-").FullName;
        try
        {
            using var play = StartPlay(new ClientProcess.StartOptions(WorkingDirectory: elsewhere), namesContent: false);
            var ports = Playing(play);
            var client = Assert.Single(ClientProcess.Children(play.Process.Id));

            // SIGKILL cannot be handled, so play gets no chance to stop anything. The client has
            // to notice the loss itself, which is why it is polled for up to 20 seconds below.
            ClientProcess.Signal(play.Process.Id, 9);
            Assert.Equal(137, play.WaitForExit());
            var limit = DateTime.UtcNow.AddSeconds(20);
            while (ClientProcess.IsRunning(client) && DateTime.UtcNow < limit)
            {
                Thread.Sleep(100);
            }
            Assert.False(ClientProcess.IsRunning(client), "the client still runs after play was killed");
            AssertClosed(ports);
            var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(_work, "data"), "log-*.txt")));
            Assert.Contains("is gone; quitting", log, StringComparison.Ordinal);
            Assert.Contains("GameMain.OnApplicationQuit", log, StringComparison.Ordinal);
        }
        finally
        {
            // The using inside the try has disposed play by now, so its working folder is removed
            // after the process is gone.
            Directory.Delete(elsewhere, true);
        }
    }

    [Fact]
    public void ASecondPlayOnTheSameFolderSaysAnotherRunsAndLeavesTheFirstAlone()
    {
        using var first = StartPlay();
        Playing(first);
        // Noted while the first run is alive, so that its survival shows the second run did not
        // clear the data folder.
        var log = Assert.Single(Directory.GetFiles(Path.Combine(_work, "data"), "log-*.txt"));

        using (var second = StartPlay())
        {
            Assert.Equal(5, second.WaitForExit());
            Assert.Contains(second.Lines, l => l.Contains("another play is running on " + _work, StringComparison.Ordinal));
        }
        Assert.True(File.Exists(log), "the second run deleted the first run's log");
        Assert.False(first.Process.HasExited, "the second run stopped the first");

        ClientProcess.Signal(first.Process.Id, 15);
        Assert.Equal(143, first.WaitForExit());
        // The lock went with the first run.
        using var third = StartPlay();
        Playing(third);
    }

    [Fact]
    public void HelpListsPlaysOwnOptionsAndTheClientsAndStartsNothing()
    {
        using var play = ClientProcess.Start(ClientProcess.Built("tools/DevServer", "DevServer.dll"),
            "play", "--client", ClientProcess.Built("src/Client", "Client.dll"), "--work", _work, "--", "--headless", "--help");

        Assert.Equal(0, play.WaitForExit());
        // The client's usage comes from the client itself, after play's own.
        play.WaitForLine("usage: Client ");
        var lines = play.Lines.ToList();
        // FindIndex answers -1 for a missing line. A missing play usage fails the ">= 0" pattern;
        // a missing client usage fails the comparison, as with own at 0, where 0 < -1 is false.
        Assert.True(lines.FindIndex(l => l.StartsWith("usage: ./play [--work DIR]", StringComparison.Ordinal)) is >= 0 and var own
            && own < lines.FindIndex(l => l.StartsWith("usage: Client ", StringComparison.Ordinal)), string.Join('\n', lines));
        Assert.Contains(lines, l => l.TrimStart().StartsWith("--work DIR", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("PLAY_KEEP_DATA=1", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("play: content", StringComparison.Ordinal));
        Assert.False(Directory.Exists(_work) || File.Exists(_work), "help wrote the work folder");
    }

    [Theory]
    [InlineData("")] // the work folder itself is a file
    [InlineData("data")]
    [InlineData("www")]
    [InlineData("package")]
    public void AWorkFolderThatCannotBeWrittenIsSaid(string fileInPlace)
    {
        // A file where a folder must go stops writes for root too, where permissions would not.
        if (fileInPlace.Length > 0)
        {
            Directory.CreateDirectory(_work);
        }
        // An empty name leaves the work folder's own path, so the file takes the folder's place;
        // "data" gives a file inside the folder created above.
        var blocked = Path.Combine(_work, fileInPlace).TrimEnd(Path.DirectorySeparatorChar);
        File.WriteAllText(blocked, "in the way");

        using var play = StartPlay();
        Assert.Equal(6, play.WaitForExit());
        // The message must name the blocked path as well as the work folder. With an empty name
        // they are the same path, so the second condition adds nothing there.
        Assert.Contains(play.Lines, l => l.StartsWith($"play: the work folder {_work} cannot be written: ", StringComparison.Ordinal) && l.Contains(blocked, StringComparison.Ordinal));
        AssertNoStackTrace(play);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGameServerFromAnotherFolderFindsTheSampleOrSaysWhatToPass(bool missingFile)
    {
        var elsewhere = Directory.CreateTempSubdirectory("e2e-elsewhere-").FullName;
        try
        {
            // Three servers joined by "+" in one process. The fresh folder holds no ptcl.json, so
            // the game server cannot start, and the whole process must end rather than run on with
            // the other two.
            var args = missingFile
                ? new[] { "content", "--folder", elsewhere, "+", "game", "--port", "0", "--ptcl", Path.Combine(elsewhere, "ptcl.json"), "+", "token", "--port", "0" }
                : ["game", "--port", "0"];
            using var server = ClientProcess.Start(new ClientProcess.StartOptions(WorkingDirectory: elsewhere), ClientProcess.Built("tools/DevServer", "DevServer.dll"), args);
            if (missingFile)
            {
                Assert.Equal(2, server.WaitForExit());
                Assert.Contains(server.Lines, l => l.StartsWith("game: ", StringComparison.Ordinal) && l.Contains("pass --ptcl FILE", StringComparison.Ordinal));
                AssertNoStackTrace(server);
                return;
            }
            Assert.Contains(Path.Combine(PlayWorld.RepoContent(), "Config", "ptcl.json"), server.WaitForLine("game server: 127.0.0.1:"), StringComparison.Ordinal);
            ClientProcess.Signal(server.Process.Id, 15);
            // A server run by itself ends with 0 on SIGTERM, unlike play, which answers 143.
            Assert.Equal(0, server.WaitForExit());
        }
        finally
        {
            Directory.Delete(elsewhere, true);
        }
    }
}
