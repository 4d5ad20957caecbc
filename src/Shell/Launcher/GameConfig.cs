namespace Shell.Launcher;

/// <summary>The launcher's version state: local and remote versions, build kind, shipped bundle count, installed extension packages.</summary>
/// <remarks>Main thread only. Filled by the start-up's version stages; <see cref="Reset"/> returns it to its first state.</remarks>
public static class GameConfig
{
    /// <summary>Program version of the built-in record; resource version of the installed record when there is one.</summary>
    public static GameVersion localGameVersion { get; set; } = new("", "");

    /// <summary>The content server's version record; null until fetched.</summary>
    public static GameVersion? remoteGameVersion { get; set; }

    public static GameVersionType versionType = GameVersionType.dev;

    /// <summary>Bundles shipped in the package; 0: the package holds none and the full-content archive must be installed.</summary>
    public static int assetBundleCount;

    /// <summary>Bit (id - 1) is set when extension package id is installed.</summary>
    public static int extendPackageInstall;

    public static bool IsExtendPackageInstall(int packageId) => (extendPackageInstall & (1 << ((packageId - 1) & 31))) != 0;

    public static void SetExtendsPackageInstall(int packageId) => extendPackageInstall |= 1 << ((packageId - 1) & 31);

    /// <summary>The state of a fresh start.</summary>
    public static void Reset()
    {
        localGameVersion = new GameVersion("", "");
        remoteGameVersion = null;
        versionType = GameVersionType.dev;
        assetBundleCount = 0;
        extendPackageInstall = 0;
    }
}
