using System.Collections;
using System.Globalization;
using Engine;
using GameChannel;
using LuaBinding;
using Shell.Core;

namespace Shell.Launcher;

/// <summary>Downloads optional content archives "assetbundles_{id}.zip" for the scripts, resumably and off the main
/// thread, checks them against their signatures and unpacks them into the writable data folder.</summary>
/// <remarks>
/// Main thread, except the transfer itself (<see cref="Downloader"/>). The download thread only queues its reports,
/// each tagged with its unit; the per-frame <see cref="Update"/> stores the game time, handles the reports queued so
/// far in order (those of a unit that was stopped or replaced are dropped), then starts a pending unpack. One download
/// at a time per component; disabling the component stops it, keeping the partial file for a later resumption.
/// An archive counts as downloaded only once its "&lt;archive&gt;.sig" verifies against the content public key
/// (the signature is kept beside it), and the unpack checks it again before anything is written.
/// </remarks>
[LuaExport("DownloadExtendPackage", Members =
[
    nameof(Get), nameof(DownloadPackage), nameof(StopDownload), nameof(IsExtendPackageDownload), nameof(UnzipPackage),
    nameof(speed), nameof(percent), nameof(downloading), nameof(finish), nameof(error), nameof(dir),
])]
public sealed class DownloadExtendPackage : Behaviour
{
    public const string ArchiveNameFormat = "assetbundles_{0}.zip";

    /// <summary>The source used when the setting <see cref="ShellSettings.ExtendPackageUrl"/> is unset.</summary>
    public const string DefaultSourceUrl = "http://127.0.0.1:18080/android_cdn/beta/";

    /// <summary>The archives' password when the setting <see cref="ShellSettings.ExtendPackagePassword"/> is unset.</summary>
    internal const string DefaultPassword = "tolvemar2741";

    public const string LogcatText = "DownloadPackage";

    private static string? s_dir;
    private static EngineHost? s_dirHost;

    private readonly object _reportLock = new();
    private readonly HashSet<int> _unpacking = new();
    private readonly Queue<Report> _reports = new();
    private long _lastQueuedSize;

    internal Downloader.DownloadUnit? unit;
    private int mPackageId;
    private long mLastSize;
    private float mSpeedTime;
    private float mNewTime;
    private long mSpeed;
    private float mPercent;
    private bool mDownloading;
    private bool mFinish;
    private bool mError;
    private bool mStartUnZip;

    /// <summary>Folder of the archives: the writable data folder + "/" unless the scripts set another inside it (always
    /// answered with a closing "/").</summary>
    public static string dir
    {
        get
        {
            var host = EngineHost.HasCurrent ? EngineHost.Current : null;
            if (s_dir is null || !ReferenceEquals(s_dirHost, host))
            {
                s_dir = Application.PersistentDataPath + "/";
                s_dirHost = host;
            }
            return s_dir;
        }
        set
        {
            // Downloads are written and failed ones deleted here: a folder of the data folder only.
            s_dir = Path.TrimEndingDirectorySeparator(ScriptFiles.Resolve(value, ScriptFileAccess.Write)) + "/";
            s_dirHost = EngineHost.HasCurrent ? EngineHost.Current : null;
        }
    }

    /// <summary>Bytes per second at the last sample (about once a second).</summary>
    public long speed => mSpeed;

    /// <summary>Fraction of the archive received, 0 to 1.</summary>
    public float percent => mPercent;

    public bool downloading => mDownloading;

    public bool finish => mFinish;

    public bool error => mError;

    /// <summary>Receives the events; the script's callback table unless replaced.</summary>
    [LuaHide]
    public IExtendPackageEvents Events { get; set; } = ScriptExtendPackageEvents.Instance;

