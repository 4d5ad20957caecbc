using System.Security.Cryptography;
using Shell.Core;

namespace Shell.Launcher;

/// <summary>Installs one downloaded content archive all or nothing, off the main thread: checks its signature from the
/// file, unpacks it into a staging folder inside the data folder, and only once every entry is written and checked
/// moves the files into place and writes the new version record.</summary>
/// <remarks>
/// The steps, each safe to be cut short by a kill: (1) the archive lies in the staging folder; (2) its entries are
/// unpacked under "files/"; (3) a commit file holding the new record's text is written (flushed to disk, then renamed);
/// (4) the files move into place; (5) the record is written; (6) the staging folder is renamed aside and deleted in the
/// background. Before (3) a kill leaves the
/// old content and the old record, and the next start (<see cref="Recover"/>) removes the stale staging folder; from (3)
/// on the next start finishes the moves and writes the record, so the new content comes with the new record.
/// The job touches only files; its outcome and progress are read on the main thread.
/// </remarks>
public sealed class StagedInstall
{
    public const string FolderName = ".staging";
    internal const string FilesFolder = "files";
    internal const string CommitFile = "commit";
    internal const string ArchiveFile = "archive.zip";

    /// <summary>How a job ended.</summary>
    public enum Result
    {
        Running,

        /// <summary>The files are in place and the record is written.</summary>
        Installed,

        /// <summary>The signature is missing or does not match: nothing was unpacked, nothing is left.</summary>
        Refused,

        /// <summary>The archive could not be unpacked: nothing is left.</summary>
        Failed,

        /// <summary>The data folder could not be written (full or read-only): nothing is left when it failed before the
        /// commit, else the next start finishes the moves.</summary>
        NotSaved,
    }

    private readonly string _dataPath;
    private readonly string _recordPath;
    private readonly string _recordText;
    private readonly Func<string, bool> _verify;
    private readonly Action<string>? _step;
    private readonly long _maxBytes;
    private readonly CancellationTokenSource _cancel = new();
    private int _done;
    private int _count;
    private Task<Result>? _task;

    /// <param name="verify">Checks the downloaded archive's file against its signature; called on the worker.</param>
    /// <param name="step">Called with the name of each step before it runs (tests stop the job there, as a kill would).</param>
    /// <param name="maxBytes">What the archive may unpack to; null: the setting <see cref="ShellSettings.UnpackMaxMb"/>,
    /// read here, on the caller's thread.</param>
    internal StagedInstall(string dataPath, string recordPath, string recordText, Func<string, bool> verify, Action<string>? step = null,
        long? maxBytes = null)
    {
        _maxBytes = maxBytes ?? ShellSettings.Current.UnpackMaxBytes();
        _dataPath = dataPath;
        _recordPath = recordPath;
        _recordText = recordText;
        _verify = verify;
        _step = step;
    }

    /// <summary>The staging folder of a data folder.</summary>
    public static string StagingPath(string dataPath) => Path.Combine(dataPath, FolderName);

    /// <summary>Where the archive is downloaded to, inside the staging folder.</summary>
    public static string ArchivePath(string dataPath) => Path.Combine(StagingPath(dataPath), ArchiveFile);

    /// <summary>Empties the staging folder before a download; false (logged) when it cannot be cleared.</summary>
    public static bool Prepare(string dataPath) => UtilityGame.SafeClearDir(StagingPath(dataPath));

    /// <summary>Starts a job on a pool thread over the archive at <see cref="ArchivePath"/>.</summary>
    /// <param name="verify">Answers whether the archive file (its path given) matches its signature; it runs on the worker
    /// and must not touch engine state.</param>
    /// <param name="done">Called on the worker once the job has ended (to wake a loop that waits for handed-over work).</param>
    public static StagedInstall Start(string dataPath, string recordPath, string recordText, Func<string, bool> verify, Action? done = null)
    {
        var job = new StagedInstall(dataPath, recordPath, recordText, verify);
        job.Begin(done);
        return job;
    }

