using Engine;
using Engine.Platform;
using Shell.Core;
using Shell.Sdk.StandIn;

namespace Shell.Sdk;

/// <summary>Start-up of the SDK side: its settings record, and on the desktop the stand-in phone.</summary>
public static class SdkSetup
{
    /// <summary>Applies the token settings of the shell's settings and, on a desktop host without a phone, installs the stand-in
    /// phone driven by the same settings; answers the stand-in, or null when none was installed.</summary>
    /// <remarks>Main thread, before the first SDK call (the launcher does it when it wakes up).</remarks>
    public static StandInPhone? Prepare(EngineHost host)
    {
        var values = ShellSettings.Current.Values;
        var token = new LoginTokenSettings();
        token.Apply(values);
        LoginTokenSettings.Current = token;

        var bridge = PhoneBridge.For(host);
        if (bridge.Backend is not null || host.Options.Platform != RuntimePlatform.Desktop)
        {
            return null;
        }
        var settings = StandInSettings.FromRecord(values);
        host.Log.Log("Desktop phone stand-in: " + settings);
        return StandInPhone.Install(host, settings);
    }
}