    /// <summary>The component on <paramref name="go"/>, added when absent.</summary>
    public static DownloadExtendPackage Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<DownloadExtendPackage>() ?? go.AddComponent<DownloadExtendPackage>();
    }

    public static string ArchiveName(int packageId) => string.Format(CultureInfo.InvariantCulture, ArchiveNameFormat, packageId);

    /// <summary>Starts downloading a package; nothing happens when it is installed, being unpacked, or a download runs. An
    /// archive already downloaded (an earlier run ended before its install) is checked and installed instead.</summary>
    public void DownloadPackage(int packageId)
    {
        if (GameConfig.IsExtendPackageInstall(packageId) || unit is not null || _unpacking.Contains(packageId))
        {
            return;
        }
        if (IsExtendPackageDownload(packageId))
        {
            // Without this the package could never install: the archive's presence alone would stop every request.
            mPackageId = packageId;
            mError = false;
            mFinish = true;
            UnzipPackage(packageId);
            return;
        }
        AndroidSDKHelper.AndroidLogcat(LogcatText);
        var name = ArchiveName(packageId);
        var u = new Downloader.DownloadUnit(SourceUrl() + name, dir + name);
        unit = u;
        mPackageId = packageId;
        mError = false;
        mFinish = false;
        mDownloading = true;
        // A resumed download counts from the start of the file: the bytes already there were not received now.
        mLastSize = PartialLength(u.PartialPath);
        mSpeedTime = Time.GameTime;

        if (ContentSignature.LoadContentKey("extension archives") is not { } key)
        {
            Enqueue(new Report(u, 0, 0, Failed: true));
            return;
        }
        u.check = partial => CheckDownloaded(u, packageId, partial, key);
        Downloader.SingleDownload(u, (current, total) => Enqueue(new Report(u, current, total, Failed: false)),
            _ => Enqueue(new Report(u, 0, 0, Failed: true)));
    }

    /// <summary>Stops the running download, if any; its partial file stays for a later resumption.</summary>
    public void StopDownload()
    {
        if (unit is null)
        {
            return;
        }
        mDownloading = false;
        DropUnit();
    }

    /// <summary>Whether the archive of that package lies in <see cref="dir"/>.</summary>
    public bool IsExtendPackageDownload(int packageId) => File.Exists(dir + ArchiveName(packageId));

    /// <summary>Starts unpacking the archive of that package now, whatever the download state.</summary>
    public void UnzipPackage(int packageId) => StartRoutine(Unpack(packageId));

    /// <summary>Whether the writable version record exists.</summary>
    [LuaHide]
    public bool CheckABCopied() => File.Exists(URLSetting.VERSION_URL);

    /// <summary>Reports queued and not yet handled.</summary>
    internal int QueuedReports
    {
        get
        {
            lock (_reportLock)
            {
                return _reports.Count;
            }
        }
    }

    /// <summary>The received size of the latest progress report queued.</summary>
    internal long LastQueuedSize
    {
        get
        {
            lock (_reportLock)
            {
                return _lastQueuedSize;
            }
        }
    }

    protected override void Update()
    {
        mNewTime = Time.GameTime;
        // Only what was queued before this step: a fast transfer cannot hold the frame.
        int count = QueuedReports;
        for (int i = 0; i < count && TryTake(out var report); i++)
        {
            if (report.Unit != unit)
            {
                continue;
            }
            if (report.Failed)
            {
                HandleFailure();
            }
            else
            {
                HandleProgress(report.Current, report.Total);
            }
        }
        if (mStartUnZip)
        {
            mStartUnZip = false;
            UnzipPackage(mPackageId);
        }
    }

    protected override void OnDisable() => StopDownload();

    private void HandleProgress(long currentSize, long totalSize)
    {
        float elapsed = mNewTime - mSpeedTime;
        if (elapsed > 1.0f)
        {
            mSpeed = (long)((currentSize - mLastSize) / elapsed);
            mSpeedTime = mNewTime;
            mLastSize = currentSize;
        }
        mPercent = totalSize > 0 ? (float)currentSize / totalSize : 1f;
        bool complete = currentSize == totalSize;
        try
        {
            Events.OnDownloadExtendPackageProgress(mPackageId, currentSize, totalSize, mSpeed);
        }
        finally
        {
            // A failing handler must not leave a finished download looking as if it still ran.
            if (complete)
            {
                mDownloading = false;
                mFinish = true;
                DropUnit();
                try
                {
                    Events.OnDownloadExtendPackageFinish(mPackageId);
                }
                finally
                {
                    mStartUnZip = true;
                }
            }
        }
    }

    private void HandleFailure()
    {
        mError = true;
        mDownloading = false;
        DropUnit();
        Events.OnDownloadExtendPackageError(mPackageId);
    }

    private void DropUnit()
    {
        if (unit is { } u)
        {
            u.stop = true;
            unit = null;
        }
    }

    private void Enqueue(Report report)
    {
        lock (_reportLock)
        {
            _reports.Enqueue(report);
            if (!report.Failed)
            {
                _lastQueuedSize = report.Current;
            }
        }
    }

    private bool TryTake(out Report report)
    {
        lock (_reportLock)
        {
            return _reports.TryDequeue(out report);
        }
    }

    /// <summary>Unpacks one entry per frame into the writable data folder (existing files stay), then records the package.</summary>
    /// <remarks>A failure (a signature that does not match, a wrong password, a damaged archive) removes the archive and
    /// its signature and raises the error event, so that a later <see cref="DownloadPackage"/> fetches it again.</remarks>
    private IEnumerator Unpack(int packageId)
    {
        if (!_unpacking.Add(packageId))
        {
            yield break;
        }
        try
        {
            var steps = UnpackSteps(packageId);
            while (steps.MoveNext())
            {
                yield return steps.Current;
            }
        }
        finally
        {
            _unpacking.Remove(packageId);
        }
    }

    private void UnpackFailed(int packageId, string archive, bool remove = true)
    {
        if (remove)
        {
            UtilityGame.SafeDeleteFile(archive);
            UtilityGame.SafeDeleteFile(archive + ContentSignature.Extension);
        }
        mError = true;
        mFinish = false;
        Events.OnDownloadExtendPackageError(packageId);
    }

    private IEnumerator UnpackSteps(int packageId)
    {
        var archive = dir + ArchiveName(packageId);
        if (!CheckArchive(archive, packageId, out bool keep))
        {
            UnpackFailed(packageId, archive, remove: !keep);
            yield break;
        }
        var steps = ZipHelper.DecomparessFile2(archive, Application.PersistentDataPath + "/", Password(), false);
        try
        {
            while (true)
            {
                bool more = false;
                bool failed = false;
                try
                {
                    more = steps.MoveNext();
                }
                catch (Exception e)
                {
                    Logger.LogError("Unpacking extension package {0} failed: {1}{2}", packageId, e.Message,
                        e.InnerException is { } inner ? " (" + inner.Message + ")" : "");
                    failed = true;
                }
                if (failed)
                {
                    (steps as IDisposable)?.Dispose();
                    UnpackFailed(packageId, archive);
                    yield break;
                }
                if (!more || steps.Current is true)
                {
                    break;
                }
                yield return null;
            }
        }
        finally
        {
            (steps as IDisposable)?.Dispose();
        }

        try
        {
            Events.OnUnZipExtendPackageFinish(packageId);
        }
        finally
        {
            // The files are in place: the package is installed even when the script's handler fails.
            GameConfig.SetExtendsPackageInstall(packageId);
            RecordInstalled();
        }
    }

    /// <summary>Writes the installed packages into the "Extends=" line(s) of the writable version record.</summary>
    /// <remarks>
    /// A missing record is first made from the built-in one (that is what the launcher would install), so the bit
    /// survives a restart; a record that exists but cannot be read is left alone rather than replaced.
    /// </remarks>
    private static void RecordInstalled()
    {
        var path = URLSetting.VERSION_URL;
        string? text;
        if (File.Exists(path))
        {
            text = UtilityGame.SafeReadAllText(path);
        }
        else
        {
            text = BuiltinResources.Load<TextAsset>(GameLaunch.BuiltinVersionPath)?.Text;
            if (text is null)
            {
                Logger.LogError("No version record to keep the installed extension packages in: " + path);
            }
        }
        if (text is null)
        {
            return;
        }
        VersionRecord.Write(path, ReplaceExtends(text, GameConfig.extendPackageInstall));
    }

    /// <summary>The record with every line that starts with "Extends=" replaced by "Extends=" + the value; other lines,
    /// their "\r" included, unchanged; lines joined with "\n".</summary>
    internal static string ReplaceExtends(string record, int extendPackageInstall)
    {
        var lines = record.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].StartsWith("Extends=", StringComparison.Ordinal))
            {
                lines[i] = "Extends=" + extendPackageInstall.ToString(CultureInfo.InvariantCulture);
            }
        }
        return string.Join("\n", lines);
    }

    /// <summary>Checks an archive against its kept signature; an archive that fails is removed so it can be fetched again.</summary>
    /// <param name="keep">Set when the archive could not be checked at all (no key): it is not to blame, so it stays.</param>
    private static bool CheckArchive(string archive, int packageId, out bool keep)
    {
        keep = false;
        if (!File.Exists(archive))
        {
            Logger.LogError(ZipHelper.FileMissingMessage + ": " + archive);
            return false;
        }
        if (ContentSignature.LoadContentKey("extension archives") is not { } key)
        {
            keep = true;
            return false;
        }
        using (key)
        {
            var signaturePath = archive + ContentSignature.Extension;
            var signature = File.Exists(signaturePath) ? UtilityGame.SafeReadAllBytes(signaturePath) : null;
            if (signature is not null && ContentSignature.VerifyFile(ArchiveName(packageId), ContentSignature.ExtensionTarget(packageId), archive, signature, key))
            {
                return true;
            }
            Logger.LogError("The extension archive's signature is missing or does not match; it is not unpacked: " + archive);
            UtilityGame.SafeDeleteFile(archive);
            UtilityGame.SafeDeleteFile(signaturePath);
            return false;
        }
    }

    /// <summary>On the download thread: fetches the archive's signature and checks the complete partial file as
    /// extension archive <paramref name="packageId"/>; a good signature is kept beside the archive for the unpack's own check.</summary>
    private static bool CheckDownloaded(Downloader.DownloadUnit u, int packageId, string partial, System.Security.Cryptography.ECDsa key)
    {
        using (key)
        {
            var signature = Downloader.GetSmallFile(u.downUrl + ContentSignature.Extension, ContentSignature.MaxSignatureFileBytes, u.limits.WindowSeconds);
            if (!ContentSignature.VerifyFile(ArchiveName(packageId), ContentSignature.ExtensionTarget(packageId), partial, signature, key))
            {
                Logger.LogError("The extension archive's signature does not match: " + u.downUrl);
                return false;
            }
            File.WriteAllBytes(u.savePath + ContentSignature.Extension, signature);
            return true;
        }
    }

    private static long PartialLength(string path)
    {
        try
        {
            return File.Exists(path) ? new FileInfo(path).Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>The extension source address from the settings (ending with "/"), or the default.</summary>
    internal static string SourceUrl()
    {
        var value = ShellSettings.Current.Get(ShellSettings.ExtendPackageUrl);
        if (value is null)
        {
            return DefaultSourceUrl;
        }
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Logger.LogError("The setting " + ShellSettings.ExtendPackageUrl + " is not an http address; the default source is used: " + value);
            return DefaultSourceUrl;
        }
        return value.EndsWith('/') ? value : value + "/";
    }

    private static string Password() => ShellSettings.Current.Get(ShellSettings.ExtendPackagePassword) ?? DefaultPassword;

    private readonly record struct Report(Downloader.DownloadUnit Unit, long Current, long Total, bool Failed);
}
