using System.Text.Json;
using Engine;
using Engine.Platform;

namespace Shell.Sdk.Aggregator;

/// <summary>Turns the aggregator's phone messages into calls of a listener: the plug-in's C# side.</summary>
/// <remarks>
/// The aggregator sends one message per event to the listener's object, named after the event, with a JSON object text
/// (keys "msg"; "userId", "userToken", "userName", "msg"; "cpOrderId", "orderId", "extraParam"). A text that is not a
/// JSON object raises in the relay; the message queue logs it and goes on with the next message.
/// </remarks>
public static class ChannelListenerRelay
{
    /// <summary>The aggregator plug-in's Java class; "setListenerObject" tells it where to send events.</summary>
    public const string PluginClassName = "prj.channel.sdk.ChannelPlugin";

    /// <summary>Registers the twelve events on <paramref name="owner"/>'s object and names that object to the plug-in.</summary>
    public static IReadOnlyList<IDisposable> Attach(Component owner, IChannelSdkListener listener)
    {
        var m = PhoneBridge.Current.Messages;
        var list = new List<IDisposable>
        {
            m.Register(owner, nameof(IChannelSdkListener.onInitSuccess), _ => listener.onInitSuccess()),
            m.Register(owner, nameof(IChannelSdkListener.onInitFailed), t => listener.onInitFailed(Error(t))),
            m.Register(owner, nameof(IChannelSdkListener.onLoginSuccess), t => listener.onLoginSuccess(User(t))),
            m.Register(owner, nameof(IChannelSdkListener.onSwitchAccountSuccess), t => listener.onSwitchAccountSuccess(User(t))),
            m.Register(owner, nameof(IChannelSdkListener.onLoginFailed), t => listener.onLoginFailed(Error(t))),
            m.Register(owner, nameof(IChannelSdkListener.onLogoutSuccess), _ => listener.onLogoutSuccess()),
            m.Register(owner, nameof(IChannelSdkListener.onSucceed), listener.onSucceed),
            m.Register(owner, nameof(IChannelSdkListener.onFailed), listener.onFailed),
            m.Register(owner, nameof(IChannelSdkListener.onPaySuccess), t => listener.onPaySuccess(Pay(t))),
            m.Register(owner, nameof(IChannelSdkListener.onPayFailed), t => listener.onPayFailed(Pay(t))),
            m.Register(owner, nameof(IChannelSdkListener.onPayCancel), t => listener.onPayCancel(Pay(t))),
            m.Register(owner, nameof(IChannelSdkListener.onExitSuccess), _ => listener.onExitSuccess()),
        };
        try
        {
            new JavaClass(PluginClassName).CallStatic("setListenerObject", owner.Name);
        }
        catch (JavaException e)
        {
            // Without the plug-in the aggregator road is simply absent; the publisher road still works.
            EngineLog.LogWarning("Channel plug-in not available: " + e.Message);
        }
        return list;
    }

    internal static ChannelError Error(string text)
    {
        using var doc = Parse(text);
        return new ChannelError(Field(doc, "msg"));
    }

    internal static ChannelUser User(string text)
    {
        using var doc = Parse(text);
        return new ChannelUser(Field(doc, "userId"), Field(doc, "userToken"), Field(doc, "userName"), Field(doc, "msg"));
    }

    internal static ChannelPay Pay(string text)
    {
        using var doc = Parse(text);
        return new ChannelPay(Field(doc, "cpOrderId"), Field(doc, "orderId"), Field(doc, "extraParam"));
    }

    // An event without data may come as an empty text.
    private static JsonDocument Parse(string text) => SdkJson.ParseObject(string.IsNullOrEmpty(text) ? "{}" : text);

    private static string Field(JsonDocument doc, string key) => SdkJson.Text(doc.RootElement, key) ?? "";
}
