using Client;
using Engine;
using Engine.Raylib;
using Shell.Launcher;
using Shell.Script;

namespace EndToEnd.Tests;

/// <summary>A whole run in a real window (under Xvfb when there is no display): the launch screen shows the background
/// the layout put in the package, and it is gone once the game has started.</summary>
public sealed class WindowRunTests(PlayWorld world) : IClassFixture<PlayWorld>
{
    private const int W = 640, H = 360;

    /// <summary>The top rows of the laid-out launch background (content/Package/tx_loadingBg.jpg).</summary>
    private static readonly Color32 BackgroundTop = new(0x1B, 0x2A, 0x4A, 0xFF);

    /// <summary>The fill colour of the launch template's progress bar.</summary>
    private static readonly Color32 FillColour = new(0x3F, 0xA4, 0xF0, 0xFF);

    [WindowFact]
    public void TheLaunchScreenThenTheGameScreen()
    {
        var run = world.NewRun();
        var shots = Path.Combine(run.DataPath, "..", "shots");
        using var host = ClientApp.CreateHost(new ClientOptions { DataPath = run.DataPath, PackagePath = run.PackageDir, Width = W, Height = H });
        using var window = WindowHost.TryOpen(host, new WindowOptions { Width = W, Height = H, Title = "e2e", Resizable = false, TargetFrameRate = 0 }, out var error)
            ?? throw new InvalidOperationException(error);
        GameLaunch? launcher = null;
        bool Frames(Func<bool> until)
        {
            var limit = DateTime.UtcNow.AddSeconds(30);
            while (!until())
            {
                if (DateTime.UtcNow > limit || !window.RunFrame())
                {
                    return false;
                }
                launcher ??= GameObject.FindObjectOfType<GameLaunch>();
            }
            return true;
        }

        Assert.True(Frames(() => launcher?.uiLaunch?.img_bg is { Texture: not null } bg && bg.GameObject.ActiveInHierarchy), "the launch background never showed");
        window.RunFrame();
        var launch = Shot(window, Path.Combine(shots, "launch.png"));
        AssertNear(BackgroundTop, At(launch, W / 2, H - 3));

        // While the launcher works, the bar's fill shows the template's fill colour as wide as the progress.
        Assert.True(Frames(() => launcher?.uiLaunch is { ProgressActive: true, ProgressValue: > 0 }), "the progress bar never moved");
        var ui = launcher!.uiLaunch!;
        float value = ui.ProgressValue / 100f;
        var progress = Shot(window, Path.Combine(shots, "progress.png"));
        var area = Engine.UI.RectTransformUtility.ScreenRect((Engine.UI.RectTransform)ui.sl_progressBar!.FillRect!.Parent!);
        int y = (int)area.Center.Y;
        int fill = Enumerable.Range(0, W).Count(x => Near(FillColour, At(progress, x, y), 12));
        Assert.True(Math.Abs(fill - value * area.Width) <= 4, $"at {value:P0} the fill is {fill} pixels wide of {area.Width}");

        Assert.True(Frames(() => ScriptHost.HasInstance && ScriptHost.Instance.HasGameStart), "the game did not start");
        for (int i = 0; i < 3; i++)
        {
            window.RunFrame();
        }
        Assert.Null(launcher!.uiLaunch);
        var game = Shot(window, Path.Combine(shots, "game.png"));
        Assert.False(Near(BackgroundTop, At(game, W / 2, H - 3)), "the launch screen is still drawn after the game start");
    }

    private static Texture2D Shot(WindowHost window, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        window.SaveScreenshot(path);
        var image = Texture2D.FromImageBytes(File.ReadAllBytes(path));
        Assert.NotNull(image);
        return image!;
    }

    /// <summary>The pixel at a point in screen space with y up.</summary>
    private static Color32 At(Texture2D shot, int x, int y) => shot.GetPixel(x, shot.Height - 1 - y);

    private static bool Near(Color32 a, Color32 b, int tolerance = 24) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static void AssertNear(Color32 expected, Color32 actual) => Assert.True(Near(expected, actual), $"expected about {expected}, got {actual}");
}

/// <summary>A test that needs a real window: skipped, with the reason, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.IsDisplayAvailable(out var reason))
        {
            Skip = "Window test skipped: " + reason;
        }
    }

    /// <summary>The test finds windows with xdotool: skipped, with the reason, without it.</summary>
    public bool NeedsXdotool
    {
        get => false;
        init
        {
            if (value && Skip is null && !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdotool"))))
            {
                Skip = "Window test skipped: xdotool is not installed (.ci/run installs it).";
            }
        }
    }
}

/// <summary>The client as a process in a real window: the window manager's close request runs the quit path.</summary>
public sealed class WindowCloseTests(PlayWorld world) : IClassFixture<PlayWorld>
{
    [WindowFact(NeedsXdotool = true)]
    public void ClosingTheWindowRunsTheQuitPathAndExitsCleanly()
    {
        var run = world.NewRun();
        var client = ClientProcess.Start(ClientProcess.Built("src/Client", "Client.dll"),
            "--package", run.PackageDir, "--data", run.DataPath, "--size", "640x360");
        using var _ = client;
        client.WaitForLine("game server time");
        var id = FindWindow(client.Process.Id);
        WindowManagerMessage.RequestClose(id);

        Assert.Equal(0, client.WaitForExit());
        Assert.Contains(client.Lines, l => l.Contains("The window was closed.", StringComparison.Ordinal));
        // The scripts' quit hook ran and its line reached the day's log file, written at shut-down.
        var log = Assert.Single(Directory.GetFiles(run.DataPath, "log-*.txt"));
        var text = File.ReadAllText(log);
        Assert.Contains("GameMain.OnApplicationQuit", text);
        Assert.Contains("The window was closed.", text);
    }

    /// <summary>The X id of the window a process opened (GLFW names the process in _NET_WM_PID).</summary>
    internal static nint FindWindow(int pid)
    {
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var start = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "search", "--onlyvisible", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            {
                start.ArgumentList.Add(a);
            }
            using var p = System.Diagnostics.Process.Start(start)!;
            var first = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            p.WaitForExit();
            if (first is not null)
            {
                return nint.Parse(first, System.Globalization.CultureInfo.InvariantCulture);
            }
            Assert.True(DateTime.UtcNow < limit, "the client's window was not found");
            Thread.Sleep(100);
        }
    }
}
