using System.Globalization;
using System.Net.NetworkInformation;
using Engine;
using Engine.Platform;
using GameChannel;
using Shell.Sdk.Aggregator;

namespace Shell.Sdk.StandIn;

/// <summary>The desktop's phone: the activity, the publisher SDK and the channel plug-in, answering as a device would.</summary>
/// <remarks>
/// Every answer is a phone message, so it arrives in a later frame, never inside the call. What is answered is chosen by
/// <see cref="StandInSettings"/>. Nothing is ever installed or run ("SetupApk" only logs), and file reads stay inside the
/// package folder. Calls are recorded (<see cref="Calls"/>) and system-log lines kept (<see cref="SystemLog"/>) for tests;
/// the account data never reaches the engine console.
/// </remarks>
public sealed class StandInPhone : IPhoneBackend
{
    private readonly EngineHost _host;
    private readonly PhoneMessages _messages;
    private readonly StandInPeer _player;
    private readonly StandInPeer _activity;
    private readonly StandInPeer _publisherClass;
    private readonly StandInPeer _publisher;
    private readonly StandInPeer _plugin;
    private readonly List<StandInCall> _calls = new();
    private readonly List<string> _systemLog = new();
    private int _orderSerial;

    public StandInPhone(EngineHost host, StandInSettings settings)
    {
        _host = host;
        _messages = PhoneBridge.For(host).Messages;
        Settings = settings;
        _activity = BuildActivity();
        _player = new StandInPeer(JavaClass.PlayerClassName, Record).Field("currentActivity", () => Settings.HasActivity ? _activity : null);
        _publisher = BuildPublisher();
        _publisherClass = new StandInPeer(ZoConfig.SDK_JAVA_CLASS, Record).Method("getInstance", _ => _publisher);
        _plugin = BuildPlugin();
    }

    public StandInSettings Settings { get; }

    /// <summary>The object the aggregator's events go to, as the listener named it.</summary>
    public string? ListenerObject { get; private set; }

    /// <summary>The object the publisher SDK's answers go to: the "callback" given at its init.</summary>
    public string? PublisherCallbackObject { get; private set; }

    /// <summary>Every call the Java side received, in order.</summary>
    public IReadOnlyList<StandInCall> Calls => _calls;

    /// <summary>The system-log lines written through the activity, in order.</summary>
    public IReadOnlyList<string> SystemLog => _systemLog;

    /// <summary>Makes a stand-in from settings and installs it as the host's phone.</summary>
    public static StandInPhone Install(EngineHost host, StandInSettings settings)
    {
        var phone = new StandInPhone(host, settings);
        PhoneBridge.For(host).Install(phone);
        return phone;
    }

    public IJavaPeer? FindClass(string className) => className switch
    {
        JavaClass.PlayerClassName => _player,
        ZoConfig.SDK_JAVA_CLASS => _publisherClass,
        ChannelListenerRelay.PluginClassName => _plugin,
        _ => null,
    };

    /// <summary>Raised as each call arrives, before it is answered (tests look at the state the caller left).</summary>
    public event Action<StandInCall>? CallReceived;

    private void Record(string target, string method, object?[] args)
    {
        var call = new StandInCall(target, method, args);
        _calls.Add(call);
        CallReceived?.Invoke(call);
    }

