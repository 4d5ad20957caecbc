namespace DevServer.Game;

/// <summary>The game logic behind the server: replies to requests and the sample messages the scripted modes send.</summary>
/// <remarks>Called from connection threads, one call at a time per connection.</remarks>
public interface IGameResponder
{
    /// <summary>The payloads to send back for one request payload (none: no reply).</summary>
    IReadOnlyList<byte[]> Answer(byte[] request);

    /// <summary>A message the server may send unasked; <paramref name="index"/> tells them apart.</summary>
    byte[] Sample(int index);

    /// <summary>A payload whose id the client's description does not know.</summary>
    byte[] UnknownMessage();
}

/// <summary>Sends every request back as it came; samples carry their index.</summary>
public sealed class EchoResponder : IGameResponder
{
    public static readonly EchoResponder Instance = new();

    public IReadOnlyList<byte[]> Answer(byte[] request) => [request];

    public byte[] Sample(int index) => [0, 1, (byte)(index >> 24), (byte)(index >> 16), (byte)(index >> 8), (byte)index];

    public byte[] UnknownMessage() => [0xFF, 0xFE];
}
