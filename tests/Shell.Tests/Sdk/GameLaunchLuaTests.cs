using DevServer.Token;
using GameChannel;
using LuaBinding;
using Shell.Core;
using Shell.Launcher;
using Shell.Sdk;
using Shell.Tests.Script;

namespace Shell.Tests.Sdk;

/// <summary>The launcher's SDK side with the real script host and the stand-in phone: from the SDK start to "GameMain.Start()".</summary>
public sealed class GameLaunchLuaTests : IDisposable
{
    /// <summary>
    /// All callbacks write to the same list, so a test can compare their order with each other and
    /// with 'start' from GameMain.lua. Each entry is a kind and a code, such as 'rsp 1'.
    /// </summary>
    private const string Main = """
        seen = {}
        UtilityCSCallLua = {}
        function UtilityCSCallLua.SDKLoginRspCallback(code) seen[#seen + 1] = 'rsp ' .. code end
        function UtilityCSCallLua.SDKLogoutRspCallback(code) seen[#seen + 1] = 'logout ' .. code end
        function UtilityCSCallLua.SDKPayCallback(code) seen[#seen + 1] = 'pay ' .. code end
        """;

    private const string Game = """
        GameMain = {}
        function GameMain.Start() seen[#seen + 1] = 'start' end
        """;

    /// <summary>
    /// publisherRoad is nil unless Scripts adds the assignment to Main.lua, and nil counts as
    /// false, so the other road skips the init. The callback name has to match the GameObject made
    /// in Launcher, because the answers are addressed to it.
    /// </summary>
    private const string Hotfix = """
        HotfixMain = {}
        function HotfixMain.Start()
            if publisherRoad then ZoGameSdk.init({ callback = 'GameLaunch', gameVersion = '2.0' }) end
        end
        function HotfixMain.Stop() end
        """;

    /// <summary>
    /// Taken when the test object is built, before a test replaces the static settings, so that
    /// Dispose can restore them.
    /// </summary>
    private readonly ShellSettings _savedSettings = ShellSettings.Current;

    public GameLaunchLuaTests()
    {
        Reset();
    }

    public void Dispose()
    {
        ShellSettings.Current = _savedSettings;
        Reset();
    }

    /// <summary>
    /// Called from both the constructor and Dispose, so a test neither inherits SDK values from an
    /// earlier one nor leaves its own behind.
    /// </summary>
    private static void Reset()
    {
        SDKManager.Instance = null;
        SDKValueHandle.Reset();
        ZoGameSdk.Reset();
        ChannelManager.Release();
    }

    private static ScriptFixture Scripts(bool publisherRoad)
    {
        var f = new ScriptFixture(new Dictionary<string, string>
        {
            ["Common/Main.lua"] = Main + (publisherRoad ? "\npublisherRoad = true\n" : ""),
            ["Hotfix/HotfixMain.lua"] = Hotfix,
            ["GameMain.lua"] = Game,
        });
        return f;
    }

    private static string[] Seen(ScriptFixture f)
    {
        using var seen = (LuaTable)f.Global("seen")!;
        // Lua lists count from 1, so the range starts there; an empty list has length 0 and gives
        // an empty array.
        return Enumerable.Range(1, (int)seen.RawLength).Select(i => (string)seen[i]!).ToArray();
    }

    /// <summary>The launcher as the start scene carries it; its own start-up stops early here (no launch layer), the SDK start is called as its last stage would.</summary>
    private static GameLaunch Launcher(ScriptFixture f)
    {
        var launcher = new Engine.GameObject("GameLaunch").AddComponent<GameLaunch>();
        // Lets the launcher's own start-up run and fail here. Tests that check for errors count
        // them after this step and skip that many later.
        f.Steps(1);
        return launcher;
    }

    [Fact]
    public void AggregatorRoadTellsLuaThenStartsTheGameOnceAndKeepsTheLauncher()
    {
        using var f = Scripts(publisherRoad: false);
        ShellSettings.Current = ShellSettings.Parse("standin_road=aggregator", null);
        var launcher = Launcher(f);
        f.StartScripts();

        launcher.StartSDK();
        // StartSDK returns before any answer has come, so nothing may have reached Lua yet; the
        // two steps below deliver the answers.
        Assert.Empty(Seen(f));
        f.Steps(2);

        Assert.Equal(["rsp 1", "start"], Seen(f));
        Assert.True(launcher.isInit);
        Assert.True(f.Script.HasGameStart);
        Assert.True(launcher.GameObject.IsPersistent);

        SDKValueHandle.onLogout();
        f.Steps(3);
        // The logout is reported as 21 and is followed by a fresh login, 'rsp 1'. There is no
        // second 'start', because the game already runs.
        Assert.Equal(["rsp 1", "start", "logout 21", "rsp 1"], Seen(f));

        // The scripts may call the aggregator's events on the launcher themselves.
        f.Script.SafeDoString("""
            local gl = Engine.GameObject.Find('GameLaunch'):GetComponent(GameLaunch)
            gl:onSwitchAccountSuccess(Shell.Sdk.Aggregator.ChannelUser('2', 'tok-2', 'second', ''))
            gl:onPayCancel(Shell.Sdk.Aggregator.ChannelPay('o', 'p', 'x'))
            """);
        // No step lies between the script and this check: events called directly on the launcher
        // reach Lua within the call. The account switch arrives as logout 5, the cancelled payment
        // as pay 34.
        Assert.Equal(["rsp 1", "start", "logout 21", "rsp 1", "logout 5", "pay 34"], Seen(f));
        Assert.Equal(("second", "tok-2"), (SDKValueHandle.uname, SDKValueHandle.token));
    }

