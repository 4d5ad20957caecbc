using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using LuaBinding;

namespace Shell.Core;

/// <summary>The log writer: appends console messages and handed-over lines to one file a day, every half second.</summary>
/// <remarks>
/// Per-frame work runs in Update. <see cref="LogToMainThread"/> may be called from any thread; everything else runs on
/// the main thread. The day's file is chosen once, at creation.
/// </remarks>
[LuaExport("LoggerHelper", Members = [nameof(Instance), nameof(LogToMainThread), nameof(OnDispose), nameof(MAX_LOG_FILE_CNT), nameof(LOG_TIME)])]
public sealed class LoggerHelper : MonoSingleton<LoggerHelper>
{
    public const int MAX_LOG_FILE_CNT = 7;
    public const float LOG_TIME = 0.5f;

    /// <summary>One queued line.</summary>
    public readonly record struct log_info(int type, string msg, string? stackTrace);

    private List<log_info> backList = new(100);
    private List<log_info> frontList = new(100);
    private readonly List<log_info> logInfos = new();
    [NonCloned] private readonly object _lock = new();
    private StreamWriter? writer;
    private float logTime;
    private bool _registered;
    private bool _openFailed;
    private string? _path;

    /// <summary>Set while the file cannot be written: lines are dropped and counted, each flush tries the file again.</summary>
    private bool _failing;
    private long _lost;

    /// <summary>Full path of the day's file, or null when it could not be opened.</summary>
    [LuaHide]
    public string? FilePath { get; private set; }

    /// <summary>Opens the day's file for appending; tests put a stream of their own in its place.</summary>
    internal static Func<string, Stream> OpenFile { get; set; } = DefaultOpen;

