using System.Globalization;
using Engine;
using Engine.UI;
using Shell.Launcher;

namespace EndToEnd.Tests;

/// <summary>The client's exit statuses as a process: no usable display, and a start-up that ended in its fatal notice.</summary>
public sealed class ClientExitTests(PlayWorld world) : IClassFixture<PlayWorld>
{
    private const int W = 640, H = 360;

    /// <summary>An X display number from <paramref name="from"/> on that no server on this machine holds.</summary>
    private static string UnusedDisplay(int from = 150) =>
        ":" + Enumerable.Range(from, 500).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            .ToString(CultureInfo.InvariantCulture);

    /// <summary>Which display variables a run has, and what its message must say.</summary>
    public sealed record NoDisplay(string Name, string? Display, string? Wayland, string Says)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<NoDisplay> NoDisplays()
    {
        var unused = UnusedDisplay();
        return new()
        {
            new NoDisplay("neither set", null, null, "neither DISPLAY nor WAYLAND_DISPLAY is set"),
            new NoDisplay("DISPLAY names a display nothing answers on", unused, null, $"DISPLAY={unused} cannot be opened"),
            // The window library speaks X11 only: a Wayland socket alone gives it nothing to open.
            new NoDisplay("only WAYLAND_DISPLAY set", null, "wayland-9", "No X display: DISPLAY is not set"),
            new NoDisplay("WAYLAND_DISPLAY set and DISPLAY unanswered", unused, "wayland-9", $"DISPLAY={unused} cannot be opened"),
        };
    }

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void WithoutAUsableDisplayTheClientSaysSoAndExitsWithThree(NoDisplay c)
    {
        var run = world.NewRun();
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = c.Display, ["WAYLAND_DISPLAY"] = c.Wayland };
        using var client = ClientProcess.Start(new ClientProcess.StartOptions(environment), ClientProcess.Built("src/Client", "Client.dll"),
            "--package", run.PackageDir, "--data", run.DataPath, "--size", $"{W}x{H}");

