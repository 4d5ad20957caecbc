namespace Shell.Net;

/// <summary>Ring-buffer helpers of the receive side, and the CRC-16 of the wire tools.</summary>
/// <remarks>A ring's capacity is its array's length; positions wrap to 0 after the last byte.</remarks>
public static class NetDataHandle
{
    /// <summary>Bytes held between <paramref name="pStart"/> and <paramref name="pEnd"/>.</summary>
    public static int GetLoopBytesLen(byte[] pBytes, int pStart, int pEnd) =>
        pEnd >= pStart ? pEnd - pStart : pEnd + pBytes.Length - pStart;

    /// <summary>The big-endian u16 at the index, across the ring's end if need be; moves the index past it.</summary>
    public static ushort GetUshortFromLoopBytes(byte[] pBytes, ref int pIndex)
    {
        int cap = pBytes.Length;
        int hi = pBytes[pIndex];
        pIndex = pIndex + 1 == cap ? 0 : pIndex + 1;
        int lo = pBytes[pIndex];
        pIndex = pIndex + 1 == cap ? 0 : pIndex + 1;
        return (ushort)((hi << 8) | lo);
    }

    /// <summary>A new array of the <paramref name="pLen"/> bytes at the index, in order; moves the index past them.</summary>
    public static byte[] GetBytesFromLoop(byte[] pLoopBytes, ref int pStart, int pLen)
    {
        var result = pLen == 0 ? Array.Empty<byte>() : new byte[pLen];
        int cap = pLoopBytes.Length;
        int first = Math.Min(pLen, cap - pStart);
        Buffer.BlockCopy(pLoopBytes, pStart, result, 0, first);
        if (first < pLen)
        {
            Buffer.BlockCopy(pLoopBytes, 0, result, first, pLen - first);
        }
        pStart = (pStart + pLen) % cap;
        return result;
    }

    /// <summary>Zeroes <paramref name="pLen"/> bytes from the index, across the end.</summary>
    public static void ClearLoopBytes(byte[] pLoopBytes, int pStart, int pLen)
    {
        int cap = pLoopBytes.Length;
        int first = Math.Min(pLen, cap - pStart);
        Array.Clear(pLoopBytes, pStart, first);
        if (first < pLen)
        {
            Array.Clear(pLoopBytes, 0, pLen - first);
        }
    }

    /// <summary>Appends <paramref name="count"/> bytes at the end position, wrapping; answers the new end.</summary>
    internal static int AppendToLoop(byte[] ring, int end, byte[] src, int offset, int count)
    {
        int cap = ring.Length;
        int first = Math.Min(count, cap - end);
        Buffer.BlockCopy(src, offset, ring, end, first);
        if (first < count)
        {
            Buffer.BlockCopy(src, offset + first, ring, 0, count - first);
        }
        return (end + count) % cap;
    }

    /// <summary>CRC-16/ARC (reflected polynomial 0xA001, initial 0, no final XOR) of <paramref name="len"/> bytes.</summary>
    public static ushort GetCRC16(byte[] buf, int offset, int len)
    {
        int crc = 0;
        for (int i = offset; i < offset + len; i++)
        {
            crc ^= buf[i];
            for (int b = 0; b < 8; b++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xA001 : crc >> 1;
            }
        }
        return (ushort)crc;
    }
}
