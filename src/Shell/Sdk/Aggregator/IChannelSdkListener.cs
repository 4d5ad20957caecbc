using LuaBinding;

namespace Shell.Sdk.Aggregator;

/// <summary>An error the channel aggregator reports.</summary>
[LuaExport]
public sealed class ChannelError(string msg)
{
    public string msg { get; } = msg;
}

/// <summary>A user the channel aggregator reports at login or account switch.</summary>
[LuaExport]
public sealed class ChannelUser(string userId, string userToken, string userName, string msg)
{
    public string userId { get; } = userId;

    /// <summary>The login token: a credential, never logged.</summary>
    public string userToken { get; } = userToken;

    public string userName { get; } = userName;

    public string msg { get; } = msg;
}

/// <summary>A payment the channel aggregator reports.</summary>
[LuaExport]
public sealed class ChannelPay(string cpOrderId, string orderId, string extraParam)
{
    public string cpOrderId { get; } = cpOrderId;

    public string orderId { get; } = orderId;

    public string extraParam { get; } = extraParam;
}

/// <summary>The events of the channel-aggregator SDK, as its listener receives them.</summary>
/// <remarks>Main thread; each event arrives as a phone message and is relayed by <see cref="ChannelListenerRelay"/>.</remarks>
public interface IChannelSdkListener
{
    void onInitSuccess();

    void onInitFailed(ChannelError err);

    void onLoginSuccess(ChannelUser user);

    void onSwitchAccountSuccess(ChannelUser user);

    void onLoginFailed(ChannelError err);

    void onLogoutSuccess();

    void onSucceed(string result);

    void onFailed(string result);

    void onPaySuccess(ChannelPay pay);

    void onPayFailed(ChannelPay pay);

    void onPayCancel(ChannelPay pay);

    void onExitSuccess();
}
