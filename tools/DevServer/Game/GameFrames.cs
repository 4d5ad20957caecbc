namespace DevServer.Game;

/// <summary>The wire frame of both directions: a big-endian u16 payload length, then the payload.</summary>
public static class GameFrames
{
    /// <summary>The text a client sends first: 23 ASCII bytes, no prefix, no terminator, no answer.</summary>
    public static ReadOnlySpan<byte> Handshake => "handshake-websocket-vsn"u8;

    public const int MaxPayload = ushort.MaxValue;

    /// <summary>The framed bytes of one payload.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        var bytes = new byte[2 + payload.Length];
        Write(bytes, 0, payload);
        return bytes;
    }

    /// <summary>The framed bytes of several payloads, back to back.</summary>
    public static byte[] Frames(IEnumerable<byte[]> payloads)
    {
        var list = payloads as IReadOnlyCollection<byte[]> ?? payloads.ToList();
        var bytes = new byte[list.Sum(p => 2 + p.Length)];
        int at = 0;
        foreach (var p in list)
        {
            at = Write(bytes, at, p);
        }
        return bytes;
    }

    private static int Write(byte[] bytes, int at, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxPayload)
        {
            throw new ArgumentException($"a payload of {payload.Length} bytes does not fit a frame");
        }
        bytes[at] = (byte)(payload.Length >> 8);
        bytes[at + 1] = (byte)payload.Length;
        payload.CopyTo(bytes.AsSpan(at + 2));
        return at + 2 + payload.Length;
    }
}
