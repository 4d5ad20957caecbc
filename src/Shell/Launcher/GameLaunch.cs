using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using GameChannel;
using Shell.Core;
using Shell.Sdk;

namespace Shell.Launcher;

/// <summary>The launcher: the start scene's component whose start-up routine takes the application from a bare start
/// scene to installed, current content (and, through the later stages, to a running hot-fix script).</summary>
/// <remarks>
/// Main thread only. The routine starts when the engine starts the component; its per-frame step (Update, frame step 4)
/// runs before the routine resumes in the same frame (step 5). A stage that shows a fatal notice sets
/// <see cref="StartUpFailed"/>, and the routine ends there: the notice stays up and its button quits.
/// </remarks>
[AddedInCodeOnly]
public sealed partial class GameLaunch : Behaviour
{
    public static string launchTemplatePath = "UI/UILaunch";
    public static string noticeTipTemplatePath = "UI/UINoticeTip";
    public static string splashScreenTemplatePath = "UI/UISplashScreen";

    /// <summary>Where the launch screen and the notice dialog are placed.</summary>
    public const string LaunchLayerPath = "UIRoot/LuanchLayer";

    public const string FatalTitle = "Khởi động thất bại";
    public const string FatalButton = "Chắc chắn";

    /// <summary>Exit status of a run whose fatal notice's button quit it, so a launcher script can tell a failed start
    /// from a normal close (0).</summary>
    [LuaBinding.LuaHide]
    public const int FatalExitCode = 4;

    /// <summary>The fatal notices' button: quits with <see cref="FatalExitCode"/>.</summary>
    internal static void QuitFailed() => Application.Quit(FatalExitCode);

    /// <summary>Raised on the main thread with the title and message of a notice whose only button ends the run as it
    /// shows, so a run where nobody can press it (headless) ends by itself.</summary>
    public static event Action<string, string>? FatalNoticeShown;

    /// <summary>Shows the one-button notice whose button quits with <see cref="FatalExitCode"/>.</summary>
    internal static void ShowQuittingNotice(string title, string message, string button)
    {
        UINoticeTip.Instance.ShowOneButtonTip(title, message, button, QuitFailed);
        NoticeFatal(title, message);
    }

    /// <summary>Tells <see cref="FatalNoticeShown"/> that such a notice shows.</summary>
    internal static void NoticeFatal(string title, string message) => FatalNoticeShown?.Invoke(title, message);

    public GameObject? splashScreenGo;
    public UILaunch? uiLaunch;
    public string resText = "";
    public WebRequest? downloadApkRequest;
    public bool downloadingApk;
    public bool checkCopied;
    public bool downloadingResPack;
    public OrderedDictionary<string, string> downloadResVersion = new(StringComparer.Ordinal);
    public WebRequest? zipRequest;
    public bool isDownloadingPreloads;
    public int finishDownloadPreloadCount;
    public List<string> preLoadAbNames =
    [
        "worldmaptile",
        "worldmaptile_terrain",
        "UI/MainGame/UIMain.prefab",
        "fontsnew/wryh.ttf",
        "Atlas/common_new.spriteatlas",
        "Shader/shader",
        "UI/Common/UIReconnecting.prefab",
    ];
    public bool isInit;
    public bool initSdk;

    private DateTime _stageClock;
    private float _t0;

    /// <summary>True once a stage has shown a fatal start-up notice.</summary>
    public bool StartUpFailed { get; private set; }

    /// <summary>True once the update stage has ended without a fatal notice: the installed content is as current as it gets
    /// this run, and the resource stages follow.</summary>
    public bool ContentUpdated { get; private set; }

    /// <summary>True once the start-up routine has run all its stages (the SDK has been started).</summary>
    public bool StartUpFinished { get; private set; }

    /// <summary>The fatal notice's message when a stage fails in a way no other notice names.</summary>
    public const string StageFailedMessage = "Đã xảy ra lỗi khi khởi động!";

