using Engine;
using Engine.Platform;
using Shell.Sdk;
using Shell.Sdk.StandIn;

namespace Shell.Tests.Sdk;

public class GameLaunchSdkTests
{
    private static StandInSettings Road(StandInRoad road) => new() { Road = road };

    [Fact]
    public void AggregatorRoadStartsTheGameTwoFramesAfterTheSdkStartWithTheLuaCallbackFirst()
    {
        using var f = new SdkFixture(Road(StandInRoad.Aggregator));
        f.Sdk.StartSDK();
        // Nothing is answered inside StartSDK. The first frame leads to the SDKLogin request, and
        // the second delivers its answer and starts the game.
        Assert.Empty(f.Ports.Events);
        Assert.Contains(f.Log, l => l.Text == "SDKStart");
        Assert.Contains(f.Log, l => l.Text == "SetPlatformId:1");

        f.Frames(1);
        Assert.Equal(1, f.CallCount("SDKLogin"));
        Assert.Empty(f.Ports.Events);

        f.Frames(1);
        // The order matters here: Lua hears of the login before the launch screen goes and the
        // game starts.
        Assert.Equal(["LoginRsp:1", "DestroyUILaunch", "StartGame"], f.Ports.Events);
        Assert.True(f.Sdk.isInit);
        Assert.Equal(f.Settings.UserName, SDKValueHandle.uname);
        Assert.Equal(f.Settings.UserToken, SDKValueHandle.token);
    }

    [Fact]
    public void PublisherRoadStoresTheConfigurationThenStartsTheGameOnLogin()
    {
        using var f = new SdkFixture(new StandInSettings { Road = StandInRoad.Publisher, GameId = "11", ChannelId = "22", AppId = "33" });
        f.Sdk.StartSDK();
        f.PublisherInit();
        Assert.True(f.Sdk.initSdk);
        Assert.Equal(("11", "22", "33"), (ZoGameSdk.gameId, ZoGameSdk.channelId, ZoGameSdk.appId));
        // The log line joins labels and values without separators, so 11 is directly followed by
        // ChannelID.
        Assert.Contains("GameID : 11ChannelID : 22AppID : 33", f.Phone.SystemLog);
        Assert.Empty(f.Ports.Events);

        ZoGameSdk.login();
        // login only sends the request; its answer is handled on the next frame.
        Assert.Empty(f.Ports.Events);
        f.Frames(1);

        Assert.Equal(["DestroyUILaunch", "StartGame"], f.Ports.Events);
        Assert.Equal((f.Settings.Sid, f.Settings.Extra), (ZoGameSdk.sid, ZoGameSdk.extra));
    }

    [Fact]
    public void SuccessesOnBothRoadsOrTwiceOnOneStartTheGameOnce()
    {
        using var f = new SdkFixture(new StandInSettings { Road = StandInRoad.Both, Sid = "first" });
        f.Sdk.StartSDK();
        f.PublisherInit();
        ZoGameSdk.login();
        // Gives both roads time to report success; the second success must not start the game
        // again.
        f.Frames(3);
        Assert.Equal(1, f.Ports.Starts);

        f.Settings.Sid = "second";
        ZoGameSdk.login();
        f.Frames(1);
        Assert.Equal(1, f.Ports.Starts);
        Assert.Equal(1, f.Ports.Events.Count(e => e == "DestroyUILaunch"));
        Assert.Equal("second", ZoGameSdk.sid);
    }

