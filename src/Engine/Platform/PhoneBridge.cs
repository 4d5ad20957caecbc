using System.Runtime.CompilerServices;

namespace Engine.Platform;

/// <summary>The bridge to the phone's Java side for one engine host: the backend that answers calls, and the message queue.</summary>
/// <remarks>
/// Made on first use for a host. Messages posted to <see cref="Messages"/> are delivered in step 2 of
/// <see cref="EngineHost.RunFrame"/>, as a <see cref="FramePhase.BeginFrame"/> hook, so an answer is never seen inside the
/// call that caused it.
/// </remarks>
public sealed class PhoneBridge
{
    private static readonly ConditionalWeakTable<EngineHost, PhoneBridge> s_bridges = new();

    private PhoneBridge(EngineHost host)
    {
        Host = host;
        Messages = new PhoneMessages(host);
        host.AddFrameHook(FramePhase.BeginFrame, Messages.DeliverPending);
    }

    /// <summary>The bridge of the current host.</summary>
    public static PhoneBridge Current => For(EngineHost.Current);

    public static PhoneBridge For(EngineHost host) => s_bridges.GetValue(host, static h => new PhoneBridge(h));

    public EngineHost Host { get; }

    /// <summary>The Java side that answers calls; null on a host without a phone (every lookup then fails).</summary>
    public IPhoneBackend? Backend { get; private set; }

    /// <summary>One-text messages from the Java side to named objects.</summary>
    public PhoneMessages Messages { get; }

    /// <summary>Installs the Java side; replaces an earlier one.</summary>
    public void Install(IPhoneBackend? backend) => Backend = backend;

    /// <summary>The application's activity (the player class's "currentActivity"), or null when there is none.</summary>
    /// <remarks>A missing player class, or a host without a phone, answers null: callers treat that as "no activity".</remarks>
    public JavaObject? TryGetCurrentActivity()
    {
        if (Backend?.FindClass(JavaClass.PlayerClassName) is not { } player)
        {
            return null;
        }
        return JavaObject.Convert<JavaObject?>(player.GetField("currentActivity"), "currentActivity");
    }
}