    private StandInPeer BuildActivity()
    {
        var a = new StandInPeer("activity", Record);
        // Platform SDK (the activity hands these to the channel aggregator).
        a.Method("SDKInit", _ => AggregatorInit());
        a.Method("SDKLogin", _ => AggregatorLogin());
        a.Method("SDKLogout", _ => AggregatorLogout());
        a.Method("SDKPay", args => AggregatorPay(Str(args, 6), Str(args, 5)));
        a.Method("SDKExit", _ => AggregatorExit());
        a.Method("SDKLoginGame", _ => { });
        a.Method("SDKUpdateRoleData", _ => { });
        a.Method("SDKGetpid", _ => Settings.Pid);
        a.Method("SDKGetgameid", _ => Settings.GameId);
        a.Method("SDKGetChannelKey", _ => Settings.ChannelKey);
        a.Method("SDKGetDeepChannel", _ => Settings.DeepChannel);

        // Helpers of the activity.
        a.Method("AndroidLogact", args =>
        {
            var line = Str(args, 0) ?? "";
            _systemLog.Add(line);
            _host.Log.Log("[system log] " + line);
        });
        a.Method("AndroidToast", args => _host.Log.Log("[toast] " + Str(args, 0)));
        a.Method("SetupApk", _ => _host.Log.LogWarning("SetupApk: the desktop installs no package; nothing was run."));
        a.Method("CopyCompleteDir", _ => _host.Log.Log("CopyCompleteDir: nothing to copy on the desktop."));
        a.Method("restart", _ =>
        {
            _host.Log.Log("restart: the desktop cannot restart itself.");
            if (Settings.RestartQuits)
            {
                _host.Dispatcher.Post(Application.Quit);
            }
        });
        a.Method("GetCopiedFileCount", _ => 0);
        a.Method("LoadFileToBytes", args => LoadPackageFile(Str(args, 0)));
        a.Method("GetMacAddress", _ => Settings.MacAddress ?? FirstMacAddress());
        a.Method("getTotalMemory", _ => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes);
        a.Method("getAvailMemory", _ =>
        {
            var info = GC.GetGCMemoryInfo();
            return (float)Math.Max(0, info.TotalAvailableMemoryBytes - info.MemoryLoadBytes);
        });
        a.Method("getCurrentProcessMemory", _ => (float)(Environment.WorkingSet / 1024.0));
        a.Method("getMaxCpuFreq", _ => 0);
        a.Method("getNumberOfCPUCores", _ => Environment.ProcessorCount);

        // The distribution channel.
        a.Method("TestChannelInit", _ => Answer("channel.init", () => _messages.Post("AndroidSDKListener", "InitCallback", "desktop"), null, null));
        a.Method("DownloadGame", _ => Answer("channel.download",
            ok: () =>
            {
                _messages.Post("AndroidSDKListener", "DownloadGameProgressValueChangeCallback", "50");
                _messages.Post("AndroidSDKListener", "DownloadGameProgressValueChangeCallback", "100");
                _messages.Post("AndroidSDKListener", "DownloadGameCallback", "0");
            },
            fail: () => _messages.Post("AndroidSDKListener", "DownloadGameCallback", "1"),
            cancel: () => _messages.Post("AndroidSDKListener", "DownloadGameCallback", "1")));
        a.Method("InstallApk", _ => Answer("channel.install",
            ok: () => _messages.Post("AndroidSDKListener", "InstallApkCallback", "0"),
            fail: () => _messages.Post("AndroidSDKListener", "InstallApkCallback", "1"),
            cancel: () => _messages.Post("AndroidSDKListener", "InstallApkCallback", "1")));
        return a;
    }

