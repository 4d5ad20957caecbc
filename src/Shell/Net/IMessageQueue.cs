using LuaBinding;

namespace Shell.Networks;

/// <summary>A queue of payloads: add one, move every waiting payload out in order, ask whether any wait.</summary>
/// <remarks>The incoming message queue (<see cref="Shell.Net.NetDataPanel"/>) is a fixed ring of its own and does not take this shape.</remarks>
[LuaExport("Networks.IMessageQueue")]
public interface IMessageQueue
{
    /// <summary>Queues one payload.</summary>
    void Add(object o);

    /// <summary>Moves every waiting payload, oldest first, to the end of <paramref name="bytesList"/>; the queue is then empty.</summary>
    void MoveTo(List<byte[]> bytesList);

    /// <summary>True when nothing waits.</summary>
    bool Empty();
}
