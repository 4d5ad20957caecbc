using System.Globalization;
using Engine.Platform;
using Shell.Core;

namespace GameChannel;

/// <summary>Receives the channel's Java messages on its object "AndroidSDKListener" and forwards them to the channel manager.</summary>
/// <remarks>Messages arrive at the start of a frame (<see cref="PhoneMessages"/>), on the main thread.</remarks>
public sealed class AndroidSDKListener : MonoSingleton<AndroidSDKListener>
{
    private readonly List<IDisposable> _registrations = new();

    protected override void Init()
    {
        var messages = PhoneBridge.Current.Messages;
        _registrations.Add(messages.Register(this, nameof(InitCallback), InitCallback));
        _registrations.Add(messages.Register(this, nameof(DownloadGameCallback), DownloadGameCallback));
        _registrations.Add(messages.Register(this, nameof(DownloadGameProgressValueChangeCallback), DownloadGameProgressValueChangeCallback));
        _registrations.Add(messages.Register(this, nameof(InstallApkCallback), InstallApkCallback));
        _registrations.Add(messages.Register(this, nameof(LoginCallback), LoginCallback));
        _registrations.Add(messages.Register(this, nameof(LogoutCallback), LogoutCallback));
        _registrations.Add(messages.Register(this, nameof(PayCallback), PayCallback));
    }

    public override void OnDispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }
        _registrations.Clear();
        base.OnDispose();
    }

    public void InitCallback(string msg)
    {
        Logger.Log("InitSDKComplete with msg : " + msg);
        ChannelManager.instance.OnInitSDKCompleted(msg);
    }

    public void DownloadGameCallback(string msg)
    {
        Logger.Log("Download game with msg: " + msg);
        ChannelManager.instance.OnDownloadGameFinished(IsZero(msg));
    }

    public void DownloadGameProgressValueChangeCallback(string msg)
    {
        Logger.Log("Download game progress : " + msg);
        ChannelManager.instance.OnDownloadGameProgressValueChange(int.TryParse(msg, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0);
    }

    public void InstallApkCallback(string msg)
    {
        Logger.Log("Install apk with msg: " + msg);
        ChannelManager.instance.OnInstallGameFinished(IsZero(msg));
    }

    public void LoginCallback(string msg)
    {
        Logger.Log("Login with msg : " + msg);
        ChannelManager.instance.OnLogin(msg);
    }

    public void LogoutCallback(string msg)
    {
        Logger.Log("Logout with msg : " + msg);
        ChannelManager.instance.OnLoginOut(msg);
    }

    public void PayCallback(string msg)
    {
        Logger.Log("SDKPay complete with msg : " + msg);
        ChannelManager.instance.OnSDKPay(msg);
    }

    /// <summary>Success is a text that reads as the integer 0; any other number, or no number, is failure.</summary>
    internal static bool IsZero(string? msg) =>
        int.TryParse(msg, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v == 0;
}
