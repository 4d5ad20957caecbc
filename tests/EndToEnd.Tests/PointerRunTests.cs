/*
 * Plays the sample game through a real window with xdotool sending the input, so a click or a
 * wheel notch comes in through the window system instead of a direct call on a button. Frames
 * advance only when the test asks for one, so each pointer command falls between frames and is
 * picked up by the next ones. Positions come from the UI's own rectangles, converted to window
 * pixels.
 */
using System.Diagnostics;
using System.Globalization;
using Client;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Shell.Script;

namespace EndToEnd.Tests;

/// <summary>The sample game in a real window played with a pointer driver (xdotool), as a desktop user plays it: a fast
/// click on "Enter" logs in, and a wheel notch moves the role list by about a row.</summary>
public sealed class PointerRunTests(PlayWorld world) : IClassFixture<PlayWorld>
{
    private const int W = 640, H = 360;

    private static string Xdo(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            // Each argument goes in separately, so a window title with spaces needs no quoting.
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        // Reading to the end comes before the wait: the other way round, a full pipe could block
        // both processes.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed");
        Thread.Sleep(30);
        return output.Trim();
    }

    private static IEnumerable<T> All<T>(EngineHost host) where T : class =>
        host.Scenes.ActiveScene.RootObjects.Concat(host.Scenes.PersistentScene.RootObjects).SelectMany(r => r.GetComponentsInChildren<T>(false));

    private static void PointAt(string id, RectTransform rt)
    {
        // The UI counts y up from the bottom and the window down from the top, so with H at 360 a
        // centre at y 100 is sent as 260.
        var c = RectTransformUtility.ScreenRect(rt).Center;
        Xdo("mousemove", "--window", id, ((int)c.X).ToString(CultureInfo.InvariantCulture), ((int)(H - c.Y)).ToString(CultureInfo.InvariantCulture));
    }

    [WindowFact(NeedsXdotool = true)]
    public void AFastClickLogsInAndAWheelNotchMovesTheRoleListByAboutARow()
    {
        var run = world.NewRun();
        var title = "e2e pointer " + Guid.NewGuid().ToString("N")[..8];
        using var host = ClientApp.CreateHost(new ClientOptions { DataPath = run.DataPath, PackagePath = run.PackageDir, Width = W, Height = H });
        using var window = WindowHost.TryOpen(host, new WindowOptions { Width = W, Height = H, Title = title, Resizable = false, TargetFrameRate = 0 }, out var error)
            ?? throw new InvalidOperationException(error);
        // Tests the condition before each frame; false means that the time ran out or the window
        // stopped running.
        bool Frames(Func<bool> until, double seconds = 30)
        {
            var limit = DateTime.UtcNow.AddSeconds(seconds);
            while (!until())
            {
                if (DateTime.UtcNow > limit || !window.RunFrame())
                {
                    return false;
                }
            }
            return true;
        }
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                window.RunFrame();
            }
        }

        Button? enter = null;
        // The condition also stores the button it finds, so enter is set whenever this passes.
        Assert.True(Frames(() => ScriptHost.HasInstance && ScriptHost.Instance.HasGameStart
            && (enter = All<Button>(host).FirstOrDefault(b => b.GameObject.Name == "Enter")) is not null), "the login screen never showed");
        var id = Xdo("search", "--onlyvisible", "--name", "^" + title + "$").Split('\n')[0];
        Run(3);
        PointAt(id, enter!.RectTransform);
        Run(3);
        // Press and release back to back: the next frame's poll reads both.
        Xdo("click", "1");
        ScrollRect? list = null;
        Assert.True(Frames(() => (list = All<ScrollRect>(host).FirstOrDefault()) is { Content.ChildCount: >= 10 }), "the fast click on Enter did not open the game screen with its roles");

        var content = list!.Content!;
        var rows = Enumerable.Range(0, content.ChildCount).Select(i => (RectTransform)content.GetChild(i)).Where(r => r.GameObject.ActiveSelf).ToArray();
        // Anchored y falls from row to row, so rows at 0 and -40 give a pitch of 40.
        float pitch = rows[0].AnchoredPosition.Y - rows[1].AnchoredPosition.Y;
        Run(5);
        PointAt(id, list.RectTransform);
        Run(3);
        float before = content.AnchoredPosition.Y;
        // Button 5 is a notch down, which raises the content's y; a move the wrong way fails the
        // check below.
        Xdo("click", "5");
        Run(10);
        float moved = content.AnchoredPosition.Y - before;
        Assert.True(Math.Abs(moved - pitch) <= pitch * 0.25f, $"a wheel notch moved the list by {moved} units; a row is {pitch}");
    }
}
