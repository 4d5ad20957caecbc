using System.Net;
using System.Net.Sockets;
using Engine;
using Shell.Core;

namespace Shell.Net;

/// <summary>Makes the TCP connection of one set-up: an asynchronous connect per attempt, a time-out with retries, the handshake.</summary>
/// <remarks>
/// <see cref="Init"/>, <see cref="DoConnect"/>, the per-frame <see cref="Update"/> and <see cref="Close"/> run on the main
/// thread; a connect ends on a socket completion thread. One lock covers the attempt's fields, and a completion does all
/// its work under it after checking the attempt id, so once <see cref="Close"/> has run no completion can store a socket
/// or report a state.
/// </remarks>
public sealed class Connecter
{
    /// <summary>The text the server expects first: 23 ASCII bytes, no prefix, no terminator; no answer is read.</summary>
    public static ReadOnlySpan<byte> Handshake => "handshake-websocket-vsn"u8;

    private const int MaxConnectId = 60000;

    private readonly NetSocket _owner;
    private readonly object _lock = new();
    private Socket? m_Socket;
    private Socket? m_ConnectSocket;
    private bool m_InConnecting;
    private int m_ConnectId;
    private IPEndPoint? m_IPEndPoint;
    private float m_WaitConnectTime;
    private float m_MaxConnectTime;

    internal Connecter(NetSocket owner)
    {
        _owner = owner;
    }

    /// <summary>The established connection, or null.</summary>
    public Socket? socket => Volatile.Read(ref m_Socket);

    /// <summary>True when a connection is established and the platform reports it connected.</summary>
    public bool connected => Volatile.Read(ref m_Socket) is { Connected: true };

    /// <summary>Id of the latest attempt, 0 to 60000; the next attempt takes the id after it.</summary>
    public int ConnectId
    {
        get
        {
            lock (_lock)
            {
                return m_ConnectId;
            }
        }
        internal set
        {
            lock (_lock)
            {
                m_ConnectId = value;
            }
        }
    }

    /// <summary>True while an attempt is in progress (the time-out runs only then).</summary>
    public bool InConnecting
    {
        get
        {
            lock (_lock)
            {
                return m_InConnecting;
            }
        }
    }

    /// <summary>Stores where to connect and the time-out, reports <see cref="NetSocket.ConnectState.ConnectInit"/>, then begins the first attempt.</summary>
    public void Init(IPAddress pIpAddress, int pPort, float pMaxConnectTime)
    {
        m_IPEndPoint = new IPEndPoint(pIpAddress, pPort);
        m_MaxConnectTime = pMaxConnectTime;
        _owner.SetConnectState(NetSocket.ConnectState.ConnectInit);
        DoConnect();
    }

    /// <summary>The same with an address text, parsed first.</summary>
    public void Init(string pIp, int pPort, float pMaxConnectTime) => Init(IPAddress.Parse(pIp), pPort, pMaxConnectTime);

    /// <summary>Reports <see cref="NetSocket.ConnectState.Connecting"/> and begins an attempt unless one is in progress.</summary>
    /// <remarks>An error beginning the connect is raised to the caller; the attempt stays in progress, so the time-out retries.</remarks>
    public void DoConnect()
    {
        _owner.SetConnectState(NetSocket.ConnectState.Connecting);
        lock (_lock)
        {
            if (m_InConnecting)
            {
                return;
            }
            CloseLocked();
            m_InConnecting = true;
            m_WaitConnectTime = 0;
            if (Network.Reachability == NetworkReachability.NotReachable)
            {
                return;
            }
            UtilityGame.IndexNext(ref m_ConnectId, 0, MaxConnectId);
            int id = m_ConnectId;
            var factory = Network.SocketFactory;
            var attempt = factory.CreateTcpSocket(AddressFamily.InterNetwork);
            m_ConnectSocket = attempt;
            factory.BeginConnect(attempt, m_IPEndPoint!, error => OnConnectEnd(attempt, id, error));
        }
    }

