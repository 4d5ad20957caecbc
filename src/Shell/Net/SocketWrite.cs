using System.Net.Sockets;
using Shell.Core;

namespace Shell.Net;

/// <summary>The send side of one connection: the main thread queues frames in a fixed ring, the network thread sends them.</summary>
/// <remarks>
/// <see cref="WriteBytes"/> and <see cref="Close"/> run on the main thread, <see cref="TryWrite"/> on the network thread,
/// send completions on socket threads. At most one send is in flight; a send that went out short is finished before
/// the in-flight mark clears, so the stream stays whole and in order.
/// </remarks>
public sealed class SocketWrite
{
    /// <summary>Bytes the ring can hold at most.</summary>
    public const int MaxQueued = NetConst.maxNetBytes - 1;

    /// <summary>Queued bytes that are sent without waiting for the frame's flush or the network thread's turn.</summary>
    private const int BatchBytes = NetConst.maxNetBytes / 2;

    private readonly NetSocket _owner;
    private readonly SocketAsyncEventArgs _args;
    private readonly object m_WriteLock = new();
    private readonly byte[] m_WriteBuffer = new byte[NetConst.maxNetBytes];
    private readonly byte[] m_CurWriteBytes = new byte[NetConst.maxNetBytes];
    private readonly byte[] m_WriteLenBytes = new byte[2];
    private bool m_InWrite;
    private int m_WriteStartIndex;
    private int m_WriteEndIndex;
    private int m_CurWriteLen;
    private int _sent;
    private Socket? _sendSocket;
    private bool _closed;

    internal SocketWrite(NetSocket owner)
    {
        _owner = owner;
        _args = new SocketAsyncEventArgs();
        _args.Completed += (_, a) => OnCompleted(a);
    }

    /// <summary>Bytes queued and not yet handed to a send.</summary>
    public int Queued
    {
        get
        {
            lock (m_WriteLock)
            {
                return NetDataHandle.GetLoopBytesLen(m_WriteBuffer, m_WriteStartIndex, m_WriteEndIndex);
            }
        }
    }

    /// <summary>True while a send is in flight (its bytes not all taken by the system yet).</summary>
    public bool InFlight
    {
        get
        {
            lock (m_WriteLock)
            {
                return m_InWrite;
            }
        }
    }

    /// <summary>Queues one frame: the length, then the first <paramref name="pWriteLen"/> bytes of the array.</summary>
    /// <returns>False, after a logged error, when nothing was queued.</returns>
    public bool WriteBytes(byte[] pWriteBytes, int pWriteLen)
    {
        if (pWriteBytes.Length < pWriteLen || pWriteLen < 0)
        {
            Logger.LogError("write bytes len less than write len");
            return false;
        }
        bool batchReady;
        lock (m_WriteLock)
        {
            int held = NetDataHandle.GetLoopBytesLen(m_WriteBuffer, m_WriteStartIndex, m_WriteEndIndex);
            int free = MaxQueued - held;
            if (2 + pWriteLen > free)
            {
                Logger.LogError($"send buffer full: a frame of {2 + pWriteLen} bytes does not fit the {free} bytes free");
                return false;
            }
            m_WriteLenBytes[0] = (byte)(pWriteLen >> 8);
            m_WriteLenBytes[1] = (byte)pWriteLen;
            m_WriteEndIndex = NetDataHandle.AppendToLoop(m_WriteBuffer, m_WriteEndIndex, m_WriteLenBytes, 0, 2);
            m_WriteEndIndex = NetDataHandle.AppendToLoop(m_WriteBuffer, m_WriteEndIndex, pWriteBytes, 0, pWriteLen);
            batchReady = held < BatchBytes && held + 2 + pWriteLen >= BatchBytes;
        }
        if (batchReady)
        {
            // A burst starts going out before the ring is full; smaller amounts go at the frame's flush or the turn.
            _owner.Wake();
        }
        return true;
    }

