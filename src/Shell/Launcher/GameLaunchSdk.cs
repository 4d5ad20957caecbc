using System.Globalization;
using System.Collections;
using Engine;
using Engine.Platform;
using GameChannel;
using Shell.Sdk;
using Shell.Sdk.Aggregator;

namespace Shell.Launcher;

/// <summary>The launcher's SDK side: the publisher SDK's answers, the aggregator's events, the one game start, the token request.</summary>
/// <remarks>
/// Main thread; every handler runs from a phone message at the start of a frame. The game starts exactly once, on the
/// first successful login of either road (<see cref="isInit"/>). Session ids, tokens, the signing key and the signature
/// are never written to a log.
/// </remarks>
public sealed class GameLaunchSdk : IChannelSdkListener
{
    /// <summary>Aggregator payment results that the scripts hear with the publisher's codes, since the aggregator has none.</summary>
    public const int AggregatorPayFailCode = ZoParamKey.Code.PAY_FAIL;
    public const int AggregatorPayCancelCode = ZoParamKey.Code.PAY_CANCEL;

    /// <summary>Wait before the first new login after a failed aggregator login; it doubles with each failure up to <see cref="MaxLoginRetrySeconds"/>.</summary>
    public const float FirstLoginRetrySeconds = 1;

    public const float MaxLoginRetrySeconds = 30;

    private readonly ILaunchSdkPorts _ports;
    private readonly List<IDisposable> _registrations = new();
    private Behaviour? _owner;
    private Routine? _loginRetry;
    private float _loginRetryDelay;
    private int _loginRetries;

    public GameLaunchSdk(ILaunchSdkPorts ports)
    {
        _ports = ports;
    }

    /// <summary>Set when the first successful login has started the game; never cleared.</summary>
    public bool isInit => _ports.IsInit;

    /// <summary>Set when the publisher SDK reported its initialisation.</summary>
    public bool initSdk => _ports.InitSdk;

    /// <summary>Lets the launcher's object receive the publisher SDK's answers and the aggregator's events.</summary>
    /// <remarks>
    /// Call once, before the first SDK call can be answered (answers arrive in a later frame, so the frame of the SDK start
    /// is early enough). The object's name must be the "callback" the scripts give the publisher SDK.
    /// </remarks>
    public void Attach(Component owner)
    {
        if (_registrations.Count > 0)
        {
            return;
        }
        _owner = owner as Behaviour;
        var m = PhoneBridge.Current.Messages;
        _registrations.Add(m.Register(owner, nameof(initCallBack), initCallBack));
        _registrations.Add(m.Register(owner, nameof(getSDKConfigInfoCallBack), getSDKConfigInfoCallBack));
        _registrations.Add(m.Register(owner, nameof(loginCallBack), loginCallBack));
        _registrations.Add(m.Register(owner, nameof(loginRspCallBack), loginRspCallBack));
        _registrations.Add(m.Register(owner, nameof(logoutCallBack), logoutCallBack));
        _registrations.Add(m.Register(owner, nameof(payCallBack), payCallBack));
        _registrations.AddRange(ChannelListenerRelay.Attach(owner, this));
    }

