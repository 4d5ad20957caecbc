using Engine;
using Engine.Platform;
using Shell.Sdk.StandIn;

namespace Shell.Sdk;

/// <summary>Start-up of the SDK side: its settings record, and on the desktop the stand-in phone.</summary>
public static class SdkSetup
{
    /// <summary>Reads "sdk.cfg" (package folder, then data folder), applies the token settings and, on a desktop host without
    /// a phone, installs the stand-in phone driven by the same record; answers the stand-in, or null when none was installed.</summary>
    /// <remarks>Main thread, before the first SDK call (the launcher does it when it wakes up).</remarks>
    public static StandInPhone? Prepare(EngineHost host)
    {
        var values = SettingsRecord.Load(host.Options.PackagePath, host.Options.DataPath);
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