    /// <summary>Starts one send of everything queued when no send is in flight and the connection is up.</summary>
    public void TryWrite()
    {
        Socket socket;
        lock (m_WriteLock)
        {
            if (_closed || m_InWrite || m_WriteStartIndex == m_WriteEndIndex)
            {
                return;
            }
            var s = _owner.socket;
            if (s is null || !_owner.connected)
            {
                return;
            }
            socket = s;
            m_InWrite = true;
            PrepareWriteBytes();
            _sendSocket = socket;
        }
        SendLoop(socket);
    }

    /// <summary>Moves every queued byte, oldest first, into the send scratch; the ring is then empty.</summary>
    private void PrepareWriteBytes()
    {
        int held = NetDataHandle.GetLoopBytesLen(m_WriteBuffer, m_WriteStartIndex, m_WriteEndIndex);
        int start = m_WriteStartIndex;
        int first = Math.Min(held, m_WriteBuffer.Length - start);
        Buffer.BlockCopy(m_WriteBuffer, start, m_CurWriteBytes, 0, first);
        if (first < held)
        {
            Buffer.BlockCopy(m_WriteBuffer, 0, m_CurWriteBytes, first, held - first);
        }
        m_WriteStartIndex = m_WriteEndIndex = 0;
        m_CurWriteLen = held;
        _sent = 0;
    }

    /// <summary>Sends the scratch from <see cref="_sent"/> on; a send that finishes at once is followed in this loop, one
    /// that is pending by its completion.</summary>
    private void SendLoop(Socket socket)
    {
        while (true)
        {
            bool pending;
            try
            {
                _args.SetBuffer(m_CurWriteBytes, _sent, m_CurWriteLen - _sent);
                pending = socket.SendAsync(_args);
            }
            catch (Exception e)
            {
                lock (m_WriteLock)
                {
                    // The in-flight mark stays: nothing more is sent until this side is closed.
                    if (!IsStale(socket))
                    {
                        Logger.LogError("write error:" + e);
                        _owner.MarkDisconnect();
                    }
                }
                return;
            }
            if (pending || !OnWriteEnd(_args))
            {
                return;
            }
        }
    }

    private void OnCompleted(SocketAsyncEventArgs args)
    {
        if (OnWriteEnd(args))
        {
            SendLoop(_sendSocket!);
        }
    }

    /// <summary>Finishes a send; true when more must go out now on the same socket.</summary>
    /// <remarks>
    /// The in-flight mark clears only once every byte of the scratch has gone: a short send's rest goes out before
    /// anything newer. When a batch's worth was queued meanwhile it is sent straight on, without waiting for a turn.
    /// </remarks>
    private bool OnWriteEnd(SocketAsyncEventArgs args)
    {
        lock (m_WriteLock)
        {
            var socket = _sendSocket;
            if (socket is null || IsStale(socket))
            {
                return false;
            }
            int n = args.BytesTransferred;
            if (args.SocketError != SocketError.Success || n <= 0)
            {
                var error = args.SocketError == SocketError.Success ? SocketError.ConnectionAborted : args.SocketError;
                Logger.LogError("write error:" + new SocketException((int)error));
                _owner.MarkDisconnect();
                return false;
            }
            _sent += n;
            if (_sent < m_CurWriteLen)
            {
                return true;
            }
            if (NetDataHandle.GetLoopBytesLen(m_WriteBuffer, m_WriteStartIndex, m_WriteEndIndex) >= BatchBytes && _owner.connected)
            {
                PrepareWriteBytes();
                return true;
            }
            m_CurWriteLen = 0;
            _sent = 0;
            m_InWrite = false;
            return false;
        }
    }

    private bool IsStale(Socket socket) => _closed || !ReferenceEquals(socket, _owner.socket);

    /// <summary>Empties the ring and forgets the send in flight.</summary>
    public void Close()
    {
        lock (m_WriteLock)
        {
            m_WriteStartIndex = m_WriteEndIndex = 0;
            m_InWrite = false;
            m_CurWriteLen = 0;
            _sent = 0;
            _closed = true;
        }
    }
}
