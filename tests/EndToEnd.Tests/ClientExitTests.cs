using System.Globalization;
using Engine;
using Engine.UI;
using Shell.Launcher;

namespace EndToEnd.Tests;

/// <summary>The client's exit statuses as a process: no usable display, and a start-up that ended in its fatal notice.</summary>
public sealed class ClientExitTests(PlayWorld world) : IClassFixture<PlayWorld>
{
    private const int W = 640, H = 360;

    /// <summary>An X display number that no server on this machine holds.</summary>
    private static string UnusedDisplay() =>
        ":" + Enumerable.Range(150, 500).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            .ToString(CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(false)] // DISPLAY unset
    [InlineData(true)] // DISPLAY names a display nothing answers on
    public void WithoutAUsableDisplayTheClientSaysSoAndExitsWithThree(bool namesDisplay)
    {
        var run = world.NewRun();
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = namesDisplay ? UnusedDisplay() : null, ["WAYLAND_DISPLAY"] = null };
        using var client = ClientProcess.Start(new ClientProcess.StartOptions(environment), ClientProcess.Built("src/Client", "Client.dll"),
            "--package", run.PackageDir, "--data", run.DataPath, "--size", $"{W}x{H}");

        Assert.Equal(3, client.WaitForExit());
        Assert.Contains(client.Lines, l => l.Contains(namesDisplay ? $"DISPLAY={environment["DISPLAY"]} cannot be opened" : "neither DISPLAY nor WAYLAND_DISPLAY is set", StringComparison.Ordinal));
        Assert.Contains(client.Lines, l => l.Contains("Run with --headless", StringComparison.Ordinal));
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