    [Theory]
    [InlineData("publisher.init", StandInOutcome.Fail, "启动失败", "初始化失败！")]
    [InlineData("publisher.login", StandInOutcome.Fail, "提 示", "登录失败！")]
    [InlineData("publisher.logout", StandInOutcome.Fail, "提 示", "注销账号失败！")]
    public void FatalCodesShowTheirNoticeWhoseButtonQuits(string call, StandInOutcome outcome, string title, string text)
    {
        using var f = new SdkFixture(Road(StandInRoad.Publisher));
        // Only the named call fails and the others keep their normal outcome, so the same init,
        // login and logout sequence serves all rows. Exactly one notice may come out of it.
        f.Settings.SetOutcome(call, outcome);
        f.PublisherInit();
        ZoGameSdk.login();
        f.Frames(1);
        ZoGameSdk.logout();
        f.Frames(1);

        Assert.Equal($"Notice:{title}|{text}|确定", Assert.Single(f.Ports.Events, e => e.StartsWith("Notice:", StringComparison.Ordinal)));
        // Showing the notice does not end the program. Only its button does, and the quit takes
        // effect with the next frame.
        Assert.False(f.Host.HasQuit);
        f.Ports.NoticeButton!();
        f.Frames(1);
        Assert.True(f.Host.HasQuit);
        Assert.Equal(Shell.Launcher.GameLaunch.FatalExitCode, f.Host.ExitCode);
    }

    [Fact]
    public void LoginCancelDoesNothingAndTheLaunchScreenStays()
    {
        using var f = new SdkFixture(Road(StandInRoad.Publisher));
        f.Settings.SetOutcome("publisher.login", StandInOutcome.Cancel);
        f.PublisherInit();
        ZoGameSdk.login();
        f.Frames(2);
        // A cancelled login is neither a success nor a fatal code: no notice, no start, and isInit
        // stays false.
        Assert.Empty(f.Ports.Events);
        Assert.False(f.Sdk.isInit);
    }

    [Fact]
    public void LogoutAndSwitchBeforeTheStartReachNoLuaAndAfterItDo()
    {
        using var f = new SdkFixture(Road(StandInRoad.Publisher));
        var messages = PhoneBridge.Current.Messages;
        f.PublisherInit();
        ZoGameSdk.logout();
        // Posted to the launcher object by name, the way the plug-in's answers arrive. The code 5
        // answer still stores its sid, s5, although Lua is told nothing because the game has not
        // started.
        messages.Post(SdkFixture.LauncherName, "loginCallBack", """{"retCode":5,"sid":"s5","extra":"e5"}""");
        messages.Post(SdkFixture.LauncherName, "onSwitchAccountSuccess", """{"userId":"2","userToken":"t2","userName":"n2","msg":""}""");
        messages.Post(SdkFixture.LauncherName, "onLogoutSuccess", "");
        f.Frames(1);
        Assert.Empty(f.Ports.LuaCalls);
        Assert.Equal("s5", ZoGameSdk.sid);

        // This login starts the game, so the events that were held back from Lua above now reach
        // it: the logout as 21 and the code 5 answer as 5.
        ZoGameSdk.login();
        f.Frames(1);
        ZoGameSdk.logout();
        messages.Post(SdkFixture.LauncherName, "loginCallBack", """{"retCode":5,"sid":"s6","extra":"e6"}""");
        f.Frames(1);
        Assert.Equal(["Logout:21", "Logout:5"], f.Ports.LuaCalls);
    }

    [Fact]
    public void AggregatorAccountSwitchStoresTheNewAccount()
    {
        using var f = new SdkFixture(Road(StandInRoad.Aggregator));
        f.Sdk.StartSDK();
        // Two frames complete the first login and start the game; before that, the switch would
        // store the account without telling Lua.
        f.Frames(2);
        PhoneBridge.Current.Messages.Post(SdkFixture.LauncherName, "onSwitchAccountSuccess",
            """{"userId":"2","userToken":"new-token","userName":"new-name","msg":""}""");
        f.Frames(1);
        Assert.Equal(("new-name", "new-token"), (SDKValueHandle.uname, SDKValueHandle.token));
        Assert.Equal("Logout:5", f.Ports.LuaCalls.Last());
    }