    /// <summary>Ends an attempt; runs on a socket completion thread.</summary>
    private void OnConnectEnd(Socket attempt, int id, SocketError error)
    {
        try
        {
            lock (_lock)
            {
                if (!m_InConnecting || id != m_ConnectId || !ReferenceEquals(attempt, m_ConnectSocket))
                {
                    // An attempt that was closed or timed out; the next one, if any, is left alone.
                    return;
                }
                m_InConnecting = false;
                bool isConnected = SafeConnected(attempt);
                if (isConnected && error != SocketError.Success)
                {
                    Logger.LogError("Connect server error:" + new SocketException((int)error));
                }
                if (isConnected && error == SocketError.Success)
                {
                    OnConnectSuccess(attempt);
                }
                else
                {
                    OnConnectFailure(attempt);
                }
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
            // The host went away under a late completion: nothing is left to report to.
        }
    }

    private static bool SafeConnected(Socket s)
    {
        try
        {
            return s.Connected;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Sends the handshake and makes the attempt's socket the connection; runs under the lock.</summary>
    private void OnConnectSuccess(Socket attempt)
    {
        var earlier = m_Socket;
        m_Socket = null;
        if (earlier is not null)
        {
            CloseGracefully(earlier);
        }
        try
        {
            attempt.Send(Handshake);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The server went away before the handshake: the same end as a refused connect.
            Logger.LogError("Connect server error:" + e);
            OnConnectFailure(attempt);
            return;
        }
        // Connected is recorded before the socket is published: the network thread cannot read (and so cannot
        // report a close or hand over a message) until then, so the scripts always see 3 first.
        m_ConnectSocket = null;
        Logger.Log("OnConnectSuccess");
        _owner.SetConnectState(NetSocket.ConnectState.Connected);
        Volatile.Write(ref m_Socket, attempt);
        _owner.Wake();
    }

    private void OnConnectFailure(Socket attempt)
    {
        attempt.Close();
        m_ConnectSocket = null;
        _owner.SetConnectState(NetSocket.ConnectState.Disconnect);
    }

    /// <summary>The time-out: while an attempt is in progress, adds the frame's scaled time; at the limit, a new attempt.</summary>
    public void Update(float deltaTime)
    {
        lock (_lock)
        {
            if (!m_InConnecting)
            {
                return;
            }
            m_WaitConnectTime += deltaTime;
            if (m_WaitConnectTime < m_MaxConnectTime)
            {
                return;
            }
        }
        OnConnectTimeOut();
    }

    private void OnConnectTimeOut()
    {
        _owner.SetConnectState(NetSocket.ConnectState.ConnectTimeout);
        lock (_lock)
        {
            m_WaitConnectTime = 0;
        }
        Close();
        DoConnect();
    }

    /// <summary>Closes both sockets and ends any attempt; <see cref="connected"/> is false afterwards.</summary>
    public void Close()
    {
        lock (_lock)
        {
            CloseLocked();
        }
    }

    /// <summary>Disposes both sockets and ends any attempt.</summary>
    public void Dispose() => Close();

    private void CloseLocked()
    {
        var established = m_Socket;
        var attempt = m_ConnectSocket;
        // Cleared before disposing, so a completion woken by the dispose sees its connection gone.
        Volatile.Write(ref m_Socket, null);
        m_ConnectSocket = null;
        m_InConnecting = false;
        if (established is not null)
        {
            CloseGracefully(established);
        }
        attempt?.Close();
    }

    /// <summary>How long a closed connection keeps reading what the server still sends, waiting for its end.</summary>
    internal static TimeSpan CloseDrainTime { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Shuts the sending side down, then closes once the server has ended its side or the drain time is up.</summary>
    /// <remarks>
    /// Closing a stream socket with unread bytes in its receive buffer sends a reset, and the server may then lose what
    /// it had not read yet. So after the FIN whatever still arrives is read and dropped, off the main thread, until the
    /// server's end; only a server that goes on sending past the drain time is cut off.
    /// </remarks>
    private static void CloseGracefully(Socket socket)
    {
        try
        {
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already broken or closed: there is nothing left to deliver.
            socket.Close();
            return;
        }
        var drainTime = CloseDrainTime;
        // Started on the pool: while the server floods, every receive completes at once and would hold the caller.
        _ = Task.Run(() => DrainAndCloseAsync(socket, drainTime));
    }

    private static async Task DrainAndCloseAsync(Socket socket, TimeSpan drainTime)
    {
        var buffer = new byte[16 * 1024];
        using var deadline = new CancellationTokenSource(drainTime);
        try
        {
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, deadline.Token).ConfigureAwait(false) > 0)
            {
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // Reset, closed, or the server kept sending: close as it is.
        }
        finally
        {
            socket.Close();
        }
    }
}
