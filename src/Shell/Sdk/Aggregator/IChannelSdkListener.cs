namespace Shell.Sdk.Aggregator;

/// <summary>An error the channel aggregator reports.</summary>
public sealed record ChannelError(string msg);

/// <summary>A user the channel aggregator reports at login or account switch.</summary>
public sealed record ChannelUser(string userId, string userToken, string userName, string msg)
{
    // The token must never reach a log through a record's printed form.
    public override string ToString() => $"ChannelUser {{ userId = {userId}, userName = {userName} }}";
}

/// <summary>A payment the channel aggregator reports.</summary>
public sealed record ChannelPay(string cpOrderId, string orderId, string extraParam);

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
