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

    /// <summary>Full path of the day's file, or null when it could not be opened.</summary>
    [LuaHide]
    public string? FilePath { get; private set; }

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
        try
        {
            Directory.CreateDirectory(folder);
            PruneOldFiles(folder);
            var path = string.Format(CultureInfo.InvariantCulture, "{0}/log-{1}-{2}-{3}.txt", folder, today.Year, today.Month, today.Day);
            // A new or empty file gets the byte-order mark; appending to one with content does not.
            writer = new StreamWriter(path, append: true, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reported once; lines are then discarded so the pending lists never grow.
            _openFailed = true;
            writer = null;
            System.Console.Error.WriteLine($"The log file could not be opened: {e.Message}");
        }
        logTime = 0;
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
    private void Flush()
    {
        if (logInfos.Count > 0)
        {
            foreach (var info in logInfos)
            {
                LogOneMessage(info.type, info.msg, info.stackTrace);
            }
            logInfos.Clear();
            writer?.Flush();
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
            foreach (var info in frontList)
            {
                LogOneMessage(info.type, info.msg, null);
            }
            frontList.Clear();
            writer?.Flush();
        }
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
        writer?.Dispose();
        writer = null;
        base.OnDispose();
    }

    internal bool OpenFailed => _openFailed;
}
