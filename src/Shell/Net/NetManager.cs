using Engine;
using LuaBinding;
using Shell.Core;
using Shell.Protocol;

namespace Shell.Net;

/// <summary>Drives the network client once a frame on the main thread and queues the scripts' messages.</summary>
/// <remarks>
/// Runs in the frame's Update step, in this order: the waiting state changes are reported; a pending close, the connect
/// time-out and the cutting of received frames; the states that arose meanwhile are reported, and a close whose 1 was
/// among them is run; up to five messages are delivered; what was queued to send is flushed.
/// An error in a step is logged and ends this frame's update; the next frame starts again from the first step.
/// </remarks>
public sealed class NetManager : MonoSingleton<NetManager>
{
    private int m_SendBytesIndex;
    private byte[] m_SendBytes = new byte[NetConst.maxNetBytes];

    /// <summary>Length of the last payload queued.</summary>
    public int SendBytesIndex => m_SendBytesIndex;

    public void Init(string pIp, int pPort, float pMaxConnectTime, float pDisConnectTime) =>
        NetSocket.instance.Init(pIp, pPort, pMaxConnectTime, pDisConnectTime);

    public void InitByUrl(string url, int pPort, float pMaxConnectTime, float pDisConnectTime) =>
        NetSocket.instance.InitByUrl(url, pPort, pMaxConnectTime, pDisConnectTime);

    public void CloseSelf() => NetSocket.instance.Close(true);

    /// <summary>Puts one received payload in the incoming queue.</summary>
    public void AddNetData(byte[] pNetData) => NetDataPanel.instance.AddNetData(pNetData);

    /// <summary>Encodes one message table and queues it as one frame.</summary>
    /// <remarks>
    /// The encoder's failures (an id without a description, a field of the wrong type) are its own logs; an error
    /// (a "_id" that is not a number, the catalogue not loaded, no connection set up) is logged as the message and its
    /// stack trace. Either way nothing is queued.
    /// </remarks>
    public bool WriteLuaTable(LuaTable? pLuaTable)
    {
        m_SendBytesIndex = 0;
        try
        {
            if (!ProtocolMgr.instance.LuaTableToBytes(pLuaTable, out m_SendBytes, out m_SendBytesIndex))
            {
                return false;
            }
            return NetSocket.instance.WriteBytes(m_SendBytes, m_SendBytesIndex);
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message + ">>stack trace:" + e.StackTrace);
            return false;
        }
    }

    /// <summary>Encodes one message table and answers the encoder's shared buffer (valid until the next encode), or none after a logged failure.</summary>
    public byte[]? GetBytesByLuaTable(LuaTable? pLuaTable)
    {
        m_SendBytesIndex = 0;
        try
        {
            return ProtocolMgr.instance.LuaTableToBytes(pLuaTable, out m_SendBytes, out m_SendBytesIndex) ? m_SendBytes : null;
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message + ">>stack trace:" + e.StackTrace);
            return null;
        }
    }

    /// <summary>Queues an encoded payload as one frame: its first <paramref name="length"/> bytes.</summary>
    /// <remarks>An error (no connection set up yet) is logged as the message and its stack trace; nothing is queued.</remarks>
    public bool WritePayload(byte[] payload, int length)
    {
        m_SendBytesIndex = 0;
        try
        {
            m_SendBytes = payload;
            m_SendBytesIndex = length;
            return NetSocket.instance.WriteBytes(m_SendBytes, m_SendBytesIndex);
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message + ">>stack trace:" + e.StackTrace);
            return false;
        }
    }

    /// <summary>Queues the whole array as one frame.</summary>
    public bool WriteBytes(byte[] pBytes) => WritePayload(pBytes, pBytes.Length);

    internal static void AddNetDataTo(byte[] payload) => NetDataPanel.instance.AddNetData(payload);

    protected override void Update()
    {
        try
        {
            var socket = NetSocket.instance;
            socket.ReportStates();
            socket.Update(Time.DeltaTime);
            // A connection can come up while frames are cut; its 3 reaches the scripts before any of its messages.
            // A 1 reported here closes the sockets now, in the frame that reports it, not the frame after.
            socket.ReportStates();
            socket.ClosePending();
            NetDataPanel.instance.Update();
            socket.FlushSends();
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message + ">>stack trace:" + e.StackTrace);
        }
    }

    protected override void OnDisable() => NetSocket.instance.Close(false);
}
