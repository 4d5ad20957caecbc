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
        if (!GameVersion.IsValid(program) || !GameVersion.IsValid(resource))
        {
            throw new FormatException("The built-in version record holds a version that is not four numbers: " + program + ", " + resource);
        }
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
    /// <remarks>A record whose resource version cannot be compared or whose "Extends" value is not a number is not used
    /// with an error logged, and the start-up goes on as if nothing were installed: the update then rewrites it, so a
    /// damaged record never stops every later start.</remarks>
    public void CheckABCopied()
    {
        checkCopied = File.Exists(URLSetting.VERSION_URL);
        if (!checkCopied)
        {
            return;
        }
        var text = UtilityGame.SafeReadAllText(URLSetting.VERSION_URL)
            ?? throw new InvalidOperationException("The installed version record could not be read: " + URLSetting.VERSION_URL);
        var lines = VersionRecord.Lines(text);
        if (!VersionRecord.TryValue(lines, 1, out var resource) || !GameVersion.IsValid(resource) ||
            !VersionRecord.TryIntValue(lines, 4, out var extends))
        {
            Logger.LogError("The installed version record is malformed and is not used; the start-up goes on as if nothing were installed: " + URLSetting.VERSION_URL);
            checkCopied = false;
            return;
        }
        URLSetting.ASSETBUNDLE_URL = URLSetting.PersistentAssetBundleUrl;
        resText = text;
        GameConfig.localGameVersion.resourceVersion = resource;
        GameConfig.extendPackageInstall = extends;
    }

    private void ShowVersions()
    {
        uiLaunch?.SetProgramVersionTxt("app_version: " + GameConfig.localGameVersion.programVersion);
        uiLaunch?.SetResourceVersionTxt("res_version: " + GameConfig.localGameVersion.resourceVersion);
    }
}