    [Fact]
    public void AMessageThatIsNotJsonIsLoggedAndTheNextOneRuns()
    {
        using var f = new SdkFixture(Road(StandInRoad.Publisher));
        f.PublisherInit();
        var messages = PhoneBridge.Current.Messages;
        // Three ways to be unusable: text that is no JSON, an object without a retCode, and an
        // array in place of an object. All are queued ahead of a valid login in the same frame, so
        // the login only gets through if each failure stays within its own message.
        messages.Post(SdkFixture.LauncherName, "loginCallBack", "not json");
        messages.Post(SdkFixture.LauncherName, "payCallBack", """{"msg":"no code"}""");
        messages.Post(SdkFixture.LauncherName, "onLoginSuccess", "[1]");
        ZoGameSdk.login();
        f.Frames(1);

        var errors = f.Log.Where(l => l.Type == LogType.Exception).ToList();
        Assert.Equal(3, errors.Count);
        // Each logged exception has to carry a stack, so that the failing handler can be found
        // from the log.
        Assert.All(errors, e => Assert.False(string.IsNullOrEmpty(e.Stack)));
        Assert.Equal(["DestroyUILaunch", "StartGame"], f.Ports.Events);
    }

    /// <summary>
    /// The code depends on the road only for a success: 32 from the publisher and 1 from the
    /// aggregator. A failure gives 33 and a cancel 34 on both.
    /// </summary>
    [Theory]
    [InlineData("publisher.pay", StandInOutcome.Succeed, 32)]
    [InlineData("publisher.pay", StandInOutcome.Fail, 33)]
    [InlineData("publisher.pay", StandInOutcome.Cancel, 34)]
    [InlineData("aggregator.pay", StandInOutcome.Succeed, 1)]
    [InlineData("aggregator.pay", StandInOutcome.Fail, 33)]
    [InlineData("aggregator.pay", StandInOutcome.Cancel, 34)]
    public void EveryPaymentOutcomeReachesLua(string call, StandInOutcome outcome, int code)
    {
        using var f = new SdkFixture(Road(StandInRoad.Both));
        f.Settings.SetOutcome(call, outcome);
        f.Sdk.StartSDK();
        f.PublisherInit();
        if (call.StartsWith("publisher", StringComparison.Ordinal))
        {
            ZoGameSdk.payout("o1", "r1", "n", 1, 0, 1, "s", 600, 1, "gem", "t", "p1", "d", 10, "http://127.0.0.1/notify");
        }
        else
        {
            SDKValueHandle.onPay("1", "s", "r1", "n", "600", "x", "o1", "gem", "c", "p1");
        }
        f.Frames(1);
        Assert.Equal("Pay:" + code, Assert.Single(f.Ports.Events, e => e.StartsWith("Pay:", StringComparison.Ordinal)));
    }

    [Fact]
    public void FailedSecondVerificationAsksThePlatformSdkToLogOut()
    {
        using var f = new SdkFixture(Road(StandInRoad.Both));
        f.Sdk.StartSDK();
        f.PublisherInit();
        ZoGameSdk.loginRsp("{}");
        f.Frames(1);
        // The accepted verification reaches Lua as login code 7. It is the reference for the check
        // below, where the refused one must not add a second 7.
        Assert.Equal("LoginRsp:7", f.Ports.Events.Last());

        f.Settings.SetOutcome("publisher.loginRsp", StandInOutcome.Fail);
        ZoGameSdk.loginRsp("{}");
        f.Frames(1);
        // A refused verification makes the launcher call SDKLogout on the platform SDK, once.
        Assert.Equal(1, f.CallCount("SDKLogout"));
        Assert.Single(f.Ports.Events, e => e == "LoginRsp:7");
    }

    /// <summary>
    /// Lua hears 8 for the refused verification whatever follows. The 21 is added only if the
    /// platform logout it triggers succeeds, so a failed logout leaves 8 alone.
    /// </summary>
    [Theory]
    [InlineData(StandInOutcome.Succeed, new[] { "Logout:8", "Logout:21" })]
    [InlineData(StandInOutcome.Fail, new[] { "Logout:8" })]
    public void FailedSecondVerificationInARunningGameReachesTheScriptsAsALogout(StandInOutcome platformLogout, string[] heard)
    {
        using var f = new SdkFixture(Road(StandInRoad.Both));
        f.Settings.SetOutcome("aggregator.logout", platformLogout);
        f.Sdk.StartSDK();
        f.PublisherInit();
        ZoGameSdk.login();
        f.Frames(3);
        Assert.Equal(1, f.Ports.Starts);

        f.Settings.SetOutcome("publisher.loginRsp", StandInOutcome.Fail);
        ZoGameSdk.loginRsp("{}");
        // Leaves room for a chain of answers: first the refused verification, then the platform
        // logout that it requests.
        f.Frames(3);

        Assert.Equal(1, f.CallCount("SDKLogout"));
        Assert.Equal(heard, f.Ports.LuaCalls.Where(c => c.StartsWith("Logout:", StringComparison.Ordinal)));
    }

