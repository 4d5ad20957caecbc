using System.Net;
using System.Net.Sockets;
using Engine;
using Shell.Core;

namespace Shell.Net;

/// <summary>The one connection to the game server: its connecter, both sides, the network thread and the connection state.</summary>
/// <remarks>
/// State changes may arise on any thread; they are kept in arrival order and reported to the scripts on the main thread
/// only: at once when they arise there, else at the start of the next network update. The state lock is never held
/// while the scripts are called, so a state handler may set up or close a connection again.
/// </remarks>
public sealed class NetSocket : Singleton<NetSocket>
{
    /// <summary>The connection state; the numbers reach the scripts.</summary>
    public enum ConnectState
    {
        Disconnect = 1,
        Connecting = 2,
        Connected = 3,
        ConnectTimeout = 4,
        ConnectClosed = 5,
        ConnectCloseBySelf = 6,
        ConnectInit = 7,
    }

    private const int TurnMilliseconds = 10;

    private readonly object _stateLock = new();
    private readonly Queue<ConnectState> _unreported = new();
    private readonly AutoResetEvent _wake = new(false);
    private Thread? m_NetRun;
    private bool m_MarkDisconnect;
    private long _recorded;
    private long _reported;
    private long _markAt;
    private Connecter? m_Connecter;
    private SocketRead? m_SocketRead;
    private SocketWrite? m_SocketWrite;
    private ConnectState _connectState = ConnectState.Disconnect;
    private volatile bool _disposed;

    /// <summary>The current state; setting it works as <see cref="SetConnectState"/>.</summary>
    public ConnectState connectState
    {
        get
        {
            lock (_stateLock)
            {
                return _connectState;
            }
        }
        set => SetConnectState(value);
    }

    /// <summary>The established socket of the current connecter, or null.</summary>
    public Socket? socket => Volatile.Read(ref m_Connecter)?.socket;

    /// <summary>True when the current connecter's socket exists and is connected.</summary>
    public bool connected => Volatile.Read(ref m_Connecter)?.connected ?? false;

    public Connecter? CurrentConnecter => Volatile.Read(ref m_Connecter);

    public SocketRead? CurrentRead => Volatile.Read(ref m_SocketRead);

    public SocketWrite? CurrentWrite => Volatile.Read(ref m_SocketWrite);

    /// <summary>Where state changes and messages go: the scripts' callback table unless replaced (none: they are dropped).</summary>
    public static INetScriptSink? ScriptSink { get; set; } = LuaNetScriptSink.Instance;

    /// <summary>Sets up a connection to an address text.</summary>
    /// <exception cref="FormatException">The text is not an IP address.</exception>
    public void Init(string pIp, int pPort, float pMaxConnectTime, float pDisConnectTime) =>
        Init(IPAddress.Parse(pIp), pPort, pMaxConnectTime, pDisConnectTime);

    /// <summary>A new connection set-up: the earlier connection closes, new sides are made, and the first attempt begins.</summary>
    /// <remarks>Reports <see cref="ConnectState.ConnectInit"/> and <see cref="ConnectState.Connecting"/> before it returns.</remarks>
    public void Init(IPAddress address, int pPort, float pMaxConnectTime, float pDisConnectTime)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (pPort is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
        {
            throw new ArgumentOutOfRangeException(nameof(pPort), pPort, "the port must be 0 to 65535");
        }
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (m_Connecter is not null)
        {
            OnDisconnect();
        }
        // A close asked for by the earlier connection must not close this one.
        lock (_stateLock)
        {
            m_MarkDisconnect = false;
        }
        Volatile.Write(ref m_SocketRead, new SocketRead(this));
        Volatile.Write(ref m_SocketWrite, new SocketWrite(this));
        if (m_NetRun is null)
        {
            m_NetRun = new Thread(DoRun) { IsBackground = true, Name = "NetSocket" };
            m_NetRun.Start();
        }
        var connecter = new Connecter(this);
        Volatile.Write(ref m_Connecter, connecter);
        connecter.Init(address, pPort, pMaxConnectTime);
    }

    /// <summary>Resolves a host name on the calling thread, logs its first IPv4 address, then sets up a connection to it.</summary>
    /// <exception cref="SocketException">The name does not resolve, or has no IPv4 address.</exception>
    public void InitByUrl(string url, int pPort, float pMaxConnectTime, float pDisConnectTime)
    {
        var address = ResolveIPv4(url);
        Logger.LogColor(Color.Red, "NetSocket init >>>address :" + address + " port:" + pPort);
        Init(address, pPort, pMaxConnectTime, pDisConnectTime);
    }

    /// <summary>The first IPv4 address of a name's answer (an address text answers itself).</summary>
    public static IPAddress ResolveIPv4(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (IPAddress.TryParse(url, out var literal))
        {
            return literal;
        }
        foreach (var a in Dns.GetHostAddresses(url))
        {
            if (a.AddressFamily == AddressFamily.InterNetwork)
            {
                return a;
            }
        }
        throw new SocketException((int)SocketError.HostNotFound);
    }

