/*
 * Runs the DebugConsole and ShowFPS components inside a ShellTestHost. Messages reach a console
 * through EngineLog or a direct HandleLog call, and the tests read them back from Logs or
 * VisibleLines. Scripted input and frame timing take effect only when the host is stepped, so each
 * change is followed by a step before its result is checked. GuiSystem's LastPass shows what was
 * drawn.
 */
using Engine;
using Engine.Gui;
using Shell.Tests.Support;
using Shell.Tools;

namespace Shell.Tests.Core;

public class DeveloperToolsTests
{
    [Fact]
    public void TheConsoleKeepsTheNewestThousandMessagesAndFoldsOnlyNeighbours()
    {
        using var t = new ShellTestHost();
        var console = new GameObject("c").AddComponent<DebugConsole>();
        // One message more than the limit of 1000, so m0 is pushed out and m1 becomes the first.
        for (int i = 0; i < 1001; i++)
        {
            EngineLog.Log("m" + i);
        }
        Assert.Equal(1000, console.Logs.Count);
        Assert.Equal("m1", console.Logs[0].message);

        // A console collects only what is logged after it is added: this one ends with 5 lines,
        // not 1005. Folding turns a, a, a, b, a into a, b, a, because b separates the last a from
        // the others. It changes only the view, so switching it off brings all five back.
        var fresh = new GameObject("d").AddComponent<DebugConsole>();
        EngineLog.Log("a"); EngineLog.Log("a"); EngineLog.Log("a"); EngineLog.Log("b"); EngineLog.Log("a");
        fresh.Collapse = true;
        Assert.Equal(new[] { "a", "b", "a" }, fresh.VisibleLines().Select(l => l.Text));
        fresh.Collapse = false;
        Assert.Equal(5, fresh.VisibleLines().Count());
    }

    [Fact]
    public void ExceptionsShowTheirStackTraceInItalicsAndColoursFollowTheType()
    {
        using var t = new ShellTestHost();
        var console = new GameObject("c").AddComponent<DebugConsole>();
        // HandleLog is called directly so that the stack text is a known string.
        console.HandleLog("boom", "at X", LogType.Exception);
        console.HandleLog("careful", "", LogType.Warning);
        var lines = console.VisibleLines().ToList();
        Assert.Equal("boom\n<i><color=while>at X</color></i>", lines[0].Text);
        Assert.Equal(Color.Red, lines[0].Colour);
        Assert.Equal(Color.Yellow, lines[1].Colour);
    }

    [Fact]
    public void WorkerThreadMessagesDoNotReachTheConsoleAndTheKeyAndButtonToggleIt()
    {
        using var t = new ShellTestHost();
        t.Host.ScreenState.Width = 1280;
        t.Host.ScreenState.Height = 1280;
        var input = new ScriptedInput();
        InputSystem.Of(t.Host).Source = input;
        var console = new GameObject("c").AddComponent<DebugConsole>();
        var worker = new Thread(() => EngineLog.Log("from worker"));
        worker.Start();
        // The worker has finished before the frames run, so a message passed on late would still
        // have two frames in which to show up.
        worker.Join();
        t.Steps(2);
        Assert.DoesNotContain(console.Logs, l => l.message == "from worker");

        // Key down and key up each get their own frame, and the console must be open after the
        // pair.
        input.KeyDown((KeyCode)96);
        t.Step();
        input.KeyUp((KeyCode)96);
        t.Step();
        Assert.True(console.Shown);
        Assert.Contains(GuiSystem.Of(t.Host).LastPass, e => e.Kind == "window" && e.Text == "Console");

        // The "Console" button: 300 x 100 at the top centre of a 1280-pixel-high screen.
        input.Move(640, 1280 - 50);
        // The pointer is at half of the 1280 width and 50 below the top edge, the middle of a
        // 100-high button, with y counted from the bottom. Press and release again take one frame
        // each.
        input.Press();
        t.Step();
        input.Release();
        t.Step();
        Assert.False(console.Shown);
    }

    /// <summary>
    /// Sizes are given in kilobytes and the unit changes in steps of 1024: 2048 / 1024 = 2.00MB. MB
    /// and GB have two fixed decimals, while KB shows only the decimals it needs.
    /// </summary>
    [Theory]
    [InlineData(512f, "512KB")]
    [InlineData(2048f, "2.00MB")]
    [InlineData(3f * 1048576, "3.00GB")]
    [InlineData(0f, "0KB")]
    [InlineData(1.5f, "1.5KB")]
    public void SizeTexts(float kb, string expected) => Assert.Equal(expected, ShowFPS.SizeText(kb));

    [Fact]
    public void TheOverlayMeasuresHalfASecondAfterItBecomesActiveThenEveryHalfSecond()
    {
        using var t = new ShellTestHost();
        var fps = new GameObject("f").AddComponent<ShowFPS>();
        t.Steps(4, 0.1);       // 0.4 s: not yet
        Assert.Equal(0f, fps.Fps);
        t.Steps(2, 0.1);       // past 0.5 s
        // Frames of 0.1 s mean 1 / 0.1 = 10 frames a second; the range allows for rounding in the
        // summed times.
        Assert.InRange(fps.Fps, 9f, 11f);
        Assert.Equal("0KB", fps.TotalMemory);   // no phone activity on the desktop
        float first = fps.Fps;
        // 11 * 0.05 = 0.55 s, enough for the next half-second measurement, now near 1 / 0.05 = 20.
        t.Steps(11, 0.05);
        Assert.InRange(fps.Fps, 19f, 21f);
        Assert.NotEqual(first, fps.Fps);
        t.Step();
        Assert.Contains(GuiSystem.Of(t.Host).LastPass, e => e.Text.StartsWith("FPS:", StringComparison.Ordinal));
    }
}