    internal void Begin(Action? done = null)
    {
        _task = Task.Run(Run);
        if (done is not null)
        {
            // After the task has completed, so that whoever is woken sees the job done.
            _task.ContinueWith(_ => done(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    /// <summary>True once the job has ended.</summary>
    public bool IsDone => _task?.IsCompleted ?? false;

    /// <summary>The job's outcome; <see cref="Result.Running"/> until it ends.</summary>
    public Result Outcome => _task is { IsCompleted: true } t ? t.Result : Result.Running;

    /// <summary>What went wrong, for the log; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>0 to 1: entries unpacked over entries in the archive.</summary>
    public float Progress
    {
        get
        {
            int count = Volatile.Read(ref _count);
            return count > 0 ? Math.Clamp((float)Volatile.Read(ref _done) / count, 0f, 1f) : 0f;
        }
    }

    /// <summary>Asks a running job to stop before its next entry; one past its commit finishes at the next start.</summary>
    public void Cancel() => _cancel.Cancel();

    /// <summary>Runs the job on the calling thread (tests) and answers its outcome.</summary>
    internal Result RunHere() => Run();

    private Result Run()
    {
        var staging = StagingPath(_dataPath);
        var archive = ArchivePath(_dataPath);
        var files = Path.Combine(staging, FilesFolder);
        bool committed = false;
        try
        {
            Step("verify");
            if (!_verify(archive))
            {
                Error = "The archive's signature is missing or does not match";
                DeleteStaging(staging);
                return Result.Refused;
            }
            try
            {
                ZipHelper.DecomparessFile(archive, files, null, true, (done, count) =>
                {
                    Volatile.Write(ref _count, count);
                    Volatile.Write(ref _done, done);
                    Step("entry " + done);
                }, _cancel.Token, _maxBytes);
            }
            catch (IOException e)
            {
                Error = "Unpacking failed: " + e.Message + (e.InnerException is { } inner ? " (" + inner.Message + ")" : "");
                DeleteStaging(staging);
                return e is ZipExtractionException { WriteFailed: true } ? Result.NotSaved : Result.Failed;
            }
            // An archive path the installed tree cannot take would fail the moves after the commit, and every later start
            // would fail them again: refused here, while nothing is changed yet.
            if (Collision(files, _dataPath) is { } collision)
            {
                Error = "Unpacking failed: " + collision;
                DeleteStaging(staging);
                return Result.Failed;
            }
            Step("commit");
            committed = true;
            if (!VersionRecord.Write(Path.Combine(staging, CommitFile), _recordText))
            {
                Error = "The update could not be committed";
                DeleteStaging(staging);
                return Result.NotSaved;
            }
            try
            {
                Apply(staging, _dataPath, _recordPath, _recordText, Step);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Error = "Installing failed: " + e.Message;
                return Result.NotSaved;
            }
            return Result.Installed;
        }
        catch (OperationCanceledException)
        {
            Error = "Cancelled";
            DeleteStaging(staging);
            return Result.Failed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ObjectDisposedException)
        {
            Error = "Installing failed: " + e.Message;
            // Left uncommitted, the staging folder would only be removed by the next start, with a word in its log.
            if (!committed)
            {
                DeleteStaging(staging);
            }
            return Result.Failed;
        }
    }

    /// <summary>The first staged path whose place in the data folder is taken by the other kind (a staged file where a
    /// folder is installed, a staged folder where a file is), described; null when every path fits.</summary>
    private static string? Collision(string files, string dataPath)
    {
        if (!Directory.Exists(files))
        {
            return null;
        }
        foreach (var folder in Directory.EnumerateDirectories(files, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(files, folder);
            if (File.Exists(Path.Combine(dataPath, relative)))
            {
                return "the archive's folder '" + relative.Replace('\\', '/') + "' is an installed file";
            }
        }
        foreach (var file in Directory.EnumerateFiles(files, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(files, file);
            if (Directory.Exists(Path.Combine(dataPath, relative)))
            {
                return "the archive's file '" + relative.Replace('\\', '/') + "' is an installed folder";
            }
        }
        return null;
    }

    private void Step(string name) => _step?.Invoke(name);

    /// <summary>Moves every staged file over its place in the data folder, writes the record, removes the staging folder.</summary>
    private static void Apply(string staging, string dataPath, string recordPath, string recordText, Action<string> step)
    {
        var files = Path.Combine(staging, FilesFolder);
        if (Directory.Exists(files))
        {
            foreach (var folder in Directory.EnumerateDirectories(files, "*", SearchOption.AllDirectories))
            {
                Directory.CreateDirectory(Path.Combine(dataPath, Path.GetRelativePath(files, folder)));
            }
            foreach (var file in Directory.EnumerateFiles(files, "*", SearchOption.AllDirectories).ToList())
            {
                var relative = Path.GetRelativePath(files, file);
                step("move " + relative.Replace('\\', '/'));
                var target = Path.Combine(dataPath, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                if (File.Exists(target))
                {
                    File.SetAttributes(target, FileAttributes.Normal);
                }
                File.Move(file, target, overwrite: true);
            }
        }
        step("record");
        if (!VersionRecord.Write(recordPath, recordText))
        {
            throw new IOException("The version record could not be written: " + recordPath);
        }
        step("clean");
        RemoveLater(staging);
    }

    /// <summary>Ending of a finished staging folder's new name while it is deleted in the background.</summary>
    internal const string DoneSuffix = ".done";

    /// <summary>Renames the finished staging folder out of the way and deletes it on a pool thread: deleting a large
    /// archive and a folder tree right after the record's flush waits on the disk, and nothing needs to wait for it.</summary>
    private static void RemoveLater(string staging)
    {
        var done = staging + DoneSuffix + Guid.NewGuid().ToString("N");
        Directory.Move(staging, done);
        s_removing.TryAdd(done, 0);
        _ = Task.Run(() =>
        {
            DeleteStaging(done);
            s_removing.TryRemove(done, out _);
        });
    }

    /// <summary>Finished staging folders being deleted in the background by this process (a second start in the same
    /// process must not race them).</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> s_removing = new(StringComparer.Ordinal);

    /// <summary>At start, before the record is read: finishes an install that was committed when the last run ended,
    /// removes a stale staging folder, and removes hidden partly written files (".*.unpacking") left in the data folder.</summary>
    /// <returns>True when a committed install was finished (the record was rewritten).</returns>
    public static bool Recover(string dataPath, string recordPath)
    {
        bool finished = false;
        var staging = StagingPath(dataPath);
        if (Directory.Exists(staging))
        {
            var commit = Path.Combine(staging, CommitFile);
            string? record = File.Exists(commit) ? UtilityGame.SafeReadAllText(commit) : null;
            if (record is not null)
            {
                try
                {
                    Apply(staging, dataPath, recordPath, record, static _ => { });
                    finished = true;
                    Logger.Log("An update cut short by the end of the last run was finished");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Logger.LogError("An update cut short by the end of the last run could not be finished: " + e.Message);
                }
            }
            else
            {
                Logger.Log("A stale staging folder is removed: " + staging);
                DeleteStaging(staging);
            }
        }
        // Finished staging folders whose background deletion a kill cut short.
        foreach (var left in Directory.Exists(dataPath) ? Directory.GetDirectories(dataPath, FolderName + DoneSuffix + "*") : [])
        {
            if (!s_removing.ContainsKey(left))
            {
                DeleteStaging(left);
            }
        }
        RemoveUnpackingFiles(dataPath);
        return finished;
    }

    private static void RemoveUnpackingFiles(string dataPath)
    {
        if (!Directory.Exists(dataPath))
        {
            return;
        }
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true };
            foreach (var file in Directory.EnumerateFiles(dataPath, "." + "*" + ZipHelper.UnpackingExtension, options))
            {
                UtilityGame.SafeDeleteFile(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Partly written files could not be removed: " + e.Message);
        }
    }

    private static void DeleteStaging(string staging)
    {
        try
        {
            Directory.Delete(staging, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another deleter (the next start's clean-up) may have got there first; what is really left goes next start.
            if (Directory.Exists(staging))
            {
                Logger.LogError("The staging folder could not be removed: " + e.Message);
            }
        }
    }
}