    protected override void Start() => StartRoutine(Guarded(StartUp()));

    /// <summary>Runs a routine and every routine it waits on as one flat routine, so that an exception from any stage,
    /// however deep, ends the start-up here with the fatal notice (the exception logged) instead of silently.</summary>
    /// <remarks>Waits the same frames as the engine's own nesting: a nested routine starts and ends within the frame it
    /// is reached in, and what is not a routine (an operation, a time, a frame) is handed to the engine as it is.</remarks>
    private IEnumerator Guarded(IEnumerator body)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(body);
        try
        {
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                object? current;
                try
                {
                    if (!top.MoveNext())
                    {
                        stack.Pop();
                        continue;
                    }
                    current = top.Current;
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                    if (!StartUpFailed)
                    {
                        ShowFatalNotice(StageFailedMessage);
                    }
                    yield break;
                }
                if (current is IEnumerator nested and not IAsyncOperation)
                {
                    stack.Push(nested);
                    continue;
                }
                yield return current;
            }
        }
        finally
        {
            // Stopped or failed: the routines still open close what they opened.
            while (stack.Count > 0)
            {
                (stack.Pop() as IDisposable)?.Dispose();
            }
        }
    }

    /// <summary>The start-up, one stage after another.</summary>
    /// <remarks>
    /// Stages are methods: a plain one runs within the frame, a routine one is waited on with <c>yield return</c>. After each
    /// stage that can show a fatal notice the routine ends when <see cref="StartUpFailed"/> is set. Order: launch screen,
    /// notice dialog, device address, local version, channel, start-up configuration, remote version, update, resource
    /// manager start and atlas callback, preloads, protocol description, script host with the hot-fix start, SDK start.
    /// </remarks>
    private IEnumerator StartUp()
    {
        PrepareApplication();
        if (!CreateLaunchScreen() || !CreateNoticeDialog())
        {
            yield break;
        }
        ReadDeviceAddress();

        SetStageClock();
        InitLocalVersion();
        LogStage("InitLocalVersion");

        SetStageClock();
        yield return InitChannel();
        LogStage("InitChannel");

        SetStageClock();
        yield return InitCdnUrlVersion();
        if (StartUpFailed)
        {
            yield break;
        }
        LogStage("InitCdnUrlVersion");

        SetStageClock();
        yield return InitRemoteVersion();
        if (StartUpFailed)
        {
            yield break;
        }
        LogStage("InitRemoteVersion");

        yield return StartUpdate();
        if (StartUpFailed)
        {
            yield break;
        }
        ContentUpdated = true;

        yield return ResourceStartup.InitializeResources();
        yield return DownLoadPreLoads();

        var protocol = new ProtocolStage();
        yield return protocol.Load(LoadAssetForProtocol, TakeProtocolAsset);
        if (protocol.Failed)
        {
            ShowFatalNotice(ProtocolStage.FailedMessage);
            yield break;
        }

        // Stages 13 and 14: the script bundle, "Common.Main", the hot-fix start and its timing line; then the SDK
        // starts in the same frame, with nothing awaited between them.
        yield return ScriptStartup.Run(() => ShowFatalNotice(ScriptStartup.NoMainModuleMessage));
        if (StartUpFailed)
        {
            yield break;
        }
        StartSDK();
        Logger.Log(" " + SecondsSinceStart.ToString(CultureInfo.InvariantCulture));

        StartUpFinished = true;
    }

    /// <summary>Frame step 4: moves the progress bar while a download or the preloads run; on Android the back key asks the
    /// platform SDK to exit once the SDK has been started.</summary>
    protected override void Update()
    {
        if (uiLaunch is not null)
        {
            if (downloadingApk && downloadApkRequest is { IsHttpError: false, IsNetworkError: false } apk)
            {
                uiLaunch.SetProgressBarValue(apk.DownloadProgress);
            }
            if (downloadingResPack && zipRequest is { } zip)
            {
                uiLaunch.SetProgressBarValue(zip.DownloadProgress);
            }
            if (_install is { } install)
            {
                uiLaunch.SetProgressBarValue(install.Progress);
            }
            if (isDownloadingPreloads)
            {
                uiLaunch.SetProgressBarValue((float)finishDownloadPreloadCount / preLoadAbNames.Count);
            }
        }
        if (Application.Platform == RuntimePlatform.Android && Input.GetKeyDown(KeyCode.Escape) && SDKManager.Instance is { } sdk)
        {
            sdk.OnExitGame("OnExitGame");
        }
    }

    /// <summary>Step 1: start time, keep-awake, and the log writer, so that lines from here on reach the day's file.</summary>
    private void PrepareApplication()
    {
        _t0 = Time.RealtimeSinceStartup;
        Screen.NeverSleep = true;
        MonoSingleton<LoggerHelper>.Instance.Startup();
        Logger.Log("GameLaunch started");
        // The launcher's shared state belongs to this run.
        GameConfig.Reset();
        URLSetting.Reset();
        // Before the record is read: an install cut short by the last run is finished or undone.
        StagedInstall.Recover(Application.PersistentDataPath, URLSetting.VERSION_URL);
    }

    /// <summary>Real seconds since the start-up began (for the total line of the last stage).</summary>
    public float SecondsSinceStart => Time.RealtimeSinceStartup - _t0;

    private bool CreateLaunchScreen()
    {
        var template = BuiltinResources.Load<GameObject>(launchTemplatePath);
        if (template is null)
        {
            Logger.LogError("Load launchPrefab err : " + launchTemplatePath);
            return false;
        }
        var instance = CreateUI(template);
        if (instance is null)
        {
            return false;
        }
        uiLaunch = instance.AddComponent<UILaunch>();
        return true;
    }

    private bool CreateNoticeDialog()
    {
        var template = BuiltinResources.Load<GameObject>(noticeTipTemplatePath);
        if (template is null)
        {
            Logger.LogError("Load noticeTipPrefab err : " + noticeTipTemplatePath);
            return false;
        }
        var instance = CreateUI(template);
        if (instance is null)
        {
            return false;
        }
        UINoticeTip.Instance.UIGameObject = instance;
        return true;
    }

    /// <summary>An instance of a template under the launch layer, filling it.</summary>
    private static GameObject? CreateUI(GameObject template)
    {
        var layer = GameObject.Find(LaunchLayerPath);
        if (layer is null)
        {
            Logger.LogError("The start scene has no object at " + LaunchLayerPath);
            return null;
        }
        var instance = EngineObject.Instantiate(template);
        instance.Transform.SetParent(layer.Transform, worldPositionStays: true);
        if (instance.Transform is RectTransform rect)
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
        instance.Transform.LocalScale = Vector3.One;
        instance.Transform.LocalPosition = Vector3.Zero;
        return instance;
    }

    /// <summary>Step 4: the device's network hardware address, without colons.</summary>
    private static void ReadDeviceAddress() =>
        URLSetting.macAddress = AndroidSDKHelper.GetMacAddress().Replace(":", "", StringComparison.Ordinal);

    /// <summary>The channel stage: no work of its own.</summary>
    private static IEnumerator InitChannel()
    {
        yield break;
    }

    private void SetStageClock() => _stageClock = Application.LocalNow;

    /// <summary>"{stage} use {0}ms" with the whole milliseconds since the stage clock was set.</summary>
    private void LogStage(string stage)
    {
        long ms = (long)(Application.LocalNow - _stageClock).TotalMilliseconds;
        Logger.Log(stage + " use {0}ms", ms.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Shows the one-button fatal notice whose button quits, and marks the start-up failed.</summary>
    private void ShowFatalNotice(string message)
    {
        StartUpFailed = true;
        // Headless, the notice is seen nowhere else.
        EngineLog.Log("The start-up failed: " + message);
        ShowQuittingNotice(FatalTitle, message, FatalButton);
    }
}
