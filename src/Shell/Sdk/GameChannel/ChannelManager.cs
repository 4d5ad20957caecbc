using Shell.Core;
using LuaBinding;

namespace GameChannel;

/// <summary>Owns the distribution channel the scripts chose and relays its asynchronous results to their callbacks.</summary>
/// <remarks>Main thread. One download or install runs at a time: starting another replaces the stored callbacks.</remarks>
// Scripts drive the one manager; they neither make another nor make it forget its channel.
[LuaExport(Members =
[
    nameof(instance), nameof(Init), nameof(CreateChannel), nameof(IsInternalVersion), nameof(GetProductName), nameof(IsGooglePlay),
    nameof(InitSDK), nameof(OnInitSDKCompleted), nameof(StartDownloadGame), nameof(InstallGame), nameof(OnDownloadGameProgressValueChange), nameof(OnDownloadGameFinished),
    nameof(OnInstallGameFinished), nameof(OnLogin), nameof(OnLoginOut), nameof(OnSDKPay), nameof(Dispose), nameof(channelName),
    nameof(noticeVersion), nameof(resVersion), nameof(appVersion), nameof(svnVersion),
    nameof(onInitCompleted), nameof(onActionSucceed), nameof(onActionFailed), nameof(onActionProgressValueChange),
])]
public sealed class ChannelManager : Singleton<ChannelManager>
{
    public BaseChannel? channel;
    public Action? onInitCompleted;
    public Action? onActionSucceed;
    public Action? onActionFailed;
    public Action<int>? onActionProgressValueChange;

    public string? channelName { get; set; }

    public string? noticeVersion { get; set; }

    public string? resVersion { get; set; }

    public string? appVersion { get; set; }

    public string? svnVersion { get; set; }

    public void Init(string channelName)
    {
        this.channelName = channelName;
        channel = CreateChannel(channelName);
        AndroidSDKListener.Instance.Startup();
    }

    /// <summary>A new channel of the named kind; a name that is not a <see cref="ChannelType"/> member is an error.</summary>
    public BaseChannel CreateChannel(string channelName)
    {
        // Enum parsing would also take numbers ("0", "7"); only a member's exact name is a channel.
        if (channelName is null || !Enum.GetNames<ChannelType>().Contains(channelName, StringComparer.Ordinal))
        {
            throw new ArgumentException("Unknown channel: " + channelName, nameof(channelName));
        }
        return new TestChannel();
    }

    public bool IsInternalVersion() => channel?.IsInternalChannel() ?? true;

    public string GetProductName() => channel?.GetProductName() ?? "penmarrow";

    public bool IsGooglePlay() => channel?.IsGooglePlay() ?? false;

    public void InitSDK(Action? callback)
    {
        onInitCompleted = callback;
        channel?.Init();
        channel?.DataTrackInit();
    }

    public void OnInitSDKCompleted(string msg)
    {
        Logger.Log("OnInitSDKCompleted : " + msg);
        Logger.platChannel = channelName ?? "";
        // Cleared before the call, so a callback that starts the SDK again keeps its new callback.
        var callback = onInitCompleted;
        onInitCompleted = null;
        callback?.Invoke();
    }

    public void StartDownloadGame(string url, Action? succeed, Action? fail, Action<int>? progress, string saveName)
    {
        // The address comes from a script: the package is fetched over http or https only.
        var address = LuaBinding.ScriptFiles.WebAddress(url);
        onActionSucceed = succeed;
        onActionFailed = fail;
        onActionProgressValueChange = progress;
        channel?.DownloadGame(address, saveName);
    }

    public void InstallGame(Action? succeed, Action? fail)
    {
        onActionSucceed = succeed;
        onActionFailed = fail;
        channel?.InstallApk();
    }

    public void OnDownloadGameProgressValueChange(int value) => onActionProgressValueChange?.Invoke(value);

    public void OnDownloadGameFinished(bool succeed) => Finish(succeed);

    public void OnInstallGameFinished(bool succeed) => Finish(succeed);

    public void OnLogin(string msg)
    {
    }

    public void OnLoginOut(string msg)
    {
    }

    public void OnSDKPay(string msg)
    {
    }

    public override void Dispose()
    {
    }

    private void Finish(bool succeed)
    {
        // The callbacks are cleared before the call: a callback that retries stores new ones that must survive.
        var callback = succeed ? onActionSucceed : onActionFailed;
        onActionSucceed = null;
        onActionFailed = null;
        onActionProgressValueChange = null;
        callback?.Invoke();
    }
}