    private StandInPeer BuildPublisher()
    {
        var p = new StandInPeer(ZoConfig.SDK_JAVA_CLASS, Record);
        p.Method(ZoConfig.SdkApi.INIT, args =>
        {
            PublisherCallbackObject = Str(args, 3);
            _host.Log.Log($"Stand-in publisher SDK: answers go to the object \"{PublisherCallbackObject}\".");
            Publisher("publisher.init", "initCallBack", Code(ZoParamKey.Code.INIT_OK, "init ok"),
                Code(ZoParamKey.Code.INIT_FAIL, "init failed"), Code(ZoParamKey.Code.INIT_FAIL, "init cancelled"));
        });
        p.Method(ZoConfig.SdkApi.GET_SDK_CONFIG_INFO, _ => Publisher("publisher.config", "getSDKConfigInfoCallBack",
            Json(("gameID", Settings.GameId), ("channelID", Settings.ChannelId), ("appID", Settings.AppId)), null, null));
        p.Method(ZoConfig.SdkApi.LOGIN, _ => Publisher("publisher.login", "loginCallBack",
            Json(("retCode", ZoParamKey.Code.LOGIN_SUCCESS), ("msg", "login ok"), ("sid", Settings.Sid), ("extra", Settings.Extra)),
            Code(ZoParamKey.Code.LOGIN_FAIL, "login failed"), Code(ZoParamKey.Code.LOGIN_CANCEL, "login cancelled")));
        p.Method(ZoConfig.SdkApi.LOGINRSP, _ => Publisher("publisher.loginRsp", "loginRspCallBack",
            Code(ZoParamKey.Code.LOGIN_RSP_SUCCESS, "ok"), Code(ZoParamKey.Code.LOGIN_RSP_FAIL, "verification failed"),
            Code(ZoParamKey.Code.LOGIN_RSP_FAIL, "verification cancelled")));
        p.Method(ZoConfig.SdkApi.LOGOUT, _ => Publisher("publisher.logout", "logoutCallBack",
            Code(ZoParamKey.Code.LOGOUT_SUCCESS, "logout ok"), Code(ZoParamKey.Code.LOGOUT_FAIL, "logout failed"),
            Code(ZoParamKey.Code.LOGOUT_FAIL, "logout cancelled")));
        p.Method(ZoConfig.SdkApi.PAY, _ => Publisher("publisher.pay", "payCallBack",
            Code(ZoParamKey.Code.PAY_SUCCESS, ""), Code(ZoParamKey.Code.PAY_FAIL, ""), Code(ZoParamKey.Code.PAY_CANCEL, "")));
        p.Method(ZoConfig.SdkApi.EXIT, _ =>
        {
            // The shell handles no answer to exit; a device would close the game.
            _host.Log.Log("Stand-in publisher SDK: exit closes the application.");
            _host.Dispatcher.Post(Application.Quit);
        });
        foreach (var recordedOnly in new[]
                 {
                     ZoConfig.SdkApi.GET_GAMEID, ZoConfig.SdkApi.GET_CHANNELID, ZoConfig.SdkApi.GET_APPID, ZoConfig.SdkApi.GET_USER_INFO,
                     ZoConfig.SdkApi.SHOW_REAL_NAME, ZoConfig.SdkApi.IS_SHOW_GAME_SPIRIT_BUTTON, ZoConfig.SdkApi.SHOW_GAME_SPIRIT,
                     ZoConfig.SdkApi.IS_SHOW_SVIP_BUTTON, ZoConfig.SdkApi.SHOW_SVIP_WINDOW, ZoConfig.SdkApi.UPLOAD_CREATE_ROLE,
                     ZoConfig.SdkApi.UPLOAD_ROLE_INFO, ZoConfig.SdkApi.UPDATE_ROLE_INFO, ZoConfig.SdkApi.UPLOAD_BUY_ITEM,
                     ZoConfig.SdkApi.UPLOAD_CUSTOM_EVENT,
                 })
        {
            p.Method(recordedOnly, _ => { });
        }
        return p;
    }

    private void AggregatorInit() => Answer("aggregator.init",
        ok: () => ToListener("onInitSuccess", ""),
        fail: () => ToListener("onInitFailed", Json(("msg", "init failed"))),
        cancel: () => ToListener("onInitFailed", Json(("msg", "init cancelled"))));

    private void AggregatorLogin() => Answer("aggregator.login",
        ok: () => ToListener("onLoginSuccess", Json(("userId", Settings.UserId), ("userToken", Settings.UserToken),
            ("userName", Settings.UserName), ("msg", "login ok"))),
        fail: () => ToListener("onLoginFailed", Json(("msg", "login failed"))),
        cancel: () => ToListener("onLoginFailed", Json(("msg", "login cancelled"))));

    private void AggregatorLogout() => Answer("aggregator.logout",
        ok: () => ToListener("onLogoutSuccess", ""),
        fail: () => ToListener("onFailed", "logout failed"),
        cancel: () => ToListener("onFailed", "logout cancelled"));