    /// <summary>Queues one frame of the first <paramref name="pLen"/> bytes.</summary>
    /// <exception cref="InvalidOperationException">No connection has been set up yet.</exception>
    public bool WriteBytes(byte[] pBytes, int pLen)
    {
        var write = m_SocketWrite ?? throw new InvalidOperationException("no connection has been set up");
        return write.WriteBytes(pBytes, pLen);
    }

    /// <summary>Closes the connection and reports <see cref="ConnectState.ConnectCloseBySelf"/> or <see cref="ConnectState.ConnectClosed"/>.</summary>
    public void Close(bool isCloseSelf)
    {
        OnDisconnect();
        SetConnectState(isCloseSelf ? ConnectState.ConnectCloseBySelf : ConnectState.ConnectClosed);
    }

    /// <summary>Closes the connecter and both sides, without a state report.</summary>
    public void OnDisconnect()
    {
        m_Connecter?.Close();
        m_SocketRead?.Close();
        m_SocketWrite?.Close();
    }

    /// <summary>Records a state change to report; from any thread. A change to the current state is not recorded.</summary>
    public void SetConnectState(ConnectState state)
    {
        lock (_stateLock)
        {
            if (state == _connectState)
            {
                return;
            }
            Record(state);
        }
        ReportIfMainThread();
    }

    private void Record(ConnectState state)
    {
        _connectState = state;
        _unreported.Enqueue(state);
        _recorded++;
    }

    private void ReportIfMainThread()
    {
        if (EngineHost.HasCurrent && EngineHost.Current.IsMainThread)
        {
            ReportStates();
        }
    }

    /// <summary>Reports <see cref="ConnectState.Disconnect"/> and asks the main thread to close the sockets.</summary>
    /// <remarks>
    /// The 1 and the close request are recorded together, and the close waits until that 1 has been reported: the
    /// scripts get the 1 in the same update that closes the sockets, whichever step of the update it arose in.
    /// </remarks>
    public void MarkDisconnect()
    {
        lock (_stateLock)
        {
            if (_connectState != ConnectState.Disconnect)
            {
                Record(ConnectState.Disconnect);
            }
            m_MarkDisconnect = true;
            _markAt = _recorded;
        }
        ReportIfMainThread();
    }

    /// <summary>Closes the sockets when a close was asked for and its 1 has reached the scripts; main thread.</summary>
    public void ClosePending()
    {
        lock (_stateLock)
        {
            if (!m_MarkDisconnect || _reported < _markAt)
            {
                return;
            }
            m_MarkDisconnect = false;
        }
        OnDisconnect();
    }

    /// <summary>Reports every waiting change, oldest first, to the scripts; main thread.</summary>
    /// <remarks>Changes a handler causes join the same list and are reported after every change that arose before them.</remarks>
    public void ReportStates()
    {
        while (true)
        {
            ConnectState next;
            lock (_stateLock)
            {
                if (!_unreported.TryDequeue(out next))
                {
                    return;
                }
                _reported++;
            }
            ScriptSink?.OnNetConnectStateChanged((int)next);
        }
    }

    /// <summary>The main thread's per-frame step: a pending close, the connect time-out, then cutting received frames.</summary>
    public void Update(float deltaTime)
    {
        ClosePending();
        m_Connecter?.Update(deltaTime);
        m_SocketRead?.GetFullFitMsg();
    }

    /// <summary>Has what this frame queued sent now rather than at the network thread's next turn.</summary>
    /// <remarks>Run at the end of the network update, so replies queued by the message handlers go out in this frame.</remarks>
    public void FlushSends()
    {
        if (connected && m_SocketWrite is { Queued: > 0 })
        {
            Wake();
        }
    }

    /// <summary>Wakes the network thread for its next turn before its 10 ms sleep ends.</summary>
    internal void Wake()
    {
        if (!_disposed)
        {
            _wake.Set();
        }
    }

    /// <summary>The network thread: while connected, a receive and then a send are started; then a turn's wait.</summary>
    /// <remarks>The wait ends early when bytes are queued or a receive or send completes, so throughput is not bound to the turn.</remarks>
    private void DoRun()
    {
        while (!_disposed)
        {
            try
            {
                if (connected)
                {
                    Volatile.Read(ref m_SocketRead)?.TryRead();
                    Volatile.Read(ref m_SocketWrite)?.TryWrite();
                }
            }
            catch (Exception e)
            {
                Logger.LogError("net thread error:" + e);
            }
            _wake.WaitOne(TurnMilliseconds);
        }
    }

    /// <summary>Closes the connection without a report and ends the network thread; for a process that is done with networking.</summary>
    public override void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        OnDisconnect();
        _disposed = true;
        _wake.Set();
        m_NetRun?.Join(1000);
        lock (_stateLock)
        {
            _unreported.Clear();
        }
    }
}
