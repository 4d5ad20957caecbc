using System.Net;
using System.Net.Sockets;

namespace Engine;

/// <summary>Makes client sockets and starts their connects; the one seam between the game's network client and the OS.</summary>
/// <remarks>
/// Receives and sends go straight to the socket that <see cref="CreateTcpSocket"/> made. Tests replace the factory to
/// have connects that never complete, or to count the sockets made.
/// </remarks>
public interface ISocketFactory
{
    /// <summary>A new TCP stream socket of the given family.</summary>
    Socket CreateTcpSocket(AddressFamily family);

    /// <summary>Starts a connect; <paramref name="completed"/> runs once on a thread other than the caller's.</summary>
    /// <remarks>A factory may never call <paramref name="completed"/> (a silent end point); closing the socket ends the attempt.</remarks>
    void BeginConnect(Socket socket, EndPoint endPoint, Action<SocketError> completed);
}

/// <summary>Real sockets and real connects.</summary>
public sealed class SystemSocketFactory : ISocketFactory
{
    public static readonly SystemSocketFactory Instance = new();

    private SystemSocketFactory()
    {
    }

    public Socket CreateTcpSocket(AddressFamily family) => new(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };

    public void BeginConnect(Socket socket, EndPoint endPoint, Action<SocketError> completed)
    {
        var args = new SocketAsyncEventArgs { RemoteEndPoint = endPoint, UserToken = completed };
        args.Completed += OnCompleted;
        if (!socket.ConnectAsync(args))
        {
            // Finished inside the call: the caller must still see the end on another thread.
            ThreadPool.UnsafeQueueUserWorkItem(static a => Finish(a), args, preferLocal: false);
        }
    }

    private static void OnCompleted(object? sender, SocketAsyncEventArgs args) => Finish(args);

    private static void Finish(SocketAsyncEventArgs args)
    {
        var completed = (Action<SocketError>)args.UserToken!;
        var error = args.SocketError;
        args.Dispose();
        completed(error);
    }
}