    private void AggregatorPay(string? cpOrderId, string? extraParam)
    {
        var order = Json(("cpOrderId", cpOrderId), ("orderId", "desk" + (++_orderSerial).ToString("D6", CultureInfo.InvariantCulture)),
            ("extraParam", extraParam));
        Answer("aggregator.pay", ok: () => ToListener("onPaySuccess", order), fail: () => ToListener("onPayFailed", order),
            cancel: () => ToListener("onPayCancel", order));
    }

    private void AggregatorExit() => Answer("aggregator.exit", ok: () => ToListener("onExitSuccess", ""), fail: null, cancel: null);

    private StandInPeer BuildPlugin()
    {
        var p = new StandInPeer(ChannelListenerRelay.PluginClassName, Record);
        p.Method("setListenerObject", a => ListenerObject = Str(a, 0));
        p.Method("login", _ => AggregatorLogin());
        p.Method("logout", _ => AggregatorLogout());
        p.Method("exit", _ => AggregatorExit());
        p.Method("pay", args =>
        {
            // The order record is a JSON object text; its game order id and extra parameters come back with the result.
            using var doc = SdkJson.ParseObject(Str(args, 0) ?? "{}");
            AggregatorPay(SdkJson.Text(doc.RootElement, "cpOrderId"), SdkJson.Text(doc.RootElement, "extrasParams"));
        });
        foreach (var recordedOnly in new[] { "createRole", "enterGame", "updateRole", "showToolbar", "hideToolbar", "callFunction",
                     "openCustomerService", "share" })
        {
            p.Method(recordedOnly, _ => { });
        }
        p.Method("getUserId", _ => Settings.UserId);
        p.Method("getDeviceId", _ => "");
        p.Method("getChannelName", _ => "desktop");
        p.Method("getChannelVersion", _ => "0");
        p.Method("getChannelType", _ => 0);
        p.Method("isFunctionSupported", _ => false);
        p.Method("getConfigValue", _ => "");
        return p;
    }

    private void Answer(string call, Action ok, Action? fail, Action? cancel)
    {
        switch (Settings.OutcomeOf(call))
        {
            case StandInOutcome.Succeed: ok(); break;
            case StandInOutcome.Fail: fail?.Invoke(); break;
            case StandInOutcome.Cancel: cancel?.Invoke(); break;
        }
    }

    private void ToListener(string method, string text)
    {
        if (ListenerObject is null)
        {
            _host.Log.LogWarning($"Stand-in aggregator: no listener object was named; {method} is dropped.");
            return;
        }
        _messages.Post(ListenerObject, method, text);
    }

    private void Publisher(string call, string method, string ok, string? fail, string? cancel)
    {
        if (PublisherCallbackObject is null)
        {
            _host.Log.LogWarning($"Stand-in publisher SDK: called before init, so {method} has no object to go to.");
            return;
        }
        var target = PublisherCallbackObject;
        Answer(call, () => _messages.Post(target, method, ok),
            fail is null ? null : () => _messages.Post(target, method, fail),
            cancel is null ? null : () => _messages.Post(target, method, cancel));
    }

    private byte[]? LoadPackageFile(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        var root = Path.GetFullPath(_host.Options.PackagePath);
        var full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(root, path));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            _host.Log.LogWarning("LoadFileToBytes: a path outside the package folder is refused.");
            return null;
        }
        try
        {
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string FirstMacAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                {
                    continue;
                }
                var bytes = nic.GetPhysicalAddress().GetAddressBytes();
                if (bytes.Length > 0 && bytes.Any(b => b != 0))
                {
                    return string.Join(":", bytes.Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
                }
            }
        }
        catch (NetworkInformationException)
        {
        }
        return "";
    }

    private static string? Str(object?[] args, int i) => i < args.Length ? args[i] as string : null;

    private static string Code(int code, string msg) => Json(("retCode", code), ("msg", msg));

    private static string Json(params (string Key, object? Value)[] pairs) =>
        OrderedJson.Write(pairs.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));
}

/// <summary>One call the stand-in received: the class or object, the method and the arguments.</summary>
public sealed record StandInCall(string Target, string Method, IReadOnlyList<object?> Args);
