using Engine;
using Shell.Core;

namespace Shell.Launcher;

public sealed partial class GameLaunch
{
    /// <summary>The built-in version record's resource path.</summary>
    public const string BuiltinVersionPath = "version";

    /// <summary>Reads the built-in record and, when present, the installed one; shows the versions.</summary>
    /// <exception cref="FormatException">A malformed record: a packaging fault that ends the start-up.</exception>
    public void InitLocalVersion()
    {
        uiLaunch?.SetCenterText("Đang lấy phiên bản địa phương...");
        var asset = BuiltinResources.Load<TextAsset>(BuiltinVersionPath)
            ?? throw new InvalidOperationException("The built-in version record \"version\" is missing.");
        resText = asset.Text;
        var lines = VersionRecord.Lines(resText);
        var program = VersionRecord.Value(lines, 0);
        var resource = VersionRecord.Value(lines, 1);
        GameConfig.assetBundleCount = VersionRecord.IntValue(lines, 2);
        var type = VersionRecord.Value(lines, 3);
        GameConfig.localGameVersion = new GameVersion(program, resource);
        GameConfig.versionType = type switch
        {
            "dev" => GameVersionType.dev,
            "beta" => GameVersionType.beta,
            "stable" => GameVersionType.stable,
            _ => GameConfig.versionType,
        };
        if (File.Exists(Application.PersistentDataPath + "/debug.txt"))
        {
            GameConfig.versionType = GameVersionType.dev;
        }
        GameConfig.extendPackageInstall = VersionRecord.IntValue(lines, 4);
        CheckABCopied();
        ShowVersions();
        uiLaunch?.SetCenterText("Phiên bản địa phương thành công");
    }

    /// <summary>When the installed record exists: the bundles are read from the writable folder and its lines 2 and 5 override.</summary>
    public void CheckABCopied()
    {
        checkCopied = File.Exists(URLSetting.VERSION_URL);
        if (!checkCopied)
        {
            return;
        }
        URLSetting.ASSETBUNDLE_URL = URLSetting.PersistentAssetBundleUrl;
        resText = UtilityGame.SafeReadAllText(URLSetting.VERSION_URL)
            ?? throw new InvalidOperationException("The installed version record could not be read: " + URLSetting.VERSION_URL);
        var lines = VersionRecord.Lines(resText);
        GameConfig.localGameVersion.resourceVersion = VersionRecord.Value(lines, 1);
        GameConfig.extendPackageInstall = VersionRecord.IntValue(lines, 4);
    }

    private void ShowVersions()
    {
        uiLaunch?.SetProgramVersionTxt("app_version: " + GameConfig.localGameVersion.programVersion);
        uiLaunch?.SetResourceVersionTxt("res_version: " + GameConfig.localGameVersion.resourceVersion);
    }
}