    [Fact]
    public async Task PublisherRoadFromTheScriptsThroughTheTokenRequestToTheSecondVerification()
    {
        await using var service = await TokenService.StartAsync(LoginTokenSettings.DefaultSigningKey);
        using var f = Scripts(publisherRoad: true);
        ShellSettings.Current = ShellSettings.Parse($"standin_road=publisher\ntoken_address={service.Address}\nstandin_sid=s-1", null);
        var launcher = Launcher(f);
        // Baseline of the errors from the launcher's own start-up, so that the later check sees
        // only new ones.
        int startUpErrors = f.Errors.Count();
        f.StartScripts();
        launcher.StartSDK();
        f.Steps(2);
        Assert.True(launcher.initSdk);

        f.Script.SafeDoString("ZoGameSdk.login()");
        f.Steps(1);
        // On this road the login alone starts the game and stores the sid, without telling Lua.
        // 'rsp 7' appears only after loginRsp has handed over the token answer.
        Assert.Equal(["start"], Seen(f));
        Assert.Equal("s-1", ZoGameSdk.sid);

        // The scripts make the request themselves: the stored sid and extra go to the token
        // service, and the answer text goes on to loginRsp. The call blocks until the service
        // answers, so only the loginRsp result needs another step. The settings name no key, so
        // the default one that the service was started with applies.
        f.Script.SafeDoString("""
            local gl = Engine.GameObject.Find('GameLaunch'):GetComponent(GameLaunch)
            local response = gl:CreatePostHttpResponse(ZoGameSdk.sid, ZoGameSdk.extra)
            tokenAnswer = gl:GetResponseString(response)
            ZoGameSdk.loginRsp(tokenAnswer)
            """);
        f.Steps(1);

        Assert.Empty(f.Errors.Skip(startUpErrors));
        Assert.Contains("\"code\":0", (string)f.Global("tokenAnswer")!);
        Assert.Equal(["start", "rsp 7"], Seen(f));
        Assert.Equal(1, service.IssuedCount);
    }

    [Fact]
    public void AFailedPublisherStartShowsTheNoticeWhoseButtonQuits()
    {
        using var f = Scripts(publisherRoad: true);
        ShellSettings.Current = ShellSettings.Parse("standin_road=publisher\nstandin_publisher_init=fail", null);
        LauncherResources.RegisterBuiltins();
        var canvas = Engine.UI.Canvas.Create("UIRoot", StartScene.ReferenceResolution);
        var notice = UINoticeTip.Instance;
        // The notice needs a UI object before the failed init tries to show it, and the template
        // can only be loaded once the built-in resources are registered.
        notice.UIGameObject = Engine.EngineObject.Instantiate(Engine.BuiltinResources.Load<Engine.GameObject>(GameLaunch.noticeTipTemplatePath)!, canvas.Transform);
        var launcher = Launcher(f);
        f.StartScripts();
        launcher.StartSDK();
        f.Steps(1);

        Assert.True(notice.IsShowing);
        Assert.Equal(("启动失败", "初始化失败！", "确定"), (notice.Title, notice.Content, notice.ButtonLabel(UINoticeTip.Slot.Middle)));
        Assert.False(launcher.initSdk);
        notice.Click(UINoticeTip.Slot.Middle);
        // The click only asks for the quit; the host is checked after the next step.
        f.Steps(1);
        Assert.True(f.Host.HasQuit);
    }

    [Fact]
    public void ScriptsReadTheSdkValuesAndConstants()
    {
        using var f = Scripts(publisherRoad: false);
        ShellSettings.Current = ShellSettings.Parse("standin_road=aggregator\nstandin_user_name=玩家", null);
        var launcher = Launcher(f);
        int startUpErrors = f.Errors.Count();
        f.StartScripts();
        launcher.StartSDK();
        f.Steps(2);
        f.Script.SafeDoString("""
            who = SDKValueHandle.uname
            code = ZoParamKey.Code.LOGIN_RSP_SUCCESS
            GameChannel.ChannelManager.instance:Init('Test')
            product = GameChannel.ChannelManager.instance:GetProductName()
            """);
        Assert.Empty(f.Errors.Skip(startUpErrors));
        // Convert.ToInt64 accepts whichever number type the binding returns for a Lua number, so
        // the comparison does not depend on it.
        Assert.Equal(("玩家", 7L, "penmarrow"), ((string)f.Global("who")!, Convert.ToInt64(f.Global("code")), (string)f.Global("product")!));
    }
}
