using Engine;

namespace Shell.Launcher;

/// <summary>Addresses and paths the launcher and the resource manager use.</summary>
/// <remarks>
/// The three path fields take their values from the current engine host when the class is first used;
/// <see cref="Reset"/> takes them again (a new host, as in tests). Main thread only.
/// </remarks>
public static class URLSetting
{
    /// <summary>Prefix of the bundles inside the application package.</summary>
    public static string OLD_ASSETBUNDLE_URL = "";

    /// <summary>Prefix of the bundle files the resource manager finds in the writable data folder; starts as the package prefix.</summary>
    public static string ASSETBUNDLE_URL = "";

    /// <summary>Path of the writable version record.</summary>
    public static string VERSION_URL = "";

    static URLSetting() => Reset();

    /// <summary>Base address of the content server's resources (ends with "/"); null until the start-up configuration set it.</summary>
    public static string? SERVER_RESOURCE_URL { get; set; }

    /// <summary>Sets the three path fields from the current host's folders, as at start.</summary>
    public static void Reset()
    {
        OLD_ASSETBUNDLE_URL = "file://" + Application.PackagePath + "/AssetBundles/";
        ASSETBUNDLE_URL = OLD_ASSETBUNDLE_URL;
        VERSION_URL = Application.PersistentDataPath + "/version.cfg";
    }
}
