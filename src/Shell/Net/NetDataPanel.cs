using Shell.Core;

namespace Shell.Net;

/// <summary>The incoming message queue: payloads of whole frames wait here until the network update delivers them.</summary>
/// <remarks>
/// A fixed ring of 50 slots (at most 49 waiting), main thread only. Payloads are added while the receive side cuts frames
/// under its lock (lock order: read lock, then this queue's lock); decoding and the call into the scripts run without it.
/// </remarks>
public sealed class NetDataPanel : Singleton<NetDataPanel>
{
    public const int SlotCount = 50;

    /// <summary>Payloads delivered per frame at most.</summary>
    public const int MaxDeliveriesPerStep = 5;

    private readonly object m_LockObject = new();
    private readonly List<byte[]?> m_NetDataList = new(new byte[]?[SlotCount]);
    private int m_StartIndex;
    private int m_EndIndex;
    private byte[]? m_CurNetData;

    /// <summary>Payloads waiting.</summary>
    public int Count
    {
        get
        {
            lock (m_LockObject)
            {
                return CountLocked();
            }
        }
    }

    private bool IsEmpty
    {
        get
        {
            lock (m_LockObject)
            {
                return m_StartIndex == m_EndIndex;
            }
        }
    }

    private int CountLocked() => m_EndIndex >= m_StartIndex ? m_EndIndex - m_StartIndex : m_EndIndex + SlotCount - m_StartIndex;

    /// <summary>Queues one payload; with 49 waiting the new one is dropped with an error line.</summary>
    public void AddNetData(byte[] pNetDatas)
    {
        lock (m_LockObject)
        {
            if (CountLocked() >= SlotCount - 1)
            {
                Logger.LogError("NetDataPanel has full");
                return;
            }
            m_NetDataList[m_EndIndex] = pNetDatas;
            UtilityGame.IndexNext(ref m_EndIndex, 0, SlotCount - 1);
        }
    }

    /// <summary>Takes the oldest payload and hands it to the scripts (decoded by the sink).</summary>
    /// <remarks>An error decoding it or inside the script's handler is raised to the caller; the payload is gone either way.</remarks>
    public void TryDisposeNetData()
    {
        if (IsEmpty)
        {
            return;
        }
        lock (m_LockObject)
        {
            if (m_StartIndex == m_EndIndex)
            {
                return;
            }
            m_CurNetData = m_NetDataList[m_StartIndex];
            m_NetDataList[m_StartIndex] = null;
            UtilityGame.IndexNext(ref m_StartIndex, 0, SlotCount - 1);
        }
        var payload = m_CurNetData!;
        m_CurNetData = null;
        NetSocket.ScriptSink?.OnNetReceiveNetData(payload);
    }

    /// <summary>The per-frame step: up to five deliveries, oldest first.</summary>
    public void Update()
    {
        for (int i = 0; i < MaxDeliveriesPerStep && !IsEmpty; i++)
        {
            TryDisposeNetData();
        }
    }

    /// <summary>Drops every waiting payload.</summary>
    public override void Dispose()
    {
        lock (m_LockObject)
        {
            for (int i = 0; i < SlotCount; i++)
            {
                m_NetDataList[i] = null;
            }
            m_StartIndex = m_EndIndex = 0;
        }
    }
}
