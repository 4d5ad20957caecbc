using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Shell.Protocol;

/// <summary>Big-endian reads and writes of the protocol's primitive values at a position that every call advances.</summary>
/// <remarks>A read or write that would pass the end of the buffer throws <see cref="ProtocolException"/> before any byte
/// is touched; the position is then left where it was.</remarks>
public static class ProtocolConver
{
    public static byte GetUInt8(byte[] pBytes, ref int pOffset) => GetUInt8((ReadOnlySpan<byte>)pBytes, ref pOffset);

    public static sbyte GetInt8(byte[] pBytes, ref int pOffset) => (sbyte)GetUInt8((ReadOnlySpan<byte>)pBytes, ref pOffset);

    public static ushort GetUInt16(byte[] pBytes, ref int pOffset) => GetUInt16((ReadOnlySpan<byte>)pBytes, ref pOffset);

    public static short GetInt16(byte[] pBytes, ref int pOffset) => (short)GetUInt16((ReadOnlySpan<byte>)pBytes, ref pOffset);

    public static uint GetUInt32(byte[] pBytes, ref int pOffset) => GetUInt32((ReadOnlySpan<byte>)pBytes, ref pOffset);

    public static int GetInt32(byte[] pBytes, ref int pOffset) => (int)GetUInt32((ReadOnlySpan<byte>)pBytes, ref pOffset);

    public static ulong GetUInt64(byte[] pBytes, ref int pOffset) => GetUInt64((ReadOnlySpan<byte>)pBytes, ref pOffset);

    public static long GetInt64(byte[] pBytes, ref int pOffset) => (long)GetUInt64((ReadOnlySpan<byte>)pBytes, ref pOffset);

    public static float GetFloat32(byte[] pBytes, ref int pOffset) =>
        BitConverter.UInt32BitsToSingle(GetUInt32((ReadOnlySpan<byte>)pBytes, ref pOffset));

    public static double GetFloat64(byte[] pBytes, ref int pOffset) =>
        BitConverter.UInt64BitsToDouble(GetUInt64((ReadOnlySpan<byte>)pBytes, ref pOffset));

    public static bool GetBool(byte[] pBytes, ref int pOffset) => GetUInt8((ReadOnlySpan<byte>)pBytes, ref pOffset) != 0;

    /// <summary>An unsigned 16-bit byte count, then that many bytes of UTF-8 (malformed sequences read as U+FFFD).</summary>
    public static string GetString(byte[] pBytes, ref int pOffset) => GetString((ReadOnlySpan<byte>)pBytes, ref pOffset);

    /// <summary>An unsigned 16-bit byte count, then that many raw bytes, answered as a new array.</summary>
    public static byte[] GetBinary(byte[] pBytes, ref int pOffset) => GetCounted((ReadOnlySpan<byte>)pBytes, ref pOffset).ToArray();

    public static void SetUInt8(byte[] pBytes, ref int pOffset, byte pValue) => SetUInt8((Span<byte>)pBytes, ref pOffset, pValue);

    public static void SetInt8(byte[] pBytes, ref int pOffset, sbyte pValue) => SetUInt8((Span<byte>)pBytes, ref pOffset, (byte)pValue);

    public static void SetUInt16(byte[] pBytes, ref int pOffset, ushort pValue) => SetUInt16((Span<byte>)pBytes, ref pOffset, pValue);

    public static void SetInt16(byte[] pBytes, ref int pOffset, short pValue) => SetUInt16((Span<byte>)pBytes, ref pOffset, (ushort)pValue);

    public static void SetUInt32(byte[] pBytes, ref int pOffset, uint pValue) => SetUInt32((Span<byte>)pBytes, ref pOffset, pValue);

    public static void SetInt32(byte[] pBytes, ref int pOffset, int pValue) => SetUInt32((Span<byte>)pBytes, ref pOffset, (uint)pValue);

    public static void SetUInt64(byte[] pBytes, ref int pOffset, ulong pValue) => SetUInt64((Span<byte>)pBytes, ref pOffset, pValue);

    public static void SetInt64(byte[] pBytes, ref int pOffset, long pValue) => SetUInt64((Span<byte>)pBytes, ref pOffset, (ulong)pValue);

    public static void SetFloat32(byte[] pBytes, ref int pOffset, float pValue) =>
        SetUInt32((Span<byte>)pBytes, ref pOffset, BitConverter.SingleToUInt32Bits(pValue));

    public static void SetFloat64(byte[] pBytes, ref int pOffset, double pValue) =>
        SetUInt64((Span<byte>)pBytes, ref pOffset, BitConverter.DoubleToUInt64Bits(pValue));

    public static void SetBool(byte[] pBytes, ref int pOffset, bool pValue) => SetUInt8((Span<byte>)pBytes, ref pOffset, pValue ? (byte)1 : (byte)0);

    /// <summary>The text's UTF-8 byte count as an unsigned 16-bit number, then the bytes; a text over 65,535 bytes throws.</summary>
    public static void SetString(byte[] pBytes, ref int pOffset, string pValue)
    {
        ArgumentNullException.ThrowIfNull(pValue);
        int n = Encoding.UTF8.GetByteCount(pValue);
        CheckCount(n);
        Need(pBytes.Length, pOffset, 2 + n);
        int at = pOffset;
        SetUInt16((Span<byte>)pBytes, ref at, (ushort)n);
        Encoding.UTF8.GetBytes(pValue, pBytes.AsSpan(at, n));
        pOffset = at + n;
    }

