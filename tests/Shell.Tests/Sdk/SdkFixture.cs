using Engine;
using Engine.Platform;
using GameChannel;
using Shell.Launcher;
using Shell.Sdk;
using Shell.Sdk.StandIn;

namespace Shell.Tests.Sdk;

/// <summary>A host with the stand-in phone, a launcher object carrying the SDK side, and recording neighbours.</summary>
internal sealed class SdkFixture : IDisposable
{
    public const string LauncherName = "GameLaunch";

    /// <summary>
    /// The order counts: statics are cleared before anything new registers, the log is hooked up
    /// before the phone is installed, and the launcher object exists before Attach. Its name must
    /// be LauncherName, because messages find it by that name.
    /// </summary>
    public SdkFixture(StandInSettings? settings = null, string? dataPath = null)
    {
        ResetStatics();
        _ownsData = dataPath is null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "sdk-tests-" + Guid.NewGuid().ToString("N"));
        Host = new EngineHost(new EngineOptions { Clock = new ManualClock(), DataPath = DataPath, PackagePath = DataPath, ConsoleOut = null });
        Host.Log.LogMessageReceived += (c, s, t) => Log.Add((c, s, t));
        Settings = settings ?? new StandInSettings();
        Phone = StandInPhone.Install(Host, Settings);
        Ports = new RecordingPorts();
        Launcher = new GameObject(LauncherName).AddComponent<LauncherStub>();
        Sdk = new GameLaunchSdk(Ports);
        Sdk.Attach(Launcher);
    }

    /// <summary>
    /// True only when the fixture made up its own temporary folder. A folder passed in by the
    /// caller is left in place by Dispose.
    /// </summary>
    private readonly bool _ownsData;

    public string DataPath { get; }

    public EngineHost Host { get; }

    public StandInSettings Settings { get; }

    public StandInPhone Phone { get; }

    public RecordingPorts Ports { get; }

    public LauncherStub Launcher { get; }

    public GameLaunchSdk Sdk { get; }

    public List<(string Text, string Stack, LogType Type)> Log { get; } = new();

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Step();
        }
    }

    /// <summary>The scripts' publisher start: init with the launcher's name as callback, answered over the next frames.</summary>
    public void PublisherInit()
    {
        // The callback entry names the object that receives the answers; with another name they
        // would not reach the launcher.
        ZoGameSdk.init(new Dictionary<string, object?> { ["callback"] = LauncherName });
        Frames(2);
    }

    public int CallCount(string method) => Phone.Calls.Count(c => c.Method == method);

    public void Dispose()
    {
        // The host goes first, so that it no longer uses the data folder when that is deleted. If
        // the deletion still fails with an IOException, the temporary folder stays behind and the
        // test result is not affected.
        Host.Dispose();
        ResetStatics();
        if (!_ownsData)
        {
            return;
        }
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetStatics()
    {
        SDKManager.Instance = null;
        SDKValueHandle.Reset();
        ZoGameSdk.Reset();
        ChannelManager.Release();
    }

    internal sealed class LauncherStub : Behaviour
    {
    }
}

/// <summary>Neighbours that record what the SDK side asked of them, in order.</summary>
internal sealed class RecordingPorts : ILaunchSdkPorts
{
    public List<string> Events { get; } = new();

    /// <summary>
    /// Null until a notice has been shown; a later notice replaces the action, so invoking it
    /// presses the button of the latest one.
    /// </summary>
    public Action? NoticeButton { get; private set; }

    public bool IsInit { get; set; }

    public bool InitSdk { get; set; }

    /// <summary>
    /// Turns true only in StartGame and never back, which is how a test run passes from before the
    /// start to a running game.
    /// </summary>
    public bool HasGameStart { get; private set; }

    public int Starts => Events.Count(e => e == "StartGame");

    public void DestroyUILaunch() => Events.Add("DestroyUILaunch");

    public void StartGame()
    {
        Events.Add("StartGame");
        HasGameStart = true;
    }

    public void ShowOneButtonTip(string title, string content, string button, Action onClick)
    {
        Events.Add($"Notice:{title}|{content}|{button}");
        NoticeButton = onClick;
    }

    public void SDKLoginRspCallback(int code) => Events.Add("LoginRsp:" + code);

    public void SDKLogoutRpCallback(int code) => Events.Add("Logout:" + code);

    public void SDKPayCallback(int code) => Events.Add("Pay:" + code);

    /// <summary>
    /// Filters Events anew on each read, so it includes what was recorded since. DestroyUILaunch,
    /// StartGame and notices are left out because they do not go to the scripts.
    /// </summary>
    public IEnumerable<string> LuaCalls => Events.Where(e => e.StartsWith("LoginRsp", StringComparison.Ordinal) ||
        e.StartsWith("Logout", StringComparison.Ordinal) || e.StartsWith("Pay", StringComparison.Ordinal));
}
