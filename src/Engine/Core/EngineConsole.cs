using System.Diagnostics;

namespace Engine;

/// <summary>Severity of a console message; the numbers cross into scripts and log files.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Handler of console messages: the message, its stack trace (empty when none) and its type.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>The engine's log console of one host.</summary>
/// <remarks>
/// Callable from any thread. <see cref="LogMessageReceived"/> is raised synchronously, and only for messages logged
/// on the main thread. Messages logged on other threads are printed at once and raised through
/// <see cref="WorkerLogMessageReceived"/> on the main thread at the start of the next frame.
/// Error, assert and exception messages carry a stack trace.
/// </remarks>
public sealed class EngineConsole
{
    private readonly EngineHost _host;
    private readonly TextWriter? _out;
    private readonly object _outLock = new();
    private readonly object _workerLock = new();
    private List<(string, string, LogType)> _worker = new();
    private List<(string, string, LogType)> _workerRunning = new();
    [ThreadStatic] private static int t_depth;

    internal EngineConsole(EngineHost host, TextWriter? output)
    {
        _host = host;
        _out = output;
    }

    /// <summary>Main-thread messages, raised inside the logging call.</summary>
    public event LogCallback? LogMessageReceived;

    /// <summary>Messages logged on other threads, raised later on the main thread.</summary>
    public event LogCallback? WorkerLogMessageReceived;

    [System.Diagnostics.StackTraceHidden]
    public void Log(object? message) => Write(message?.ToString() ?? "Null", "", LogType.Log);

    [System.Diagnostics.StackTraceHidden]
    public void LogWarning(object? message) => Write(message?.ToString() ?? "Null", "", LogType.Warning);

    [System.Diagnostics.StackTraceHidden]
    public void LogError(object? message) => Write(message?.ToString() ?? "Null", CurrentStack(), LogType.Error);

    [System.Diagnostics.StackTraceHidden]
    public void LogAssertion(object? message) => Write(message?.ToString() ?? "Null", CurrentStack(), LogType.Assert);

    [System.Diagnostics.StackTraceHidden]
    public void LogException(Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        Write($"{inner.GetType().Name}: {inner.Message}", inner.StackTrace ?? CurrentStack(), LogType.Exception);
    }

    /// <summary>Writes a message of any type with a stack trace chosen by the caller.</summary>
    [System.Diagnostics.StackTraceHidden]
    public void Write(string condition, string stackTrace, LogType type)
    {
        if (_out is not null)
        {
            lock (_outLock)
            {
                _out.WriteLine($"[{type}] {condition}");
            }
        }
        if (!_host.IsMainThread)
        {
            lock (_workerLock)
            {
                if (_worker.Count < 10000)
                {
                    _worker.Add((condition, stackTrace, type));
                }
            }
            return;
        }
        // A handler that logs would otherwise recurse without end.
        if (t_depth > 4)
        {
            return;
        }
        t_depth++;
        try
        {
            LogMessageReceived?.Invoke(condition, stackTrace, type);
        }
        catch (Exception e) when (t_depth < 4)
        {
            _out?.WriteLine($"[Exception] log handler failed: {e.Message}");
        }
        finally
        {
            t_depth--;
        }
    }

    internal void DeliverWorkerMessages()
    {
        lock (_workerLock)
        {
            if (_worker.Count == 0)
            {
                return;
            }
            (_worker, _workerRunning) = (_workerRunning, _worker);
        }
        foreach (var (c, s, t) in _workerRunning)
        {
            try
            {
                WorkerLogMessageReceived?.Invoke(c, s, t);
            }
            catch (Exception e)
            {
                _out?.WriteLine($"[Exception] log handler failed: {e.Message}");
            }
        }
        _workerRunning.Clear();
    }

    [System.Diagnostics.StackTraceHidden]
    private static string CurrentStack()
    {
        var trace = new StackTrace(0, true);
        return trace.ToString();
    }
}

/// <summary>The current host's console; without a host, messages go to standard error.</summary>
public static class EngineLog
{
    [System.Diagnostics.StackTraceHidden]
    public static void Log(object? message)
    {
        if (EngineHost.HasCurrent) EngineHost.Current.Log.Log(message);
        else System.Console.Error.WriteLine(message);
    }

    [System.Diagnostics.StackTraceHidden]
    public static void LogWarning(object? message)
    {
        if (EngineHost.HasCurrent) EngineHost.Current.Log.LogWarning(message);
        else System.Console.Error.WriteLine(message);
    }

    [System.Diagnostics.StackTraceHidden]
    public static void LogError(object? message)
    {
        if (EngineHost.HasCurrent) EngineHost.Current.Log.LogError(message);
        else System.Console.Error.WriteLine(message);
    }

    [System.Diagnostics.StackTraceHidden]
    public static void LogAssertion(object? message)
    {
        if (EngineHost.HasCurrent) EngineHost.Current.Log.LogAssertion(message);
        else System.Console.Error.WriteLine(message);
    }

    [System.Diagnostics.StackTraceHidden]
    public static void LogException(Exception e)
    {
        if (EngineHost.HasCurrent) EngineHost.Current.Log.LogException(e);
        else System.Console.Error.WriteLine(e);
    }
}