        Assert.Equal(3, client.WaitForExit());
        Assert.Contains(client.Lines, l => l.Contains(c.Says, StringComparison.Ordinal));
        Assert.Contains(client.Lines, l => l.Contains("Run with --headless", StringComparison.Ordinal));
    }

    [XvfbFact]
    public void AnXServerWithoutOpenGlIsNoWindowWithTheLibrarysReasonAndStatusThree()
    {
        var run = world.NewRun();
        using var server = BareXServer.Start();
        using var client = ClientProcess.Start(new ClientProcess.StartOptions(new Dictionary<string, string?> { ["DISPLAY"] = server.Display }),
            ClientProcess.Built("src/Client", "Client.dll"), "--package", run.PackageDir, "--data", run.DataPath, "--size", $"{W}x{H}");

        // Not a crash (139): the library's start is tried before the window is asked for.
        Assert.Equal(3, client.WaitForExit(120));
        Assert.Contains(client.Lines, l => l.StartsWith("No window: the display gave no window with an OpenGL 3.3 context: ", StringComparison.Ordinal)
            && l.Contains("GLX", StringComparison.Ordinal));
        Assert.Contains(client.Lines, l => l.Contains("Run with --headless", StringComparison.Ordinal));
    }

    [Fact]
    public void AHeadlessStartThatEndsInAFatalNoticeQuitsAtOnceWithFourAndLogsTheNotice()
    {
        var run = world.NewRun();
        File.AppendAllText(Path.Combine(run.PackageDir, "settings"), "start_up_url=http://127.0.0.1:9/\n");
        // The time limit only keeps a regressed client from running on: it would end with 124.
        using var client = ClientProcess.Start(ClientProcess.Built("src/Client", "Client.dll"),
            "--headless", "--time-limit", "600", "--package", run.PackageDir, "--data", run.DataPath);

        Assert.Equal(GameLaunch.FatalExitCode, client.WaitForExit(660));
        Assert.Contains(client.Lines, l => l.Contains(
            $"Quitting: the headless run has no one to answer its fatal notice \"{GameLaunch.FatalTitle}\": {GameLaunch.ConfigFailedMessage}", StringComparison.Ordinal));
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(run.DataPath, "log-*.txt")));
        Assert.Contains("The start-up failed: " + GameLaunch.ConfigFailedMessage, log, StringComparison.Ordinal);
        Assert.DoesNotContain("time limit", string.Join('\n', client.Lines), StringComparison.Ordinal);
    }

    [WindowFact(NeedsXdotool = true)]
    public void ClosingTheWindowOverAFatalNoticeIsAFailedStart()
    {
        var run = world.NewRun();
        File.AppendAllText(Path.Combine(run.PackageDir, "settings"), "start_up_url=http://127.0.0.1:9/\n");
        using var client = ClientProcess.Start(ClientProcess.Built("src/Client", "Client.dll"),
            "--package", run.PackageDir, "--data", run.DataPath, "--size", $"{W}x{H}");
        client.WaitForLine("The start-up failed: " + GameLaunch.ConfigFailedMessage);
        WindowManagerMessage.RequestClose(WindowCloseTests.FindWindow(client.Process.Id));

        Assert.Equal(GameLaunch.FatalExitCode, client.WaitForExit());
        Assert.Contains(client.Lines, l => l.Contains("The window was closed over the start-up's fatal notice.", StringComparison.Ordinal));
    }

    /// <summary>Runs where an X server of the test's own can be started.</summary>
    public sealed class XvfbFactAttribute : FactAttribute
    {
        public XvfbFactAttribute()
        {
            if (FindProgram("Xvfb") is null)
            {
                Skip = "Skipped: Xvfb is not installed (.ci/run installs it).";
            }
        }
    }

    [Fact]
    public void TwoInterruptsQuitOnceWithTheFirstOnesStatus()
    {
        // Ctrl+C reaches both play and the client, and play hands its own copy on: the client gets two.
        var run = world.NewRun();
        using var client = ClientProcess.Start(ClientProcess.Built("src/Client", "Client.dll"),
            "--headless", "--package", run.PackageDir, "--data", run.DataPath);
        client.WaitForLine("game server time");
        ClientProcess.Signal(client.Process.Id, 2);
        ClientProcess.Signal(client.Process.Id, 2);

        Assert.Equal(130, client.WaitForExit());
        Assert.Single(client.Lines, l => l.Contains("Quitting on signal SIGINT.", StringComparison.Ordinal));
        Assert.Single(client.Lines, l => l.Contains("GameMain.OnApplicationQuit", StringComparison.Ordinal));
    }

    private static string? FindProgram(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Where(d => d.Length > 0).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>An X server of its own without the GLX extension: X answers, but no OpenGL window can be made.</summary>
    private sealed class BareXServer : IDisposable
    {
        private readonly System.Diagnostics.Process _process;

        private BareXServer(System.Diagnostics.Process process, string display)
        {
            _process = process;
            Display = display;
        }

        public string Display { get; }

        public static BareXServer Start()
        {
            // Numbers apart from those the no-display cases name.
            var display = UnusedDisplay(700);
            var start = new System.Diagnostics.ProcessStartInfo(FindProgram("Xvfb")!) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { display, "-screen", "0", "640x480x24", "-extension", "GLX", "-nolisten", "tcp", "-ac" })
            {
                start.ArgumentList.Add(a);
            }
            var process = System.Diagnostics.Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var server = new BareXServer(process, display);
            // Ready once its socket is there; the deadline is only a safety net.
            var socket = $"/tmp/.X11-unix/X{display[1..]}";
            var limit = DateTime.UtcNow.AddSeconds(120);
            while (!File.Exists(socket))
            {
                if (process.HasExited || DateTime.UtcNow > limit)
                {
                    server.Dispose();
                    Assert.Fail($"Xvfb {display} did not start");
                }
                Thread.Sleep(50);
            }
            return server;
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited)
                {
                    // Asked, not killed: it removes its socket and lock file as it ends.
                    ClientProcess.Signal(_process.Id, 15);
                    if (!_process.WaitForExit(30_000))
                    {
                        _process.Kill();
                    }
                }
            }
            catch (InvalidOperationException)
            {
            }
            _process.Dispose();
        }
    }

    [WindowFact(NeedsXdotool = true)]
    public void AFatalNoticesButtonQuitsWithFour()
    {
        var run = world.NewRun();
        // Nothing listens on the discard port: the start-up configuration cannot be fetched.
        File.AppendAllText(Path.Combine(run.PackageDir, "settings"), "start_up_url=http://127.0.0.1:9/\n");
        var button = NoticeButtonCentre(run);

        using var client = ClientProcess.Start(ClientProcess.Built("src/Client", "Client.dll"),
            "--package", run.PackageDir, "--data", run.DataPath, "--size", $"{W}x{H}");
        client.WaitForLine("The start-up failed: " + GameLaunch.ConfigFailedMessage);
        var id = WindowCloseTests.FindWindow(client.Process.Id).ToString(CultureInfo.InvariantCulture);
        Thread.Sleep(300); // a few frames with the notice drawn
        Xdo("mousemove", "--window", id, ((int)button.X).ToString(CultureInfo.InvariantCulture), ((int)(H - button.Y)).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(200);
        Xdo("click", "1");

        Assert.Equal(GameLaunch.FatalExitCode, client.WaitForExit());
    }

    /// <summary>Where the fatal notice's button lies on a screen of the window's size: the same start-up run headless.</summary>
    private static System.Numerics.Vector2 NoticeButtonCentre(PlayRun run)
    {
        var data = Path.Combine(run.DataPath, "..", "layout-probe");
        using var host = Client.ClientApp.CreateHost(new Client.ClientOptions { Headless = true, DataPath = data, PackagePath = run.PackageDir, Width = W, Height = H });
        var limit = DateTime.UtcNow.AddSeconds(30);
        GameLaunch? launcher = null;
        while ((launcher ??= GameObject.FindObjectOfType<GameLaunch>()) is not { StartUpFailed: true })
        {
            Assert.True(DateTime.UtcNow < limit, "the start-up did not fail");
            host.RunFrame();
            Thread.Sleep(1);
        }
        host.RunFrame();
        return RectTransformUtility.ScreenRect(UINoticeTip.Instance.buttonTwo!.RectTransform).Center;
    }

    private static void Xdo(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = System.Diagnostics.Process.Start(start)!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed");
    }
}
