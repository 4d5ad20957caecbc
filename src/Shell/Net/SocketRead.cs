using System.Net.Sockets;
using Shell.Core;

namespace Shell.Net;

/// <summary>The receive side of one connection: socket completions fill a growing ring, the main thread cuts frames out of it.</summary>
/// <remarks>
/// <see cref="TryRead"/> runs on the network thread, <see cref="OnReadEnd"/> on socket completion threads,
/// <see cref="GetFullFitMsg"/> and <see cref="Close"/> on the main thread; one lock shared by every receive side
/// covers them all. Frames are a big-endian u16 length followed by that many payload bytes.
/// </remarks>
public sealed class SocketRead
{
    /// <summary>Frames cut out of the ring per frame at most.</summary>
    public const int MaxFramesPerStep = 5;

    private const int MaxReadId = 60000;

    /// <summary>Bytes not yet cut above which the next receive waits for the network thread's turn.</summary>
    private const int ChainLimit = 4 * NetConst.maxNetBytes;

    /// <summary>Bytes not yet cut at which no new receive starts: the rest waits in the system's buffers and TCP slows the sender.</summary>
    public const int MaxHeld = 4 * 1024 * 1024;

    /// <summary>The ring never grows past this: held stays under <see cref="MaxHeld"/> plus one receive, plus the free byte.</summary>
    public const int MaxCapacity = MaxHeld + 2 * NetConst.maxNetBytes;

    private static readonly object m_ReadLock = new();

    private readonly NetSocket _owner;
    private readonly SocketAsyncEventArgs _args;
    private readonly byte[] m_CurReadBytes = new byte[NetConst.maxNetBytes];
    private bool m_InRead;
    private byte[] m_ReadBuffer = new byte[NetConst.maxNetBytes];
    private int m_ReadStartIndex;
    private int m_ReadEndIndex;
    private int m_CurReadLen;
    private int m_ReadId;
    private int m_CurReadId;
    private int m_CurBufferLen = NetConst.maxNetBytes;
    private int _argsId;
    private Socket? _argsSocket;
    private bool _closed;
    private bool _heldBack;
    private int _lengthErrors;

    internal SocketRead(NetSocket owner)
    {
        _owner = owner;
        _args = new SocketAsyncEventArgs();
        _args.SetBuffer(m_CurReadBytes, 0, m_CurReadBytes.Length);
        _args.Completed += (_, a) => OnCompleted(a);
    }

    /// <summary>The ring's capacity: 65,536 at first, always a multiple of 65,536.</summary>
    public int Capacity
    {
        get
        {
            lock (m_ReadLock)
            {
                return m_CurBufferLen;
            }
        }
    }

    /// <summary>Frames of this connection refused so far for an impossible length (logged once).</summary>
    public int LengthErrors
    {
        get
        {
            lock (m_ReadLock)
            {
                return _lengthErrors;
            }
        }
    }

    /// <summary>Bytes received and not yet cut out.</summary>
    public int Held
    {
        get
        {
            lock (m_ReadLock)
            {
                return NetDataHandle.GetLoopBytesLen(m_ReadBuffer, m_ReadStartIndex, m_ReadEndIndex);
            }
        }
    }

    /// <summary>Starts one receive when none is in flight and the connection is up.</summary>
    /// <remarks>A receive that finishes at once is handled here, and the next one started, until one is pending.</remarks>
    public void TryRead()
    {
        while (true)
        {
            lock (m_ReadLock)
            {
                if (!BeginReceive(out bool finishedAtOnce) || !finishedAtOnce)
                {
                    return;
                }
            }
        }
    }

    private bool BeginReceive(out bool finishedAtOnce)
    {
        finishedAtOnce = false;
        if (_closed || m_InRead)
        {
            return false;
        }
        if (NetDataHandle.GetLoopBytesLen(m_ReadBuffer, m_ReadStartIndex, m_ReadEndIndex) >= MaxHeld)
        {
            // Cutting frames wakes the network thread once the ring has room again.
            _heldBack = true;
            return false;
        }
        var socket = _owner.socket;
        if (socket is null || !_owner.connected)
        {
            return false;
        }
        m_InRead = true;
        UtilityGame.IndexNext(ref m_ReadId, 1, MaxReadId);
        _argsId = m_ReadId;
        _argsSocket = socket;
        try
        {
            if (socket.ReceiveAsync(_args))
            {
                return true;
            }
        }
        catch (Exception e)
        {
            // The in-flight mark stays: nothing more is read until this side is closed.
            if (!_closed && ReferenceEquals(socket, _owner.socket))
            {
                Logger.LogError("read error:" + e);
                _owner.MarkDisconnect();
            }
            return false;
        }
        finishedAtOnce = OnReadEnd(_args);
        return true;
    }