    // Unbuffered: a write the disk refuses is then not kept and tried again by every later flush.
    private static Stream DefaultOpen(string path) =>
        new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);

    protected override void Init()
    {
        var today = Application.LocalNow;
        if (Application.IsEditor)
        {
            return;
        }
        Application.LogMessageReceived += LogHandler;
        // Lines of download and request threads reach the main thread a frame later; a player's log needs their reasons too.
        Application.WorkerLogMessageReceived += LogHandler;
        _registered = true;
        var folder = Application.PersistentDataPath;
        _path = string.Format(CultureInfo.InvariantCulture, "{0}/log-{1}-{2}-{3}.txt", folder, today.Year, today.Month, today.Day);
        try
        {
            Directory.CreateDirectory(folder);
            PruneOldFiles(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            System.Console.Error.WriteLine($"Old log files could not be pruned: {e.Message}");
        }
        if (!TryOpen(out var error))
        {
            // Reported once; lines are dropped (and counted) until a later flush can open it.
            _openFailed = true;
            _failing = true;
            Logger.LogError("The log file cannot be opened; its lines are dropped until it can: " + error);
        }
        logTime = 0;
    }

    private bool TryOpen(out string error)
    {
        error = "";
        if (_path is null)
        {
            return false;
        }
        try
        {
            // A new or empty file gets the byte-order mark; appending to one with content does not.
            writer = new StreamWriter(OpenFile(_path), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true), 16 * 1024);
            FilePath = _path;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writer = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Deletes the oldest "log-*.txt" files so that the newest <see cref="MAX_LOG_FILE_CNT"/> remain.</summary>
    internal static void PruneOldFiles(string folder)
    {
        var files = Directory.GetFiles(folder, "log-*.txt", SearchOption.TopDirectoryOnly);
        if (files.Length <= MAX_LOG_FILE_CNT)
        {
            return;
        }
        var oldestFirst = files.OrderBy(DayOf).ThenBy(File.GetLastWriteTimeUtc).ToArray();
        for (int i = 0; i < oldestFirst.Length - MAX_LOG_FILE_CNT; i++)
        {
            try
            {
                File.Delete(oldestFirst[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                System.Console.Error.WriteLine($"An old log file could not be deleted: {e.Message}");
            }
        }
    }

    private static readonly Regex s_dayName = new(@"^log-(\d{1,4})-(\d{1,2})-(\d{1,2})\.txt$", RegexOptions.CultureInvariant);

    private static DateTime DayOf(string path)
    {
        var m = s_dayName.Match(Path.GetFileName(path));
        if (m.Success && int.TryParse(m.Groups[1].Value, out int y) && int.TryParse(m.Groups[2].Value, out int mo) &&
            int.TryParse(m.Groups[3].Value, out int d) && y >= 1 && mo is >= 1 and <= 12 && d >= 1 && d <= DateTime.DaysInMonth(y, mo))
        {
            return new DateTime(y, mo, d);
        }
        return File.GetLastWriteTime(path).Date;
    }

    /// <summary>The engine's log callback: every message but warnings is queued for the next flush.</summary>
    [LuaHide]
    public void LogHandler(string condition, string stackTrace, LogType type)
    {
        if (type == LogType.Warning)
        {
            return;
        }
        logInfos.Add(new log_info((int)type, condition, stackTrace));
    }

    /// <summary>Queues a line from any thread; scripts pass the log type as its number.</summary>
    public void LogToMainThread(int type, string msg)
    {
        msg ??= "";
        lock (_lock)
        {
            backList.Add(new log_info(type, msg, null));
        }
    }

    protected override void Update()
    {
        if (Time.RealtimeSinceStartup - logTime <= LOG_TIME)
        {
            return;
        }
        Flush();
        logTime = Time.RealtimeSinceStartup;
    }

    /// <summary>Writes the console lines, then the handed-over lines, each group in arrival order.</summary>
    /// <remarks>A file that cannot be written (a full disk) is reported once; its lines are dropped rather than kept, so
    /// nothing grows, and each flush tries again. Once a write succeeds the file says how many lines are missing.</remarks>
    private void Flush()
    {
        if (logInfos.Count > 0)
        {
            WriteGroup(logInfos, withStackTraces: true);
            logInfos.Clear();
        }
        lock (_lock)
        {
            if (backList.Count > 0)
            {
                (backList, frontList) = (frontList, backList);
            }
        }
        if (frontList.Count > 0)
        {
            WriteGroup(frontList, withStackTraces: false);
            frontList.Clear();
        }
    }

    private void WriteGroup(List<log_info> lines, bool withStackTraces)
    {
        if (writer is null && (!_failing || !TryOpen(out _)))
        {
            if (_failing)
            {
                _lost += lines.Count;
            }
            return;
        }
        try
        {
            if (_failing && _lost > 0)
            {
                LogOneMessage(0, $"The log file could not be written for a while: {_lost} lines are missing here", null);
            }
            foreach (var info in lines)
            {
                LogOneMessage(info.type, info.msg, withStackTraces ? info.stackTrace : null);
            }
            writer!.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseQuietly();
            _lost += lines.Count;
            if (!_failing)
            {
                _failing = true;
                // After the lists are walked: the report itself reaches this writer as a console line.
                Logger.LogError("The log file cannot be written; its lines are dropped until it can: " + e.Message);
            }
            return;
        }
        if (_failing)
        {
            _failing = false;
            _lost = 0;
            Logger.Log("The log file is written again");
        }
    }

    /// <summary>Drops the writer of a file that refused a write; what it still buffers is lost with it.</summary>
    private void CloseQuietly()
    {
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        writer = null;
    }

    internal static string Letter(int type) => type switch
    {
        0 or 1 or 4 => "E",
        2 => "W",
        3 => "L",
        _ => "",
    };

    private void LogOneMessage(int type, string msg, string? stackTrace)
    {
        if (writer is null)
        {
            return;
        }
        var letter = Letter(type);
        var text = "[LOG]|" + Logger.Now() + "|" + letter + "|" + msg + "\n";
        if (letter == "E" && !string.IsNullOrEmpty(stackTrace))
        {
            text += stackTrace;
        }
        writer.Write(text);
    }

    /// <summary>Stops taking console lines, writes what is still pending, and closes the file.</summary>
    public override void OnDispose()
    {
        if (_registered)
        {
            Application.LogMessageReceived -= LogHandler;
            Application.WorkerLogMessageReceived -= LogHandler;
            _registered = false;
        }
        // Shut-down errors are often the ones that matter: write what is pending instead of dropping it.
        Flush();
        CloseQuietly();
        base.OnDispose();
    }

    internal bool OpenFailed => _openFailed;
}
