/*
 * Checks the notice dialog and the launch screen without a window, by stepping a test host frame
 * by frame. Dialog tests bind a fresh template instance to the UINoticeTip singleton through
 * Notice, show a layout, then click by slot, by simulated pointer or from Lua. The state they
 * follow is the static LastClickIndex, which is -1 while an answer is pending, together with
 * isDone, IsShowing and the dialog object's active flag. The remaining tests attach UILaunch to
 * its template and check the bound parts, the bar's scale and the hidden background.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Shell.Launcher;
using Shell.Tests.Support;
using Slot = Shell.Launcher.UINoticeTip.Slot;

namespace Shell.Tests.Launcher;

public sealed class LaunchUiTests : IDisposable
{
    private readonly ShellTestHost _t = new();
    private readonly Canvas _canvas;

    public LaunchUiTests()
    {
        // Registered before any test body runs, because Instance loads its templates from the
        // built-in resources.
        LauncherResources.RegisterBuiltins();
        _canvas = Canvas.Create("UIRoot", StartScene.ReferenceResolution);
    }

    public void Dispose() => _t.Dispose();

    private GameObject Instance(string path) => EngineObject.Instantiate(BuiltinResources.Load<GameObject>(path)!, _canvas.Transform);

    /// <summary>
    /// Binds a new dialog to the singleton. Tests that need a bound dialog start here; the one for
    /// an unbound dialog takes Instance directly.
    /// </summary>
    private UINoticeTip Notice()
    {
        var notice = UINoticeTip.Instance;
        notice.UIGameObject = Instance(GameLaunch.noticeTipTemplatePath);
        return notice;
    }

    /// <summary>
    /// Enum.GetValues returns the slots sorted by value, so expected arrays must list them in the
    /// order Left, Middle, Right.
    /// </summary>
    private static Slot[] Shown(UINoticeTip n) => Enum.GetValues<Slot>().Where(n.IsButtonShown).ToArray();

    [Fact]
    public void ANewlySetDialogStartsHiddenWithNoClickRecorded()
    {
        var n = Notice();
        Assert.False(n.UIGameObject!.ActiveSelf);
        Assert.Empty(Shown(n));
        Assert.Equal(0, UINoticeTip.LastClickIndex);
        // With nothing asked yet the index is 0 rather than -1, so the dialog already counts as
        // done.
        Assert.True(n.isDone);
        Assert.Equal(0f, n.progress);
    }

    [Fact]
    public void ShowingBeforeADialogIsSetLogsAndShowsNothing()
    {
        var n = UINoticeTip.Instance;
        bool called = false;
        n.ShowOneButtonTip("t", "c", "ok", () => called = true);
        Assert.Equal(["You should set UIGameObject first!"], _t.Errors);
        Assert.False(n.IsShowing);
        // Without a bound object isDone stays false, and the callback passed to the failed call is
        // not kept: the later click does not run it.
        Assert.False(n.isDone);
        n.Click(Slot.Middle);
        Assert.False(called);
    }

    /// <summary>
    /// The recorded index is the button's position among those shown, counted from the left, not
    /// the slot's own number. Middle therefore records 0 when alone and 1 among three, while Right
    /// records 1 of two and 2 of three.
    /// </summary>
    public static TheoryData<int, Slot, int> Layouts => new()
    {
        // buttons, clicked slot, recorded index
        { 1, Slot.Middle, 0 },
        { 2, Slot.Left, 0 },
        { 2, Slot.Right, 1 },
        { 3, Slot.Left, 0 },
        { 3, Slot.Middle, 1 },
        { 3, Slot.Right, 2 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EachLayoutShowsItsButtonsAndAClickRecordsItsIndexThenHides(int buttons, Slot clicked, int expectedIndex)
    {
        var n = Notice();
        var calls = new List<string>();
        switch (buttons)
        {
            case 1:
                n.ShowOneButtonTip("Tiêu đề", "Nội dung", "Chắc chắn", () => calls.Add("one"));
                Assert.Equal([Slot.Middle], Shown(n));
                Assert.Equal("Chắc chắn", n.ButtonLabel(Slot.Middle));
                break;
            case 2:
                n.ShowTwoButtonTip("Tiêu đề", "Nội dung", "A", "B", () => calls.Add("A"), () => calls.Add("B"));
                Assert.Equal([Slot.Left, Slot.Right], Shown(n));
                Assert.Equal(["A", "B"], new[] { n.ButtonLabel(Slot.Left), n.ButtonLabel(Slot.Right) });
                break;
            default:
                n.ShowThreeButtonTip("Tiêu đề", "Nội dung", "A", "B", "C", () => calls.Add("A"), () => calls.Add("B"), () => calls.Add("C"));
                Assert.Equal([Slot.Left, Slot.Middle, Slot.Right], Shown(n));
                Assert.Equal(["A", "B", "C"], new[] { n.ButtonLabel(Slot.Left), n.ButtonLabel(Slot.Middle), n.ButtonLabel(Slot.Right) });
                break;
        }
        Assert.Equal("Tiêu đề", n.Title);
        Assert.Equal("Nội dung", n.Content);
        Assert.True(n.IsShowing);
        Assert.True(n.UIGameObject!.ActiveSelf);
        // Showing a dialog resets the index to -1, which marks the question as unanswered and
        // keeps isDone false until a click.
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
        Assert.False(n.isDone);

        n.Click(clicked);
        Assert.Single(calls);
        Assert.Equal(expectedIndex, UINoticeTip.LastClickIndex);
        Assert.False(n.IsShowing);
        Assert.False(n.UIGameObject.ActiveSelf);
        Assert.Empty(Shown(n));
        Assert.True(n.isDone);

        n.Click(clicked); // the handlers went with the click
        Assert.Single(calls);
    }

    [Fact]
    public void ANoticeShownFromInsideACallbackIsHiddenAgainWhenTheCallbackReturns()
    {
        var n = Notice();
        bool innerCalled = false;
        // The left callback is null, which the call accepts; only the right one opens a second
        // notice.
        n.ShowTwoButtonTip("t", "c", "a", "b", null, () => n.ShowOneButtonTip("t2", "c2", "ok", () => innerCalled = true));
        n.Click(Slot.Right);
        // Hiding comes after the callback, so it also closes the notice opened inside and drops
        // its handler. The index stays 1, from the outer click, instead of the -1 that the inner
        // show would have set. A follow-up question must therefore be opened after the callback
        // has returned.
        Assert.False(n.IsShowing);
        Assert.Equal(1, UINoticeTip.LastClickIndex);
        n.Click(Slot.Middle);
        Assert.False(innerCalled);
    }

    [Fact]
    public void HideTipHidesTheObjectButKeepsTheStateAndTheHandlers()
    {
        var n = Notice();
        bool called = false;
        n.ShowOneButtonTip("t", "c", "ok", () => called = true);
        // HideTip only deactivates the object. The question stays pending with index -1, so a
        // later Click still reaches the handler, unlike the hiding done by a click, which clears
        // both.
        n.HideTip();
        Assert.False(n.UIGameObject!.ActiveSelf);
        Assert.True(n.IsShowing);
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
        n.Click(Slot.Middle);
        Assert.True(called);
    }

    [Fact]
    public void SettingTheSameObjectChangesNothingAndNullBindsNothing()
    {
        var n = Notice();
        var dialog = n.UIGameObject!;
        n.ShowOneButtonTip("t", "c", "ok", null);
        // Binding a new object hides it and its buttons, so a dialog that is still visible here
        // proves that assigning the same object skips the binding.
        n.UIGameObject = dialog;
        Assert.True(dialog.ActiveSelf);
        Assert.True(n.IsButtonShown(Slot.Middle));
        n.UIGameObject = null;
        Assert.Null(n.UIGameObject);
        Assert.False(n.isDone);
    }

    [Fact]
    public void WaitForResponseEndsInTheFrameOfTheClick()
    {
        var n = Notice();
        n.ShowOneButtonTip("t", "c", "ok", null);
        bool ended = false;
        IEnumerator Waiter()
        {
            yield return n.WaitForResponse();
            ended = true;
        }
        _t.Host.Routines.Start(Waiter());
        // Two frames without an answer show that the routine really waits; after the click a
        // single frame must be enough to resume it.
        _t.Host.Step();
        _t.Host.Step();
        Assert.False(ended);
        n.Click(Slot.Middle);
        _t.Host.Step();
        Assert.True(ended);
    }

    [Fact]
    public void APointerClickOnTheShownButtonReachesItsCallback()
    {
        // The pointer path needs an event system and an input source on this host; the other tests
        // bypass both by calling Click.
        EventSystem.Create();
        var input = new ScriptedInput();
        InputSystem.Of(_t.Host).Source = input;
        var n = Notice();
        bool called = false;
        n.ShowOneButtonTip("t", "c", "ok", () => called = true);
        _t.Host.Step();
        // Corners 0 and 2 lie diagonally opposite, so their average is the button's centre.
        // buttonTwo is the button a one-button notice shows, hence the recorded index 0.
        var corners = ((RectTransform)n.buttonTwo!.Transform).GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2;
        // Move, press and release each get their own frame, so the input system sees them as
        // separate states and can form a click.
        input.Move(new Vector2(centre.X, centre.Y));
        _t.Host.Step();
        input.Press();
        _t.Host.Step();
        input.Release();
        _t.Host.Step();
        Assert.True(called);
        Assert.Equal(0, UINoticeTip.LastClickIndex);
    }

    [Fact]
    public void DestroyingTheSingletonDestroysTheDialog()
    {
        var n = Notice();
        var dialog = n.UIGameObject!;
        EngineObject.DestroyImmediate(n.GameObject);
        _t.Host.Step(); // the dialog goes at the end of the frame
        Assert.False(EngineObject.IsAlive(dialog));
    }

    [Fact]
    public void TheLaunchScreenBindsItsPartsAndShowsTheBarAsZeroToHundred()
    {
        var go = Instance(GameLaunch.launchTemplatePath);
        var ui = go.AddComponent<UILaunch>();
        Assert.NotNull(ui.tx_centerDesc);
        Assert.NotNull(ui.tx_programVersion);
        Assert.NotNull(ui.tx_resourceVersion);
        Assert.NotNull(ui.img_bg);
        Assert.NotNull(ui.sl_progressBar);
        Assert.False(ui.ProgressActive);

        ui.SetProgressActive(true);
        ui.SetProgressBarValue(0.5f);
        Assert.True(ui.ProgressActive);
        // The setter takes a fraction and the slider holds a percentage, so 0.5 becomes 50.
        Assert.Equal(50f, ui.sl_progressBar!.Value);
        ui.SetCenterText("Đang tải tài nguyên...");
        ui.SetProgramVersionTxt("app_version: 1.0.0.0");
        ui.SetResourceVersionTxt("res_version: 1.0.0.3");
        Assert.Equal("Đang tải tài nguyên...", ui.tx_centerDesc!.Text);
        Assert.Equal("app_version: 1.0.0.0", ui.tx_programVersion!.Text);
        Assert.Equal("res_version: 1.0.0.3", ui.tx_resourceVersion!.Text);
    }

    [Fact]
    public void TheBackgroundStaysHiddenUntilItsPictureArrives()
    {
        var go = Instance(GameLaunch.launchTemplatePath);
        var ui = go.AddComponent<UILaunch>();
        Assert.False(ui.img_bg!.GameObject.ActiveSelf);
        // Short real sleeps between frames give loading work outside the manual steps a chance to
        // finish before the check that nothing appeared and nothing was logged.
        for (int i = 0; i < 5; i++)
        {
            Thread.Sleep(5);
            _t.Host.Step();
        }
        Assert.False(ui.img_bg.GameObject.ActiveSelf); // the package holds no picture here
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void ScriptsAskTheirOwnQuestionsThroughTheNoticeDialog()
    {
        var n = Notice();
        // The assembly's types must be in the catalog for the script to reach UINoticeTip by name.
        LuaBinding.LuaTypeCatalog.RegisterAssembly(typeof(UINoticeTip).Assembly);
        using var lua = new LuaBinding.LuaState();
        try
        {
            lua.Execute("""
                answers = {}
                local tip = UINoticeTip.Instance
                tip:ShowTwoButtonTip('Hỏi', 'Tải gói mở rộng?', 'Có', 'Không',
                    function() answers[#answers + 1] = 'yes' end, function() answers[#answers + 1] = 'no' end)
                waiting = tostring(tip.isDone) .. ',' .. UINoticeTip.LastClickIndex .. ',' .. tostring(tip.IsShowing)
                """);
            // Reads isDone, LastClickIndex and IsShowing as the script saw them right after
            // asking: not done, no answer, showing.
            Assert.Equal("false,-1,true", lua["waiting"]);
            Assert.Equal((true, "Tải gói mở rộng?"), (n.UIGameObject!.ActiveSelf, n.Content));
            n.Click(Slot.Right);
            // Globals persist between the two runs, so answers already holds 'no' from the right
            // button, with index 1. The script then shows another notice and hides it, which
            // leaves IsShowing true on an inactive object, as it does from C#.
            var after = lua.Execute("""
                local tip = UINoticeTip.Instance
                local state = table.concat(answers, ',') .. ':' .. UINoticeTip.LastClickIndex .. ':' .. tostring(tip.isDone)
                tip:ShowOneButtonTip('t', 'c', 'ok', nil)
                tip:HideTip()
                return state, tostring(tip.IsShowing), tostring(tip.UIGameObject.ActiveSelf)
                """);
            Assert.Equal(new object?[] { "no:1:true", "true", "false" }, after);
            // A script cannot wait this way: the call gives back an error whose message names the
            // method.
            Assert.Contains("WaitForResponse", lua.DoString("return UINoticeTip.Instance:WaitForResponse()", "case")!.Message);
        }
        finally
        {
            lua.Close();
        }
    }
}
