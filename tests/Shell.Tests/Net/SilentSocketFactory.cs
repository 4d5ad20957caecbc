using System.Net;
using System.Net.Sockets;
using Engine;

namespace Shell.Tests.Net;

/// <summary>A socket factory whose connects never complete on their own; the test may complete one late by hand.</summary>
internal sealed class SilentSocketFactory : ISocketFactory
{
    private readonly List<Action<SocketError>> _pending = new();

    public int SocketsMade { get; private set; }

    public int ConnectsBegun
    {
        get
        {
            lock (_pending)
            {
                return _pending.Count;
            }
        }
    }

    public Socket CreateTcpSocket(AddressFamily family)
    {
        SocketsMade++;
        return SystemSocketFactory.Instance.CreateTcpSocket(family);
    }

    public void BeginConnect(Socket socket, EndPoint endPoint, Action<SocketError> completed)
    {
        lock (_pending)
        {
            _pending.Add(completed);
        }
    }

    /// <summary>Completes the connect begun as number <paramref name="index"/> (0 first), on another thread, and waits for it.</summary>
    public void CompleteLate(int index, SocketError error)
    {
        Action<SocketError> done;
        lock (_pending)
        {
            done = _pending[index];
        }
        var t = new Thread(() => done(error));
        t.Start();
        t.Join();
    }
}
