using System.Diagnostics;
using Engine;
using Shell.Net;

namespace Shell.Tests.Net;

/// <summary>One test's engine host, network singletons and a recording script sink, all released on dispose.</summary>
internal sealed class NetTestRig : IDisposable
{
    private readonly string _dataPath;
    private readonly object _linesLock = new();
    private readonly List<string> _errors = new();
    private readonly List<string> _lines = new();

    public NetTestRig(ISocketFactory? sockets = null, IReachabilitySource? reachability = null, TextWriter? console = null)
    {
        _dataPath = Path.Combine(Path.GetTempPath(), "net-tests-" + Guid.NewGuid().ToString("N"));
        Host = new EngineHost(new EngineOptions
        {
            Clock = Clock,
            DataPath = _dataPath,
            ConsoleOut = console,
            SocketFactory = sockets ?? SystemSocketFactory.Instance,
            Reachability = reachability ?? new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork),
        });
        Host.Log.LogMessageReceived += OnLog;
        Host.Log.WorkerLogMessageReceived += OnLog;
        NetSocket.ScriptSink = Sink;
    }

    public ManualClock Clock { get; } = new();

    public EngineHost Host { get; }

    public RecordingSink Sink { get; } = new();

    /// <summary>The longest frame run so far, in real seconds.</summary>
    public double LongestFrame { get; private set; }

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_linesLock)
            {
                return _errors.ToArray();
            }
        }
    }

    public static NetSocket Socket => NetSocket.instance;

    /// <summary>Runs one frame of <paramref name="seconds"/> game time, timing it.</summary>
    public void Step(double seconds = 1.0 / 60)
    {
        var watch = Stopwatch.StartNew();
        Host.Step(seconds);
        LongestFrame = Math.Max(LongestFrame, watch.Elapsed.TotalSeconds);
    }

    /// <summary>Runs frames until the condition holds, giving sockets real time between frames; fails after 10 real seconds.</summary>
    public void RunUntil(Func<bool> condition, string what, double realSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
            {
                throw new TimeoutException($"'{what}' did not happen within {realSeconds} s; states {string.Join(",", Sink.States)}");
            }
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits in real time, without running frames, until the condition holds.</summary>
    public static void WaitReal(Func<bool> condition, string what, double realSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
            {
                throw new TimeoutException($"'{what}' did not happen within {realSeconds} s");
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while of real time (for "nothing more happens" checks).</summary>
    public void RunFor(double realSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < realSeconds)
        {
            Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Every line logged, of any level.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_linesLock)
            {
                return _lines.ToArray();
            }
        }
    }

    public int ErrorCount(string text) => Errors.Count(e => e.Contains(text, StringComparison.Ordinal));

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (_linesLock)
        {
            _lines.Add(condition);
        }
        if (type is LogType.Error or LogType.Exception or LogType.Assert)
        {
            lock (_linesLock)
            {
                _errors.Add(condition);
            }
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        NetSocket.instance.Dispose();
        NetSocket.Release();
        NetDataPanel.instance.Dispose();
        NetDataPanel.Release();
        NetSocket.ScriptSink = LuaNetScriptSink.Instance;
        try
        {
            Directory.Delete(_dataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Records what reaches the scripts. Payloads are taken as raw bytes: an empty one fails to decode, and one whose
/// first two bytes are FF FE has no description.</summary>
internal sealed class RecordingSink : INetScriptSink
{
    public List<int> States { get; } = new();

    public List<byte[]> Messages { get; } = new();

    /// <summary>States ("3") and messages ("m") in the order they reached the scripts.</summary>
    public List<string> Events { get; } = new();

    /// <summary>Runs after a state is recorded; may call the network API again.</summary>
    public Action<int>? OnState { get; set; }

    /// <summary>Runs after a message is recorded; may throw, as a script handler can.</summary>
    public Action<byte[]>? OnMessage { get; set; }

    public void OnNetConnectStateChanged(int state)
    {
        States.Add(state);
        Events.Add(state.ToString(System.Globalization.CultureInfo.InvariantCulture));
        OnState?.Invoke(state);
    }

    public bool OnNetReceiveNetData(byte[] payload)
    {
        if (payload.Length == 0)
        {
            throw new InvalidDataException("payload too short for its id");
        }
        if (payload.Length >= 2 && payload[0] == 0xFF && payload[1] == 0xFE)
        {
            return false;
        }
        Messages.Add(payload);
        Events.Add("m");
        OnMessage?.Invoke(payload);
        return true;
    }
}

/// <summary>A console that takes <paramref name="delay"/> to write lines containing <paramref name="slowText"/>, as a slow terminal does.</summary>
internal sealed class SlowConsole(string slowText, TimeSpan delay) : TextWriter
{
    public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

    public override void Write(char value)
    {
    }

    public override void WriteLine(string? value)
    {
        if (value is not null && value.Contains(slowText, StringComparison.Ordinal))
        {
            Thread.Sleep(delay);
        }
    }
}