    /// <summary>Writes every byte of <paramref name="pSources"/> in order.</summary>
    public static void AddToBytes(byte[] pBytes, ref int pOffset, byte[] pSources)
    {
        ArgumentNullException.ThrowIfNull(pSources);
        Need(pBytes.Length, pOffset, pSources.Length);
        pSources.CopyTo(pBytes.AsSpan(pOffset));
        pOffset += pSources.Length;
    }

    /// <summary>Writes the bytes of <paramref name="pSources"/> last to first: a little-endian value's bytes land big-endian.</summary>
    public static void AddToBytesBack(byte[] pBytes, ref int pOffset, byte[] pSources)
    {
        ArgumentNullException.ThrowIfNull(pSources);
        Need(pBytes.Length, pOffset, pSources.Length);
        var dest = pBytes.AsSpan(pOffset, pSources.Length);
        pSources.CopyTo(dest);
        dest.Reverse();
        pOffset += pSources.Length;
    }

    /// <summary>A new array of the <paramref name="pLen"/> bytes at the position, in order.</summary>
    public static byte[] NormaBytes(byte[] pBytes, ref int pOffset, int pLen) => GetSpan((ReadOnlySpan<byte>)pBytes, ref pOffset, pLen).ToArray();

    /// <summary>A new array of the <paramref name="pLen"/> bytes at the position, last to first.</summary>
    public static byte[] BackBytes(byte[] pBytes, ref int pOffset, int pLen)
    {
        var copy = GetSpan((ReadOnlySpan<byte>)pBytes, ref pOffset, pLen).ToArray();
        Array.Reverse(copy);
        return copy;
    }

    // Span forms, used by the codecs so that a payload cut out of a larger buffer can never be read past its end.

    public static byte GetUInt8(ReadOnlySpan<byte> bytes, ref int offset)
    {
        Need(bytes.Length, offset, 1);
        return bytes[offset++];
    }

    public static ushort GetUInt16(ReadOnlySpan<byte> bytes, ref int offset)
    {
        Need(bytes.Length, offset, 2);
        ushort v = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(offset, 2));
        offset += 2;
        return v;
    }

    public static uint GetUInt32(ReadOnlySpan<byte> bytes, ref int offset)
    {
        Need(bytes.Length, offset, 4);
        uint v = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(offset, 4));
        offset += 4;
        return v;
    }

    public static ulong GetUInt64(ReadOnlySpan<byte> bytes, ref int offset)
    {
        Need(bytes.Length, offset, 8);
        ulong v = BinaryPrimitives.ReadUInt64BigEndian(bytes.Slice(offset, 8));
        offset += 8;
        return v;
    }

    public static string GetString(ReadOnlySpan<byte> bytes, ref int offset) => Encoding.UTF8.GetString(GetCounted(bytes, ref offset));

    /// <summary>An unsigned 16-bit count, then a view of that many bytes.</summary>
    public static ReadOnlySpan<byte> GetCounted(ReadOnlySpan<byte> bytes, scoped ref int offset)
    {
        int at = offset;
        int n = GetUInt16(bytes, ref at);
        var span = GetSpan(bytes, ref at, n);
        offset = at;
        return span;
    }

    /// <summary>A view of the <paramref name="length"/> bytes at the position.</summary>
    public static ReadOnlySpan<byte> GetSpan(ReadOnlySpan<byte> bytes, scoped ref int offset, int length)
    {
        if (length < 0)
        {
            ThrowCount(length);
        }
        Need(bytes.Length, offset, length);
        var span = bytes.Slice(offset, length);
        offset += length;
        return span;
    }

    public static void SetUInt8(Span<byte> bytes, ref int offset, byte value)
    {
        Need(bytes.Length, offset, 1);
        bytes[offset++] = value;
    }

    public static void SetUInt16(Span<byte> bytes, ref int offset, ushort value)
    {
        Need(bytes.Length, offset, 2);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.Slice(offset, 2), value);
        offset += 2;
    }

    public static void SetUInt32(Span<byte> bytes, ref int offset, uint value)
    {
        Need(bytes.Length, offset, 4);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.Slice(offset, 4), value);
        offset += 4;
    }

    public static void SetUInt64(Span<byte> bytes, ref int offset, ulong value)
    {
        Need(bytes.Length, offset, 8);
        BinaryPrimitives.WriteUInt64BigEndian(bytes.Slice(offset, 8), value);
        offset += 8;
    }

    /// <summary>An unsigned 16-bit count of <paramref name="value"/>'s bytes, then the bytes as they are.</summary>
    public static void SetCounted(Span<byte> bytes, ref int offset, ReadOnlySpan<byte> value)
    {
        CheckCount(value.Length);
        Need(bytes.Length, offset, 2 + value.Length);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.Slice(offset, 2), (ushort)value.Length);
        value.CopyTo(bytes.Slice(offset + 2));
        offset += 2 + value.Length;
    }

    /// <summary>Throws unless <paramref name="count"/> bytes fit at <paramref name="offset"/> in a buffer of <paramref name="length"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Need(int length, int offset, int count)
    {
        // Unsigned compares also catch a negative offset.
        if ((uint)offset > (uint)length || (uint)count > (uint)(length - offset))
        {
            ThrowPastEnd(length, offset, count);
        }
    }

    internal static void CheckCount(int n)
    {
        if (n > ushort.MaxValue)
        {
            ThrowCount(n);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowPastEnd(int length, int offset, int count) =>
        throw new ProtocolException($"{count} bytes at position {offset} pass the end of a buffer of {length}");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowCount(int n) =>
        throw new ProtocolException($"a count of {n} bytes does not fit an unsigned 16-bit count");
}