    /// <summary>Ends every registration made by <see cref="Attach"/>.</summary>
    public void Detach()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }
        _registrations.Clear();
        StopLoginRetry();
    }

    /// <summary>Creates the platform SDK manager as a plain object, stores it and starts it.</summary>
    public void StartSDK()
    {
        var manager = new SDKManager();
        SDKManager.Instance = manager;
        manager.SDKStart();
    }

    // ---- publisher SDK answers ----

    public void initCallBack(string result)
    {
        using var doc = SdkJson.ParseObject(result);
        if (SdkJson.RetCode(doc.RootElement) == ZoParamKey.Code.INIT_OK)
        {
            AndroidSDKHelper.AndroidLogcat("初始化成功");
            ZoGameSdk.getSDKConfigInfo();
            _ports.InitSdk = true;
            return;
        }
        AndroidSDKHelper.AndroidLogcat("初始化失败");
        Fatal("启动失败", "初始化失败！");
    }

    public void getSDKConfigInfoCallBack(string data)
    {
        using var doc = SdkJson.ParseObject(data);
        var root = doc.RootElement;
        ZoGameSdk.gameId = SdkJson.Text(root, ZoParamKey.Callback.SdkInfo.GAME_ID);
        ZoGameSdk.channelId = SdkJson.Text(root, ZoParamKey.Callback.SdkInfo.CHANNEL_ID);
        ZoGameSdk.appId = SdkJson.Text(root, ZoParamKey.Callback.SdkInfo.APP_ID);
        AndroidSDKHelper.AndroidLogcat("SDK回调 : 获取SDK参数成功");
        AndroidSDKHelper.AndroidLogcat("GameID : " + ZoGameSdk.gameId + "ChannelID : " + ZoGameSdk.channelId + "AppID : " + ZoGameSdk.appId);
    }

    public void loginCallBack(string result)
    {
        using var doc = SdkJson.ParseObject(result);
        var root = doc.RootElement;
        switch (SdkJson.RetCode(root))
        {
            case ZoParamKey.Code.LOGIN_SUCCESS:
                AndroidSDKHelper.AndroidLogcat("SDK回调 : 登录成功");
                ZoGameSdk.sid = SdkJson.Text(root, ZoParamKey.Callback.LoginInfo.SID);
                ZoGameSdk.extra = SdkJson.Text(root, ZoParamKey.Callback.LoginInfo.EXTRA);
                StartOnce();
                break;
            case ZoParamKey.Code.SWITCH_ACCOUNT:
                AndroidSDKHelper.AndroidLogcat("SDK回调 : 切换账号成功");
                ZoGameSdk.sid = SdkJson.Text(root, ZoParamKey.Callback.LoginInfo.SID);
                ZoGameSdk.extra = SdkJson.Text(root, ZoParamKey.Callback.LoginInfo.EXTRA);
                if (_ports.HasGameStart)
                {
                    _ports.SDKLogoutRpCallback(ZoParamKey.Code.SWITCH_ACCOUNT);
                }
                break;
            case ZoParamKey.Code.LOGIN_CANCEL:
                break;
            default:
                AndroidSDKHelper.AndroidLogcat("SDK回调 :  登录失败");
                Fatal("提 示", "登录失败！");
                break;
        }
    }

    public void loginRspCallBack(string result)
    {
        using var doc = SdkJson.ParseObject(result);
        if (SdkJson.RetCode(doc.RootElement) == ZoParamKey.Code.LOGIN_RSP_SUCCESS)
        {
            AndroidSDKHelper.AndroidLogcat("SDK回调 : 回传二次验证数据成功");
            _ports.SDKLoginRspCallback(ZoParamKey.Code.LOGIN_RSP_SUCCESS);
            return;
        }
        AndroidSDKHelper.AndroidLogcat("SDK回调 : 回传二次验证数据失败");
        SDKManager.Instance?.OnSDKLogout("OnSDKLogout");
        // A running game whose login failed its check must leave it: the scripts hear it as a logout, with the failure's code.
        if (_ports.HasGameStart)
        {
            _ports.SDKLogoutRpCallback(ZoParamKey.Code.LOGIN_RSP_FAIL);
        }
    }

    public void logoutCallBack(string result)
    {
        using var doc = SdkJson.ParseObject(result);
        var root = doc.RootElement;
        int code = SdkJson.RetCode(root);
        AndroidSDKHelper.AndroidLogcat("logoutCallBack : " + SdkJson.Text(root, ZoParamKey.Callback.MSG));
        if (code == ZoParamKey.Code.LOGOUT_SUCCESS)
        {
            AndroidSDKHelper.AndroidLogcat("SDK回调 : 注销账号成功");
            if (_ports.HasGameStart)
            {
                _ports.SDKLogoutRpCallback(ZoParamKey.Code.LOGOUT_SUCCESS);
            }
            return;
        }
        Fatal("提 示", "注销账号失败！");
    }

    public void payCallBack(string result)
    {
        using var doc = SdkJson.ParseObject(result);
        _ports.SDKPayCallback(SdkJson.RetCode(doc.RootElement));
    }

    // ---- channel-aggregator events ----

    public void onInitSuccess()
    {
        showLog("onInitSuccess", "");
        StopLoginRetry();
        SDKManager.Instance?.OnSDKLogin("OnSDKLogin");
    }

    public void onInitFailed(ChannelError err) => showLog("onInitFailed", "msg: " + err.msg);

    public void onLoginSuccess(ChannelUser user)
    {
        showLog("onLoginSuccess", "username: " + user.userName + ", msg: " + user.msg);
        showLog("SDK回调 ", " 登录成功 ,  , Name:" + user.userName);
        SDKValueHandle.uname = user.userName;
        SDKValueHandle.token = user.userToken;
        StopLoginRetry();
        _loginRetryDelay = 0;
        _loginRetries = 0;
        _ports.SDKLoginRspCallback(1);
        StartOnce();
    }

    public void onSwitchAccountSuccess(ChannelUser user)
    {
        showLog("onSwitchAccountSuccess", "");
        // The new account's data replaces the old one's, so the scripts never read the previous user's token.
        SDKValueHandle.uname = user.userName;
        SDKValueHandle.token = user.userToken;
        if (_ports.HasGameStart)
        {
            _ports.SDKLogoutRpCallback(ZoParamKey.Code.SWITCH_ACCOUNT);
        }
    }

    /// <summary>Asks for a new login after a wait that doubles with each failure in a row (1 s up to 30 s).</summary>
    /// <remarks>A platform that fails every login at once would otherwise be asked again every frame. While a new login is
    /// waiting, a further failure changes nothing.</remarks>
    public void onLoginFailed(ChannelError err)
    {
        showLog("onLoginFailed", "msg: " + err.msg);
        if (_loginRetry is { IsDone: false })
        {
            return;
        }
        _loginRetryDelay = _loginRetryDelay == 0 ? FirstLoginRetrySeconds : Math.Min(2 * _loginRetryDelay, MaxLoginRetrySeconds);
        _loginRetries++;
        EngineLog.Log(string.Create(CultureInfo.InvariantCulture, $"aggregator login failed; login try {_loginRetries + 1} in {_loginRetryDelay} s"));
        _loginRetry = EngineHost.Current.Routines.Start(LoginAfter(_loginRetryDelay), _owner);
    }

    private static IEnumerator LoginAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        SDKManager.Instance?.OnSDKLogin("OnSDKLogin");
    }

    private void StopLoginRetry()
    {
        _loginRetry?.Stop();
        _loginRetry = null;
    }

    public void onLogoutSuccess()
    {
        showLog("onLogoutSuccess", "");
        AndroidSDKHelper.AndroidLogcat("SDK回调 : 注销账号成功");
        StopLoginRetry();
        SDKManager.Instance?.OnSDKLogin("OnSDKLogin");
        if (_ports.HasGameStart)
        {
            _ports.SDKLogoutRpCallback(ZoParamKey.Code.LOGOUT_SUCCESS);
        }
    }

    public void onSucceed(string result)
    {
    }

    public void onFailed(string result)
    {
    }

    public void onPaySuccess(ChannelPay pay)
    {
        showLog("onPaySuccess", "");
        _ports.SDKPayCallback(1);
    }

    public void onPayFailed(ChannelPay pay)
    {
        showLog("onPayFailed", "");
        // A script waiting for the outcome must hear it; the publisher's failure code is the one it knows.
        _ports.SDKPayCallback(AggregatorPayFailCode);
    }

    public void onPayCancel(ChannelPay pay)
    {
        showLog("onPayCancel", "");
        _ports.SDKPayCallback(AggregatorPayCancelCode);
    }

    public void onExitSuccess()
    {
        showLog("onExitSuccess", "");
        Application.Quit();
    }

    // ---- script-facing helpers ----

    /// <summary>"GameLaunchtitle: " + title + ", message: " + message on the console at information level.</summary>
    public static void showLog(string? title, string? message) => EngineLog.Log("GameLaunchtitle: " + title + ", message: " + message);

    /// <summary>Sends the signed login-token request with the configuration the publisher SDK gave, and answers the response.</summary>
    /// <remarks>Blocks the frame for at most the settings' time-out. Errors reach the calling script.</remarks>
    public static HttpResponseMessage CreatePostHttpResponse(string? sid, string? extra, LoginTokenSettings? settings = null)
    {
        settings ??= LoginTokenSettings.Current;
        // The signature is a digest over the session id and the key: it is not written out.
        EngineLog.Log(" main unsign 签名后 (not logged)");
        return LoginTokenRequest.Post(settings, ZoGameSdk.gameId, ZoGameSdk.channelId, ZoGameSdk.appId, sid, extra);
    }

    public static string GetResponseString(HttpResponseMessage response) => LoginTokenRequest.ReadBody(response);

    private void StartOnce()
    {
        if (isInit)
        {
            return;
        }
        _ports.IsInit = true;
        _ports.DestroyUILaunch();
        _ports.StartGame();
    }

    private void Fatal(string title, string text)
    {
        _ports.ShowOneButtonTip(title, text, "确定", GameLaunch.QuitFailed);
        GameLaunch.NoticeFatal(title, text);
    }
}
