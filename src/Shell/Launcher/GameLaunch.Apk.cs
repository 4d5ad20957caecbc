using System.Collections;
using Engine;
using GameChannel;
using Shell.Core;

namespace Shell.Launcher;

public sealed partial class GameLaunch
{
    public const string ApkFailedTitle = "Tải về thất bại";
    public const string ApkFailedMessage = "Tải về APK thất bại!";

    /// <summary>The file name of the application package of the remote program version ("mopa_1_0_0_1.apk"), as it lies
    /// below the content address.</summary>
    public static string ApkFileName(string programVersion) => "mopa_" + GameVersion.ParseVersionToString(programVersion) + ".apk";

    /// <summary>Where the downloaded package is kept: the writable data folder + "/" + the remote program version with
    /// "_" for "." + ".apk".</summary>
    public static string ApkPath(string programVersion) =>
        Application.PersistentDataPath + "/" + GameVersion.ParseVersionToString(programVersion) + ".apk";

    /// <summary>Downloads the application package of the remote program version and asks the phone to install it; the
    /// start-up does not call it.</summary>
    /// <remarks>
    /// The package streams into the writable data folder under a temporary name, hashed as it comes, and is handed to
    /// the phone only once its "&lt;package&gt;.sig" verifies against the content public key as
    /// <see cref="ApkFileName"/> with the target <see cref="ContentSignature.ApkTarget"/> of that version; then it is
    /// renamed to <see cref="ApkPath"/>. A failed download (one past the archive download limits too), a missing or bad
    /// signature or a file that cannot be kept shows the one-button "Tải về thất bại" notice whose button quits, and
    /// leaves no package behind. The bar follows the download (the per-frame step).
    /// </remarks>
    public IEnumerator AndoirdDownloadApk()
    {
        uiLaunch?.SetCenterText("Tải về các trò chơi...");
        uiLaunch?.SetProgressActive(true);
        uiLaunch?.SetProgressBarValue(0f);
        var program = GameConfig.remoteGameVersion?.programVersion;
        // The version names a file of the data folder: it may not name a folder too.
        if (program is null || program.Length == 0 || program.AsSpan().IndexOfAny('/', '\\') >= 0)
        {
            Logger.LogError("The remote program version is not known or cannot name a file: no package to download");
            ShowApkFailed();
            yield break;
        }
        var relativePath = ApkFileName(program);
        var path = ApkPath(program);
        var partial = path + ".download";
        using var key = ContentSignature.LoadContentKey("the application package");
        using var hash = ContentSignature.BeginHash(relativePath, ContentSignature.ApkTarget(program));
        var request = ArchiveRequest(URLSetting.APK_DOWNLOAD_URL, partial);
        if (hash is not null)
        {
            request.HashBody(hash);
        }
        downloadApkRequest = request;
        downloadingApk = true;
        try
        {
            yield return request.Send();
            if (Failed(request))
            {
                Logger.LogError(request.Error ?? "");
                UtilityGame.SafeDeleteFile(partial);
                ShowApkFailed();
                yield break;
            }
            using var signature = TextRequest(URLSetting.APK_DOWNLOAD_URL + ContentSignature.Extension, ContentSignature.MaxSignatureFileBytes).Send();
            yield return signature;
            if (hash is null || Failed(signature) || !ContentSignature.VerifyDigest(hash.GetHashAndReset(), signature.Bytes, key))
            {
                Logger.LogError(signature.IsRefused
                    ? "The application package's signature is refused (" + signature.Error + "); it is not installed: " + URLSetting.APK_DOWNLOAD_URL
                    : "The application package's signature is missing or does not match; it is not installed: " + URLSetting.APK_DOWNLOAD_URL);
                UtilityGame.SafeDeleteFile(partial);
                ShowApkFailed();
                yield break;
            }
            if (!UtilityGame.SafeRenameFile(partial, path) || !File.Exists(path))
            {
                UtilityGame.SafeDeleteFile(partial);
                ShowApkFailed();
                yield break;
            }
            uiLaunch?.SetCenterText("Tải về APK thành công");
            AndroidSDKHelper.AndroidSetupApk(path);
        }
        finally
        {
            request.Dispose();
            downloadApkRequest = null;
            downloadingApk = false;
        }
    }

    private static void ShowApkFailed() =>
        ShowQuittingNotice(ApkFailedTitle, ApkFailedMessage, FatalButton);
}
