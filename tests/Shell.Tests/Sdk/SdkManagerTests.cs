/*
 * Drives SDKManager and the SDK variants over a recording phone backend and checks what reaches
 * the Java side, the log and the static SDKValueHandle fields. Each test opens its own SdkFixture,
 * performs calls as the game or the phone would, and then reads the recorded calls or counts them
 * by method name. A manager has no variant until SDKStart has run, and an Android variant sends
 * nothing until it has a platform id, so the order of these calls is part of what is tested.
 */
using Engine;
using Engine.Gui;
using Shell.Sdk;
using Shell.Sdk.StandIn;

namespace Shell.Tests.Sdk;

public class SdkManagerTests
{
    [Theory]
    [InlineData("42", 42)]
    [InlineData("0007", 7)]
    [InlineData("", 5)]
    [InlineData("1a", 5)]
    [InlineData("\u0663", 5)]
    [InlineData("99999999999", 5)]
    [InlineData("12\n", 5)]
    public void SetPlatformIdTakesOnlyAsciiDigitsThatFit(string text, int expected)
    {
        using var f = new SdkFixture();
        var sdk = new SDKBase { platformId = 5 };
        sdk.SetPlatformId(text);
        Assert.Equal(expected, sdk.platformId);
        // The log line must appear exactly when the text was accepted; comparing with 5 works
        // because no accepted row yields 5.
        Assert.Equal(expected != 5, f.Log.Any(l => l.Text == "SetPlatformId:" + text));
    }

    /// <summary>
    /// The result is cut at the bars and the second part becomes the uid: "abc|42|x" gives "42" and
    /// "a|" gives an empty uid that replaces "old". Without a bar there is no second part and "old"
    /// stays. The login call is still sent once in all four cases.
    /// </summary>
    [Theory]
    [InlineData("abc|42|x", "42")]
    [InlineData("OnSDKLogin", "old")]
    [InlineData("a|", "")]
    [InlineData("|b", "b")]
    public void OnSDKLoginTakesTheSecondPartAsUidThenLogsIn(string result, string uid)
    {
        using var f = new SdkFixture();
        var manager = new SDKManager();
        manager.SDKStart();
        manager.sdk!.uid = "old";

        manager.OnSDKLogin(result);

        Assert.Equal(uid, manager.sdk.uid);
        Assert.Equal(1, f.CallCount("SDKLogin"));
    }

    [Fact]
    public void AManagerCarriedByASceneStoresItselfUntilTheLauncherStartsItsOwn()
    {
        using var f = new SdkFixture();
        var carried = new GameObject("sdk").AddComponent<SDKManager>();
        Assert.Same(carried, SDKManager.Instance);
        Assert.Contains(f.Log, l => l.Text == "SDKAwake");
        // Without a variant its handlers do nothing (the back key before the SDK start).
        carried.OnExitGame("OnExitGame");
        Assert.DoesNotContain(f.Phone.Calls, c => c.Target == "activity");

        // StartSDK puts a manager of its own in Instance, this time with a variant, in place of
        // the carried one.
        f.Sdk.StartSDK();
        Assert.NotSame(carried, SDKManager.Instance);
        Assert.NotNull(SDKManager.Instance!.sdk);
    }

    /// <summary>
    /// SDKStart is not called here, so the handlers find no variant; the proof that they did
    /// nothing is that no call with the target "activity" was recorded.
    /// </summary>
    [Fact]
    public void HandlersWithoutAVariantAndEntryPointsWithoutAManagerDoNothing()
    {
        using var f = new SdkFixture();
        var manager = new SDKManager();
        manager.OnSDKLogin("a|b");
        manager.OnSDKLogout("x");
        manager.OnExitGame("x");
        SDKValueHandle.onLogin();
        SDKValueHandle.onLogout();
        SDKValueHandle.onGetOuniKey();
        Assert.DoesNotContain(f.Phone.Calls, c => c.Target == "activity");
    }