    [Fact]
    public void FailedAggregatorInitOnlyLogs()
    {
        using var g = new SdkFixture(Road(StandInRoad.Aggregator));
        g.Settings.SetOutcome("aggregator.init", StandInOutcome.Fail);
        g.Sdk.StartSDK();
        g.Frames(3);
        Assert.Contains(g.Log, l => l.Text == "GameLaunchtitle: onInitFailed, message: msg: init failed");
        Assert.Empty(g.Ports.Events);
        // The login is requested only after a successful init, so a failed one ends the road with
        // a log line, without a notice or a retry of the login.
        Assert.Equal(0, g.CallCount("SDKLogin"));
    }

    [Fact]
    public void FailedAggregatorLoginsAskAgainAfter1sDoublingTo30sLoggedOncePerTryUntilOneSucceeds()
    {
        using var f = new SdkFixture(Road(StandInRoad.Aggregator));
        f.Settings.SetOutcome("aggregator.login", StandInOutcome.Fail);
        var logins = new List<double>();
        double now = 0;
        // The handler reads the loop's now variable at the time of each request. Rounding to one
        // decimal removes the drift from adding 0.1 many times.
        f.Phone.CallReceived += c =>
        {
            if (c.Method == "SDKLogin")
            {
                logins.Add(Math.Round(now, 1));
            }
        };
        f.Sdk.StartSDK();
        // The waits 1, 2, 4, 8, 16, 30, 30 and 30 add up to 121 s. Together with a few frames for
        // the answers they fit into 125 s, giving nine requests and eight gaps; a tenth request
        // would come near 152 s.
        for (; now < 125; now += 0.1)
        {
            f.Host.Step(0.1);
        }

        // Each failure is answered a frame after its request; the next request waits 1, 2, 4, ... 30, 30 s after that.
        double[] gaps = logins.Zip(logins.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        Assert.Equal([1, 2, 4, 8, 16, 30, 30, 30], gaps);
        // One log line per failed request. The line names the coming try, so the ninth failure
        // announces try 10.
        Assert.Equal(logins.Count, f.Log.Count(l => l.Text.StartsWith("aggregator login failed; login try ", StringComparison.Ordinal)));
        Assert.Contains(f.Log, l => l.Text == "aggregator login failed; login try 10 in 30 s");
        Assert.Empty(f.Ports.Events);

        f.Settings.SetOutcome("aggregator.login", StandInOutcome.Succeed);
        // 310 steps of 0.1 s are 31 s, just longer than the longest wait of 30 s, so the pending
        // retry has to fall inside the loop.
        for (int i = 0; i < 310 && f.Ports.Starts == 0; i++)
        {
            f.Host.Step(0.1);
        }
        Assert.Equal(1, f.Ports.Starts);

        // After a success the wait starts again from 1 s.
        f.Settings.SetOutcome("aggregator.login", StandInOutcome.Fail);
        SDKManager.Instance!.OnSDKLogin("OnSDKLogin");
        f.Frames(2);
        Assert.Contains("aggregator login failed; login try 2 in 1 s", f.Log.Select(l => l.Text));
    }

    [Fact]
    public void ExitConfirmationQuits()
    {
        using var f = new SdkFixture(Road(StandInRoad.Aggregator));
        f.Sdk.StartSDK();
        f.Frames(2);
        SDKManager.Instance!.OnExitGame("OnExitGame");
        f.Frames(2);
        Assert.True(f.Host.HasQuit);
    }
}
