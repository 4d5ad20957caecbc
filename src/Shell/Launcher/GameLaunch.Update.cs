using System.Collections;
using System.Security.Cryptography;
using Engine;
using GameChannel;
using Shell.Core;

namespace Shell.Launcher;

public sealed partial class GameLaunch
{
    public const string ConfigFailedMessage = "Lỗi truy cập địa chỉ khởi động!";
    public const string RemoteVersionFailedMessage = "Truy cập phiên bản mới nhất thất bại!";
    public const string UpdateListFailedMessage = "Truy cập phiên bản cập nhật thông tin thất bại!";
    public const string UnpackFailedMessage = "Giải nén gói cập nhật thất bại!";

    /// <summary>Fetches the start-up configuration and takes the content-server address of this build's kind.</summary>
    public IEnumerator InitCdnUrlVersion()
    {
        uiLaunch?.SetCenterText("Đang lấy địa chỉ khởi động...");
        if (URLSetting.START_UP_URL is not { } startUp)
        {
            Logger.LogError("The setting " + ShellSettings.StartUpUrl + " is not set");
            ShowFatalNotice(ConfigFailedMessage);
            yield break;
        }
        using var request = WebRequest.Get(startUp + "/config.cfg").Send();
        yield return request;
        if (Failed(request))
        {
            Logger.LogError(request.Error ?? "");
            ShowFatalNotice(ConfigFailedMessage);
            yield break;
        }
        var key = GameConfig.versionType switch
        {
            GameVersionType.beta => "beta_cdnres_path",
            GameVersionType.stable => "stable_cdnres_path",
            _ => "dev_cdnres_path",
        };
        foreach (var raw in request.Text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith(key, StringComparison.Ordinal))
            {
                URLSetting.SERVER_RESOURCE_URL = VersionRecord.Value([line], 0);
            }
        }
        uiLaunch?.SetCenterText("Có địa chỉ khởi động thành công");
    }

    /// <summary>Fetches the content server's version record.</summary>
    public IEnumerator InitRemoteVersion()
    {
        AndroidSDKHelper.AndroidLogcat(URLSetting.SERVER_RESOURCE_URL + "version.cfg");
        using var request = WebRequest.Get(URLSetting.SERVER_RESOURCE_URL + "version.cfg").Send();
        yield return request;
        if (Failed(request))
        {
            Logger.LogError(request.Error ?? "");
            ShowFatalNotice(RemoteVersionFailedMessage);
            yield break;
        }
        var lines = VersionRecord.Lines(request.Text);
        GameConfig.remoteGameVersion = new GameVersion(VersionRecord.Value(lines, 0), VersionRecord.Value(lines, 1));
        uiLaunch?.SetCenterText("Truy cập phiên bản mới nhất thành công");
    }

    /// <summary>Installs the full-content archive when nothing is installed and the package ships no bundles; else
    /// applies the update chain when the installed resource version is below the remote one.</summary>
    public IEnumerator StartUpdate()
    {
        var remote = GameConfig.remoteGameVersion ?? throw new InvalidOperationException("The remote version is not known.");
        // Only a first start takes the full archive: once a record is installed, updates come as the chain.
        if (GameConfig.assetBundleCount == 0 && !checkCopied)
        {
            URLSetting.ASSETBUNDLE_URL = URLSetting.PersistentAssetBundleUrl;
            yield return DownloadCompleteZipFile();
            yield break;
        }
        if (!checkCopied)
        {
            uiLaunch?.SetCenterText("SAO chép các tập tin...");
            uiLaunch?.SetProgressActive(true);
        }
        URLSetting.ASSETBUNDLE_URL = URLSetting.PersistentAssetBundleUrl;
        if (GameVersion.IsLess(GameConfig.localGameVersion.resourceVersion, remote.resourceVersion))
        {
            yield return DownloadUpdateZipFile();
        }
    }

    public IEnumerator DownloadCompleteZipFile()
    {
        downloadResVersion = new OrderedDictionary<string, string>(StringComparer.Ordinal)
        {
            { GameConfig.remoteGameVersion!.resourceVersion, URLSetting.SERVER_RESOURCE_URL + "assetbundles.zip" },
        };
        yield return DownloadResourcePacks();
    }

    /// <summary>Fetches "updates.cfg", selects the chain that starts at the installed version, and applies it.</summary>
    public IEnumerator DownloadUpdateZipFile()
    {
        downloadResVersion = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        using var request = WebRequest.Get(URLSetting.SERVER_RESOURCE_URL + "updates.cfg").Send();
        yield return request;
        if (Failed(request))
        {
            ShowFatalNotice(UpdateListFailedMessage);
            yield break;
        }
        SelectChain(request.Text, GameConfig.localGameVersion.resourceVersion, GameConfig.remoteGameVersion!.resourceVersion,
            URLSetting.SERVER_RESOURCE_URL ?? "", downloadResVersion);
        yield return DownloadResourcePacks();
    }

    /// <summary>The chain of "from-to" lines: from the first line starting at the installed version, every later line
    /// whose target does not pass the remote version (or that starts at the installed version again).</summary>
    /// <exception cref="ArgumentException">A target listed twice.</exception>
    public static void SelectChain(string updateList, string local, string remote, string baseUrl, OrderedDictionary<string, string> into)
    {
        int start = -1;
        var lines = updateList.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            var parts = line.Split('-');
            if (parts.Length < 2)
            {
                continue;
            }
            string from = parts[0], to = parts[1];
            var address = baseUrl + line + "/update.zip";
            if (start >= 0 && !GameVersion.IsLess(remote, to))
            {
                into.Add(to, address);
            }
            else if (string.Equals(from, local, StringComparison.Ordinal))
            {
                into.Add(to, address);
                start = i;
            }
        }
    }

    /// <summary>Downloads, checks, unpacks and records each selected archive in turn.</summary>
    /// <remarks>
    /// Each archive streams into the staging folder inside the data folder; its signature check, its unpack and the
    /// move of its files into place run on a worker (<see cref="StagedInstall"/>) while the frames go on and the bar
    /// follows the download, then the unpack. An archive whose download fails, or whose "&lt;archive&gt;.sig" is missing or
    /// does not verify against the content public key, stops the chain and leaves nothing: what was applied before it
    /// stays recorded and the start-up goes on; the next start tries again. An archive that cannot be unpacked leaves
    /// nothing, is not recorded and ends the start-up with the fatal notice.
    /// </remarks>
    public IEnumerator DownloadResourcePacks()
    {
        downloadingResPack = true;
        var data = Application.PersistentDataPath;
        using var key = LoadContentKey();
        StagedInstall? job = null;
        try
        {
            foreach (var (target, address) in downloadResVersion.ToArray())
            {
                uiLaunch?.SetProgressActive(true);
                uiLaunch?.SetCenterText("Đang tải về" + target + "Gói cập nhật...");
                if (!StagedInstall.Prepare(data))
                {
                    ShowFatalNotice(UnpackFailedMessage);
                    yield break;
                }
                // Hashed as it streams to disk, so the check does not read the archive again.
                using var archiveHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                zipRequest = WebRequest.GetToFile(address, StagedInstall.ArchivePath(data));
                zipRequest.HashBody(archiveHash);
                zipRequest.Send();
                yield return zipRequest;
                if (Failed(zipRequest))
                {
                    Logger.LogError(zipRequest.Error ?? "");
                    ReleaseZipRequest();
                    UtilityGame.SafeDeleteDir(StagedInstall.StagingPath(data));
                    yield break;
                }
                using var signature = WebRequest.Get(address + ArchiveSignature.Extension).Send();
                yield return signature;
                if (Failed(signature))
                {
                    Logger.LogError("The archive's signature is missing or does not match: " + address);
                    ReleaseZipRequest();
                    UtilityGame.SafeDeleteDir(StagedInstall.StagingPath(data));
                    yield break;
                }

                AndroidSDKHelper.AndroidLogcat("Đang giải phóng tài nguyên... " + target);
                uiLaunch?.SetCenterText("Đang giải phóng tài nguyên...");
                var record = VersionRecord.ReplaceResources(resText, target);
                var signatureBytes = signature.Bytes;
                var digest = archiveHash.GetHashAndReset();
                job = StagedInstall.Start(data, URLSetting.VERSION_URL, record, _ => VerifyDigest(digest, signatureBytes, key));
                _install = job;
                while (!job.IsDone)
                {
                    yield return null;
                }
                _install = null;
                ReleaseZipRequest();
                switch (job.Outcome)
                {
                    case StagedInstall.Result.Refused:
                        Logger.LogError("The archive's signature is missing or does not match: " + address);
                        yield break;
                    case StagedInstall.Result.Failed:
                        Logger.LogError("Unpacking " + address + " failed: " + job.Error);
                        ShowFatalNotice(UnpackFailedMessage);
                        yield break;
                }
                job = null;
                uiLaunch?.SetCenterText("Giải nén thành công");
                resText = record;
                GameConfig.localGameVersion.resourceVersion = target;
                ShowVersions();
            }
        }
        finally
        {
            // A launcher destroyed mid-install stops its job; a committed one finishes at the next start.
            job?.Cancel();
            _install = null;
            downloadingResPack = false;
        }
    }

    /// <summary>The install job of the archive being unpacked, whose progress the bar shows.</summary>
    private StagedInstall? _install;

    /// <summary>True when the signature (64 bytes r||s) signs the message whose SHA-256 is <paramref name="digest"/>.</summary>
    private static bool VerifyDigest(byte[] digest, byte[] signature, ECDsa? key)
    {
        if (key is null || signature.Length != ArchiveSignature.SignatureLength)
        {
            return false;
        }
        try
        {
            return key.VerifyHash(digest, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static ECDsa? LoadContentKey()
    {
        if (ArchiveSignature.TryLoadPublicKey(ShellSettings.Current.ContentPublicKeyPem(), out var key))
        {
            return key;
        }
        Logger.LogError("No usable content public key is set (" + ShellSettings.ContentPublicKey + " or " +
            ShellSettings.ContentPublicKeyFile + "): no archive can be checked");
        return null;
    }

    private void ReleaseZipRequest()
    {
        zipRequest?.Dispose();
        zipRequest = null;
    }

    private static bool Failed(WebRequest request) => request.IsNetworkError || request.IsHttpError;
}
