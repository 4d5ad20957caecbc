using Engine;
using Shell.Core;

namespace Shell.Launcher;

/// <summary>Every address and path the launcher and the resource manager use.</summary>
/// <remarks>
/// Main thread only. The path fields take their values from the running application when the class is first used and
/// again at <see cref="Reset"/> (the launcher calls it when it starts). The bundles shipped with the program lie in the
/// package folder's "AssetBundles/" (<see cref="OLD_ASSETBUNDLE_URL"/>); installed ones in the writable data folder.
/// </remarks>
public static class URLSetting
{
    /// <summary>Base address of the start-up configuration: the setting "start_up_url"; null when unset.</summary>
    public static string? START_UP_URL => ShellSettings.Current.Get(ShellSettings.StartUpUrl);

    /// <summary>Base address of this build's content on the content server, ending with "/"; null until configured.</summary>
    public static string? SERVER_RESOURCE_URL { get; set; }

    /// <summary>Address of a replacement application package.</summary>
    public static string APK_DOWNLOAD_URL =>
        SERVER_RESOURCE_URL + "mopa_" + (GameConfig.remoteGameVersion?.programVersion ?? "").Replace('.', '_') + ".apk";

    public static string? LOGIN_URL { get; set; }
    public static string? REPORT_ERROR_URL { get; set; }
    public static string? SERVER_LIST_URL { get; set; }
    public static string? NOTICE_URL { get; set; }

    /// <summary>The device's network hardware address without colons.</summary>
    public static string macAddress { get; set; } = "";

    /// <summary>Address prefix of the bundles shipped with the program.</summary>
    public static string OLD_ASSETBUNDLE_URL = "";

    /// <summary>Address prefix the resource manager reads bundles from: the shipped ones, or the installed ones once content is installed.</summary>
    public static string ASSETBUNDLE_URL = "";

    /// <summary>Path of the installed version record.</summary>
    public static string VERSION_URL = "";

    static URLSetting() => Reset();

    /// <summary>"file://" + the writable data folder + "/AssetBundles/".</summary>
    public static string PersistentAssetBundleUrl => "file://" + Application.PersistentDataPath + "/AssetBundles/";

    /// <summary>Binds the paths to the running application and clears the addresses learnt at start-up.</summary>
    public static void Reset()
    {
        if (!EngineHost.HasCurrent)
        {
            return;
        }
        OLD_ASSETBUNDLE_URL = "file://" + Application.PackagePath + "/AssetBundles/";
        ASSETBUNDLE_URL = OLD_ASSETBUNDLE_URL;
        VERSION_URL = Application.PersistentDataPath + "/version.cfg";
        SERVER_RESOURCE_URL = null;
        LOGIN_URL = REPORT_ERROR_URL = SERVER_LIST_URL = NOTICE_URL = null;
        macAddress = "";
    }
}