    [Fact]
    public void GuardedCallsWaitForThePlatformIdAndPayKeepsItsArgumentOrder()
    {
        using var f = new SdkFixture();
        var android = new SDKForAndroid();
        android.Login();
        android.Pay("1", "2", "3", "4", "5", "6", "7", "8", "9", "10");
        Assert.DoesNotContain(f.Phone.Calls, c => c.Target == "activity");

        // The same Pay call is repeated after the id is set, so the id is what separates the
        // silent call from the recorded one. Ten different arguments make any swap of two
        // positions fail the comparison.
        android.SetPlatformId("1");
        android.Pay("1", "2", "3", "4", "5", "6", "7", "8", "9", "10");
        var pay = Assert.Single(f.Phone.Calls, c => c.Method == "SDKPay");
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "9", "10"], pay.Args);
    }

    [Fact]
    public void OuniKeyValuesComeFromTheActivityOrAreEmptyWithoutOne()
    {
        // Four different values, so that a value stored in the wrong field is noticed.
        using (var f = new SdkFixture(new StandInSettings { Pid = "p1", GameId = "g1", ChannelKey = "k1", DeepChannel = "d1" }))
        {
            var m = new SDKManager();
            m.SDKStart();
            m.GetOuniKey();
            Assert.Equal(("p1", "g1", "k1", "d1"), (SDKValueHandle.pid, SDKValueHandle.gameId, SDKValueHandle.channelkey, SDKValueHandle.deepchannel));
        }
        using (var f = new SdkFixture(new StandInSettings { HasActivity = false }))
        {
            var m = new SDKManager();
            m.SDKStart();
            m.GetOuniKey();
            Assert.Equal(("", "", "", ""), (SDKValueHandle.pid, SDKValueHandle.gameId, SDKValueHandle.channelkey, SDKValueHandle.deepchannel));
        }
    }

    [Fact]
    public void JavaErrorsBecomeWarningsAndEmptyTexts()
    {
        using var f = new SdkFixture();
        var android = new SDKForAndroid();
        android.SetPlatformId("1");
        // A Java object without the asked-for method: the stand-in's player class stands in for the activity.
        android.jo = new Engine.Platform.JavaClass(Engine.Platform.JavaClass.PlayerClassName);
        // A text that is not empty, so that the empty one afterwards proves the failed call
        // overwrote it.
        SDKValueHandle.pid = "before";

        android.Getpid();
        android.Logout();

        Assert.Equal("", SDKValueHandle.pid);
        // One warning from Getpid and one from Logout; neither call lets the Java error out.
        Assert.Equal(2, f.Log.Count(l => l.Type == LogType.Warning && l.Text.Contains("NoSuchMethodError")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTestPanelRecordsResultsAndDrivesLoginAndLogoutOnlyWhenSwitchedOn(bool test)
    {
        using var f = new SdkFixture();
        f.Host.ScreenState.Width = 800;
        f.Host.ScreenState.Height = 600;
        var input = new ScriptedInput();
        InputSystem.Of(f.Host).Source = input;
        // The flag is static and is set before the manager exists; the finally block clears it so
        // that later tests do not start with the panel on.
        SDKManager.bIsTest = test;
        try
        {
            var manager = new GameObject("sdk").AddComponent<SDKManager>();
            manager.SDKStart();
            Assert.Equal(test ? "SDKInit" : " ", manager.m_showText);
            manager.OnSDKPay("paid 9");
            Assert.Equal(test ? "paid 9" : " ", manager.m_showText);
            // An empty result leaves the shown text alone, so "paid 9" stays.
            manager.OnSDKCreateRole("");
            Assert.Equal(test ? "paid 9" : " ", manager.m_showText);

            // A click on each button: GUI y runs down from the top, input y up from the bottom.
            void Click(float x, float y)
            {
                // The screen is 600 high, so GUI y 50 becomes input y 550. Press and release each
                // get their own frame, so that the GUI sees both halves of the click.
                input.Move(x, 600 - y);
                input.Press();
                f.Frames(1);
                input.Release();
                f.Frames(1);
            }
            f.Frames(3);
            var drawn = GuiSystem.Of(f.Host).LastPass.Select(e => (e.Kind, e.Text)).Where(e => e.Text.Length > 0).ToList();
            Assert.Equal(test ? [("button", "SDK登录"), ("button", "SDK登出"), ("textfield", manager.m_showText)] : [], drawn);
            // Counted before the clicks, so that only the calls added by the two buttons are
            // compared: one each with the panel on, none with it off.
            var before = (f.CallCount("SDKLogin"), f.CallCount("SDKLogout"));
            Click(150, 50);
            Assert.Equal(test ? "SDKLogin" : " ", manager.m_showText);
            Click(250, 50);
            Assert.Equal(test ? "SDKLogout" : " ", manager.m_showText);
            int more = test ? 1 : 0;
            Assert.Equal((before.Item1 + more, before.Item2 + more), (f.CallCount("SDKLogin"), f.CallCount("SDKLogout")));

            // The result text is a text field: typed characters land in it once it is clicked.
            Click(100, 200);
            f.Frames(3);
            var shown = manager.m_showText;
            input.Type("ok");
            f.Frames(1);
            Assert.Equal(test ? shown + "ok" : " ", manager.m_showText);
        }
        finally
        {
            SDKManager.bIsTest = false;
        }
    }
}
