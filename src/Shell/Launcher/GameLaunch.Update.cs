using System.Collections;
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

    /// <summary>The fatal notice when a download or its unpack cannot be written to the data folder (full or read-only).</summary>
    public const string SaveFailedMessage = "Lưu tập tin cập nhật thất bại!";

    /// <summary>The most bytes of a start-up text answer (config.cfg, version.cfg, updates.cfg); a longer one is refused unread.</summary>
    public const int MaxTextAnswerBytes = 1 << 20;

    /// <summary>Fetches the start-up configuration and takes the content-server address of this build's kind.</summary>
    /// <remarks>Only http and https addresses are used, for the start-up address and the content-server address alike; any
    /// other (a local file) ends the start-up with the configuration notice.</remarks>
    public IEnumerator InitCdnUrlVersion()
    {
        uiLaunch?.SetCenterText("Đang lấy địa chỉ khởi động...");
        if (URLSetting.START_UP_URL is not { } startUp)
        {
            Logger.LogError("The setting " + ShellSettings.StartUpUrl + " is not set");
            ShowFatalNotice(ConfigFailedMessage);
            yield break;
        }
        if (!IsWebAddress(startUp))
        {
            Logger.LogError("The setting " + ShellSettings.StartUpUrl + " is not an http or https address: " + startUp);
            ShowFatalNotice(ConfigFailedMessage);
            yield break;
        }
        using var request = TextRequest(startUp + "/config.cfg", MaxTextAnswerBytes).Send();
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
        string? address = null;
        foreach (var raw in request.Text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith(key, StringComparison.Ordinal) && VersionRecord.TryValue([line], 0, out var value))
            {
                address = value;
            }
        }
        if (address is not null && !IsWebAddress(address))
        {
            Logger.LogError("config.cfg names a content address that is not http or https: " + address);
            ShowFatalNotice(ConfigFailedMessage);
            yield break;
        }
        if (address is not null)
        {
            URLSetting.SERVER_RESOURCE_URL = address;
        }
        uiLaunch?.SetCenterText("Có địa chỉ khởi động thành công");
    }

    /// <summary>Fetches the content server's version record and checks its signature.</summary>
    /// <remarks>A record without a valid "version.cfg.sig", or whose versions cannot be compared, is treated as not fetched.</remarks>
    public IEnumerator InitRemoteVersion()
    {
        AndroidSDKHelper.AndroidLogcat(URLSetting.SERVER_RESOURCE_URL + "version.cfg");
        var fetched = new SignedText("version.cfg");
        yield return FetchSigned(fetched);
        string program = "", resource = "";
        var lines = fetched.Text is { } text ? VersionRecord.Lines(text) : [];
        if (fetched.Text is null || !VersionRecord.TryValue(lines, 0, out program) || !VersionRecord.TryValue(lines, 1, out resource) ||
            !GameVersion.IsValid(program) || !GameVersion.IsValid(resource))
        {
            // A failed fetch logs the request's error; a refused signature was logged when it was checked.
            if (fetched.Text is not null || fetched.Error is not null)
            {
                Logger.LogError(fetched.Text is null ? fetched.Error! : "The content server's version.cfg is malformed");
            }
            ShowFatalNotice(RemoteVersionFailedMessage);
            yield break;
        }
        GameConfig.remoteGameVersion = new GameVersion(program, resource);
        uiLaunch?.SetCenterText("Truy cập phiên bản mới nhất thành công");
    }

    /// <summary>Installs the full-content archive when nothing is installed and the package ships no bundles; else
    /// applies the update chain when the installed resource version is below the remote one.</summary>
    /// <remarks>A remote version lower than the installed one is never installed.</remarks>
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
            { GameConfig.remoteGameVersion!.resourceVersion, URLSetting.SERVER_RESOURCE_URL + FullArchiveName },
        };
        yield return DownloadResourcePacks();
    }

    /// <summary>Fetches "updates.cfg" with its signature, selects the chain that starts at the installed version, and applies it.</summary>
    /// <remarks>A list without a valid "updates.cfg.sig", with a version that cannot be compared, or naming a target twice
    /// is treated as not fetched.</remarks>
    public IEnumerator DownloadUpdateZipFile()
    {
        downloadResVersion = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        var fetched = new SignedText("updates.cfg");
        yield return FetchSigned(fetched);
        if (fetched.Text is null)
        {
            // A list the server failed to give goes unlogged; one refused on a limit of ours says why.
            if (fetched.Refused)
            {
                Logger.LogError("The content server's updates.cfg is refused: " + fetched.Error);
            }
            ShowFatalNotice(UpdateListFailedMessage);
            yield break;
        }
        if (!TrySelectChain(fetched.Text, GameConfig.localGameVersion.resourceVersion, GameConfig.remoteGameVersion!.resourceVersion,
            URLSetting.SERVER_RESOURCE_URL ?? "", downloadResVersion, out var problem))
        {
            Logger.LogError("The content server's updates.cfg is malformed: " + problem);
            downloadResVersion.Clear();
            ShowFatalNotice(UpdateListFailedMessage);
            yield break;
        }
        yield return DownloadResourcePacks();
    }

    /// <summary>The chain of "from-to" lines: from the first line starting at the installed version, every later line
    /// whose target does not pass the remote version (or that starts at the installed version again).</summary>
    /// <returns>False, with the reason, when a line holds a version that cannot be compared or a target is listed twice;
    /// <paramref name="into"/> then holds what was selected before that line.</returns>
    public static bool TrySelectChain(string updateList, string local, string remote, string baseUrl,
        OrderedDictionary<string, string> into, out string? problem)
    {
        problem = null;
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
            if (!GameVersion.IsValid(from) || !GameVersion.IsValid(to))
            {
                problem = "a version that is not four numbers: " + line;
                return false;
            }
            var address = baseUrl + line + UpdateArchiveName;
            bool take = start >= 0 && !GameVersion.IsLess(remote, to);
            if (!take && string.Equals(from, local, StringComparison.Ordinal))
            {
                take = true;
                start = i;
            }
            if (take && !into.TryAdd(to, address))
            {
                problem = "the target " + to + " is listed twice";
                return false;
            }
        }
        return true;
    }

    /// <summary>Downloads, checks, unpacks and records each selected archive in turn.</summary>
    /// <remarks>
    /// Each archive streams into the staging folder inside the data folder; its signature check, its unpack and the
    /// move of its files into place run on a worker (<see cref="StagedInstall"/>) while the frames go on and the bar
    /// follows the download, then the unpack. An archive whose download fails, or whose "&lt;archive&gt;.sig" is missing or
    /// does not verify against the content public key, stops the chain and leaves nothing: what was applied before it
    /// stays recorded and the start-up goes on; the next start tries again. An archive that cannot be unpacked (damaged,
    /// past <see cref="ShellSettings.UnpackMaxMb"/>, or with an entry whose path cannot be made) leaves nothing, is not
    /// recorded and ends the start-up with <see cref="UnpackFailedMessage"/>. The signature binds the archive's path below
    /// the content address and its target version, so an archive signed for another step or role is refused. An archive
    /// whose target is lower than the installed version stops the chain unrequested: content never goes back. A download
    /// that receives nothing for the request time-out, passes the size limit or falls below the lowest rate fails
    /// (<see cref="ShellSettings.ArchiveDownloadLimits"/>). A download or unpack that cannot write the data folder ends
    /// the start-up with <see cref="SaveFailedMessage"/>.
    /// </remarks>
    public IEnumerator DownloadResourcePacks()
    {
        downloadingResPack = true;
        var data = Application.PersistentDataPath;
        using var key = ContentSignature.LoadContentKey("update archives");
        var baseUrl = URLSetting.SERVER_RESOURCE_URL ?? "";
        StagedInstall? job = null;
        try
        {
            foreach (var (target, address) in downloadResVersion.ToArray())
            {
                if (GameVersion.IsLess(target, GameConfig.localGameVersion.resourceVersion))
                {
                    Logger.LogError("The archive of version " + target + " is older than the installed " +
                        GameConfig.localGameVersion.resourceVersion + "; it is not installed: " + address);
                    yield break;
                }
                uiLaunch?.SetProgressActive(true);
                uiLaunch?.SetCenterText("Đang tải về" + target + "Gói cập nhật...");
                if (!StagedInstall.Prepare(data))
                {
                    ShowFatalNotice(SaveFailedMessage);
                    yield break;
                }
                // Hashed as it streams to disk (the signed message's head first), so the check does not read the archive again.
                var relativePath = address.StartsWith(baseUrl, StringComparison.Ordinal) ? address[baseUrl.Length..] : address;
                using var archiveHash = ContentSignature.BeginHash(relativePath, target);
                if (archiveHash is null)
                {
                    Logger.LogError("The archive's signature is missing or does not match: " + address);
                    UtilityGame.SafeDeleteDir(StagedInstall.StagingPath(data));
                    yield break;
                }
                zipRequest = ArchiveRequest(address, StagedInstall.ArchivePath(data));
                zipRequest.HashBody(archiveHash);
                zipRequest.Send();
                // The signature is small: fetched beside the archive rather than after it.
                using var signature = TextRequest(address + ContentSignature.Extension, ContentSignature.MaxSignatureFileBytes).Send();
                yield return zipRequest;
                if (Failed(zipRequest))
                {
                    Logger.LogError(zipRequest.Error ?? "");
                    bool unsaved = zipRequest.IsFileError;
                    ReleaseZipRequest();
                    UtilityGame.SafeDeleteDir(StagedInstall.StagingPath(data));
                    if (unsaved)
                    {
                        ShowFatalNotice(SaveFailedMessage);
                    }
                    yield break;
                }
                yield return signature;
                if (Failed(signature))
                {
                    Logger.LogError(signature.IsRefused
                        ? "The archive's signature is refused (" + signature.Error + "): " + address
                        : "The archive's signature is missing or does not match: " + address);
                    ReleaseZipRequest();
                    UtilityGame.SafeDeleteDir(StagedInstall.StagingPath(data));
                    yield break;
                }

                AndroidSDKHelper.AndroidLogcat("Đang giải phóng tài nguyên... " + target);
                uiLaunch?.SetCenterText("Đang giải phóng tài nguyên...");
                var record = VersionRecord.ReplaceResources(resText, target);
                var signatureBytes = signature.Bytes;
                var digest = archiveHash.GetHashAndReset();
                var dispatcher = EngineHost.Current.Dispatcher;
                job = StagedInstall.Start(data, URLSetting.VERSION_URL, record,
                    _ => ContentSignature.VerifyDigest(digest, signatureBytes, key), done: () => dispatcher.Post(static () => { }));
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
                    case StagedInstall.Result.NotSaved:
                        Logger.LogError("Saving " + address + " failed: " + job.Error);
                        ShowFatalNotice(SaveFailedMessage);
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
            // A launcher destroyed mid-download drops the download and its staging; one destroyed mid-install stops its
            // job, and a committed one finishes at the next start.
            if (job is null && zipRequest is not null)
            {
                ReleaseZipRequest();
                UtilityGame.SafeDeleteDir(StagedInstall.StagingPath(data));
            }
            job?.Cancel();
            _install = null;
            downloadingResPack = false;
        }
    }

    /// <summary>The install job of the archive being unpacked, whose progress the bar shows.</summary>
    private StagedInstall? _install;

    /// <summary>The run ends (no routine is finished off then): a download in flight is dropped with its staging folder,
    /// an install job stops before its next entry.</summary>
    protected override void OnDestroy()
    {
        if (_install is { } job)
        {
            job.Cancel();
            _install = null;
        }
        else if (zipRequest is not null)
        {
            ReleaseZipRequest();
            UtilityGame.SafeDeleteDir(StagedInstall.StagingPath(Application.PersistentDataPath));
        }
    }

    /// <summary>The full-content archive's path below the content address.</summary>
    public const string FullArchiveName = "assetbundles.zip";

    /// <summary>What follows an update line's text in its archive's path.</summary>
    public const string UpdateArchiveName = "/update.zip";

    /// <summary>A signed start-up text of the content server: its path below the content address and, once fetched and
    /// checked, its text (null on failure, with the request's error when the fetch itself failed).</summary>
    private sealed class SignedText(string relativePath)
    {
        public string RelativePath { get; } = relativePath;
        public string? Text { get; set; }
        public string? Error { get; set; }

        /// <summary>The fetch gave up on a limit of ours (too large, timed out), not on the server.</summary>
        public bool Refused { get; set; }
    }

    /// <summary>Fetches a start-up text and its "&lt;file&gt;.sig" with the time-out and size limits and checks the signature
    /// (target: none); a missing or bad signature leaves <see cref="SignedText.Text"/> null with an error logged.</summary>
    private static IEnumerator FetchSigned(SignedText into)
    {
        var url = URLSetting.SERVER_RESOURCE_URL + into.RelativePath;
        using var request = TextRequest(url, MaxTextAnswerBytes).Send();
        yield return request;
        if (Failed(request))
        {
            into.Error = request.Error ?? "";
            into.Refused = request.IsRefused;
            yield break;
        }
        using var signature = TextRequest(url + ContentSignature.Extension, ContentSignature.MaxSignatureFileBytes).Send();
        yield return signature;
        using var key = ContentSignature.LoadContentKey(into.RelativePath);
        if (Failed(signature) && signature.IsRefused)
        {
            Logger.LogError("The signature of " + into.RelativePath + " is refused (" + signature.Error + "): " + url);
            yield break;
        }
        if (Failed(signature) || !ContentSignature.Verify(into.RelativePath, ContentSignature.NoTarget, request.Bytes, signature.Bytes, key))
        {
            Logger.LogError("The signature of " + into.RelativePath + " is missing or does not match: " + url);
            yield break;
        }
        into.Text = request.Text;
    }

    /// <summary>A GET for a start-up text: it must be complete within the request time-out and no longer than <paramref name="maxBytes"/>.</summary>
    private static WebRequest TextRequest(string url, int maxBytes)
    {
        var request = WebRequest.Get(url);
        request.TimeoutSeconds = ShellSettings.Current.RequestTimeout();
        request.MaxBodyBytes = maxBytes;
        return request;
    }

    /// <summary>A GET of an archive into a file, bounded by the archive download limits: its size, and the idle time-out and
    /// lowest rate over the request time-out.</summary>
    private static WebRequest ArchiveRequest(string url, string path)
    {
        var limits = ShellSettings.Current.ArchiveDownloadLimits();
        var request = WebRequest.GetToFile(url, path);
        request.IdleTimeoutSeconds = limits.WindowSeconds;
        request.MaxBodyBytes = limits.MaxBytes;
        request.MinBytesPerSecond = limits.MinBytesPerSecond;
        request.LowSpeedWindowSeconds = limits.WindowSeconds;
        return request;
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
        address!.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase);

    private void ReleaseZipRequest()
    {
        zipRequest?.Dispose();
        zipRequest = null;
    }

    private static bool Failed(WebRequest request) => request.IsNetworkError || request.IsHttpError;
}