    private void OnCompleted(SocketAsyncEventArgs args)
    {
        if (OnReadEnd(args))
        {
            TryRead();
        }
    }

    /// <summary>Appends what one receive brought; true when the next receive should start now.</summary>
    /// <remarks>
    /// The next receive follows at once while the ring holds little; past <see cref="ChainLimit"/> bytes not yet cut,
    /// it waits for the network thread's turn, so a peer that sends faster than frames are cut grows the ring no faster
    /// than one receive a turn.
    /// </remarks>
    private bool OnReadEnd(SocketAsyncEventArgs args)
    {
        lock (m_ReadLock)
        {
            m_CurReadId = _argsId;
            if (m_CurReadId != m_ReadId || _closed || _owner.socket is not { } socket || !ReferenceEquals(socket, _argsSocket))
            {
                // A receive of an earlier connection or of a closed one: its bytes and error change nothing.
                m_CurReadLen = 0;
                return false;
            }
            if (args.SocketError != SocketError.Success || args.BytesTransferred == 0)
            {
                // 0 bytes: the server closed its side. Either way the connection is over; the in-flight mark
                // stays so the network thread does not spin on a dead socket until the main thread closes it.
                _owner.MarkDisconnect();
                return false;
            }
            int n = args.BytesTransferred;
            m_CurReadLen = n;
            int held = NetDataHandle.GetLoopBytesLen(m_ReadBuffer, m_ReadStartIndex, m_ReadEndIndex);
            if (held + n + 1 > m_CurBufferLen)
            {
                Grow(held, held + n + 1);
            }
            m_ReadEndIndex = NetDataHandle.AppendToLoop(m_ReadBuffer, m_ReadEndIndex, m_CurReadBytes, 0, n);
            m_CurReadLen = 0;
            m_InRead = false;
            return held + n < ChainLimit;
        }
    }

    /// <summary>At least doubles the ring (in 64 KiB steps, up to <see cref="MaxCapacity"/>), so the bytes copied over all growths stay linear.</summary>
    private void Grow(int held, int needed)
    {
        int step = NetConst.maxNetBytes;
        int capacity = Math.Max(step * ((needed + step - 1) / step), Math.Min(2 * m_CurBufferLen, MaxCapacity));
        var ring = new byte[capacity];
        int first = Math.Min(held, m_CurBufferLen - m_ReadStartIndex);
        Buffer.BlockCopy(m_ReadBuffer, m_ReadStartIndex, ring, 0, first);
        Buffer.BlockCopy(m_ReadBuffer, 0, ring, first, held - first);
        m_ReadBuffer = ring;
        m_CurBufferLen = capacity;
        m_ReadStartIndex = 0;
        m_ReadEndIndex = held;
    }

    /// <summary>Cuts up to five whole frames out of the ring and queues their payloads; the main thread's per-frame step.</summary>
    public void GetFullFitMsg()
    {
        lock (m_ReadLock)
        {
            for (int i = 0; i < MaxFramesPerStep; i++)
            {
                if (!testRead())
                {
                    break;
                }
            }
            if (_heldBack && NetDataHandle.GetLoopBytesLen(m_ReadBuffer, m_ReadStartIndex, m_ReadEndIndex) < MaxHeld)
            {
                _heldBack = false;
                _owner.Wake();
            }
        }
    }

    /// <summary>Cuts one frame; true when it did.</summary>
    internal bool testRead()
    {
        int held = NetDataHandle.GetLoopBytesLen(m_ReadBuffer, m_ReadStartIndex, m_ReadEndIndex);
        if (held < 2)
        {
            return false;
        }
        int index = m_ReadStartIndex;
        int len = NetDataHandle.GetUshortFromLoopBytes(m_ReadBuffer, ref index);
        if (len > m_CurBufferLen - 2)
        {
            // Stays in the ring: once the ring has grown past it, the frame is cut normally. Logged once per
            // connection, since it repeats every frame until then; the count follows when the connection closes.
            if (_lengthErrors++ == 0)
            {
                Logger.LogError("net data lenght error");
            }
            return false;
        }
        if (held - 2 < len)
        {
            return false;
        }
        var payload = NetDataHandle.GetBytesFromLoop(m_ReadBuffer, ref index, len);
        m_ReadStartIndex = index;
        NetManager.AddNetDataTo(payload);
        return true;
    }

    /// <summary>Forgets the receive in flight; the ring keeps what has arrived, so whole frames are still delivered.</summary>
    public void Close()
    {
        lock (m_ReadLock)
        {
            m_InRead = false;
            m_ReadId = 0;
            if (!_closed && _lengthErrors > 1)
            {
                Logger.Log("net data lenght error: " + _lengthErrors + " times on this connection");
            }
            _closed = true;
        }
    }
}
