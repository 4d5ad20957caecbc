using Engine;
using LuaBinding;
using Shell.Script;
using Shell.Sdk;
using Shell.Sdk.Aggregator;

namespace Shell.Launcher;

/// <summary>The launcher's SDK side: the SDK start, the publisher SDK's answers, the aggregator's events, the game start.</summary>
/// <remarks>
/// Main thread. The logic is <see cref="GameLaunchSdk"/>; this part gives it the launcher's neighbours (launch screen,
/// script host, callback table, notice dialog) and offers the scripts' entry points on the launcher object (the publisher
/// SDK's answers reach the logic as phone messages, never as calls from scripts). On wake-up
/// the launcher prepares the SDK settings and, on a desktop without a phone, the stand-in phone, so that calls made by
/// the start-up (the device address) and by the scripts are answered.
/// </remarks>
// Scripts reach the launcher for its SDK operations only; its stages and helpers stay with the start-up.
[LuaExport("GameLaunch", Members =
[
    nameof(Login), nameof(showLog), nameof(CreatePostHttpResponse), nameof(GetResponseString),
    nameof(onInitSuccess), nameof(onInitFailed), nameof(onLoginSuccess), nameof(onSwitchAccountSuccess), nameof(onLoginFailed),
    nameof(onLogoutSuccess), nameof(onSucceed), nameof(onFailed), nameof(onPaySuccess), nameof(onPayFailed), nameof(onPayCancel),
    nameof(onExitSuccess),
])]
public sealed partial class GameLaunch : ILaunchSdkPorts, IChannelSdkListener
{
    private GameLaunchSdk? _sdk;

    private GameLaunchSdk Sdk => _sdk ??= new GameLaunchSdk(this);

    protected override void Awake()
    {
        SdkSetup.Prepare(EngineHost.Current);
    }

    /// <summary>The start-up's last step: receive the SDKs' answers on this object, then make and start the platform SDK manager.</summary>
    public void StartSDK()
    {
        Sdk.Attach(this);
        Sdk.StartSDK();
    }

    /// <summary>Destroys the launch screen's object.</summary>
    public void DestroyUILaunch()
    {
        if (uiLaunch is not null && EngineObject.IsAlive(uiLaunch))
        {
            EngineObject.Destroy(uiLaunch.GameObject);
        }
        uiLaunch = null;
    }

    /// <summary>Runs "GameMain.Start()" and keeps the launcher's object across scene loads.</summary>
    public void StartGame()
    {
        ScriptHost.Instance.StartGame();
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>Does nothing: the scripts log in through the SDKs.</summary>
    public void Login()
    {
    }

    public void showLog(string? title, string? message) => GameLaunchSdk.showLog(title, message);

    /// <summary>Sends the signed login-token request and answers the response; blocks the frame for at most the time-out setting.</summary>
    public HttpResponseMessage CreatePostHttpResponse(string? sid, string? extra) => GameLaunchSdk.CreatePostHttpResponse(sid, extra);

    public string GetResponseString(HttpResponseMessage response) => GameLaunchSdk.GetResponseString(response);

    // ---- channel-aggregator events (the scripts may call them too) ----

    public void onInitSuccess() => Sdk.onInitSuccess();

    public void onInitFailed(ChannelError err) => Sdk.onInitFailed(err);

    public void onLoginSuccess(ChannelUser user) => Sdk.onLoginSuccess(user);

    public void onSwitchAccountSuccess(ChannelUser user) => Sdk.onSwitchAccountSuccess(user);

    public void onLoginFailed(ChannelError err) => Sdk.onLoginFailed(err);

    public void onLogoutSuccess() => Sdk.onLogoutSuccess();

    public void onSucceed(string result) => Sdk.onSucceed(result);

    public void onFailed(string result) => Sdk.onFailed(result);

    public void onPaySuccess(ChannelPay pay) => Sdk.onPaySuccess(pay);

    public void onPayFailed(ChannelPay pay) => Sdk.onPayFailed(pay);

    public void onPayCancel(ChannelPay pay) => Sdk.onPayCancel(pay);

    public void onExitSuccess() => Sdk.onExitSuccess();

    // ---- the neighbours, for the SDK logic ----

    bool ILaunchSdkPorts.IsInit
    {
        get => isInit;
        set => isInit = value;
    }

    bool ILaunchSdkPorts.InitSdk
    {
        get => initSdk;
        set => initSdk = value;
    }

    bool ILaunchSdkPorts.HasGameStart => ScriptHost.HasInstance && ScriptHost.Instance.HasGameStart;

    void ILaunchSdkPorts.ShowOneButtonTip(string title, string content, string button, Action onClick) =>
        UINoticeTip.Instance.ShowOneButtonTip(title, content, button, onClick);

    void ILaunchSdkPorts.SDKLoginRspCallback(int code) => UtilityCSCallLua.SDKLoginRspCallback(code);

    void ILaunchSdkPorts.SDKLogoutRpCallback(int code) => UtilityCSCallLua.SDKLogoutRpCallback(code);

    void ILaunchSdkPorts.SDKPayCallback(int code) => UtilityCSCallLua.SDKPayCallback(code);
}
