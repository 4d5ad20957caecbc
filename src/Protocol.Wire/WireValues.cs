using System.Runtime.CompilerServices;

namespace Shell.Protocol;

/// <summary>Writes of numbers into their field's width, refusing values the width cannot hold.</summary>
public static class WireValues
{
    /// <summary>The failure text of a single field that holds nothing.</summary>
    public const string NullFieldText = "字段{0}==null， 类型{1}";

    /// <summary>Deepest nesting of records a message may have; deeper data (or a record that holds itself) is refused.</summary>
    public const int MaxDepth = 64;

    /// <summary>Most values one payload may decode into; a list of records that take no bytes could otherwise ask for
    /// billions of tables from a few bytes.</summary>
    public const int MaxValues = 1 << 20;

    /// <summary>Writes an integer in the width of <paramref name="t"/>; false, writing nothing, when it does not fit.</summary>
    /// <param name="bitsForUInt64">For uint64, take a negative value as its 64-bit pattern (how a 64-bit signed
    /// integer carries an unsigned value above its largest).</param>
    public static bool TryWriteInteger(Span<byte> buf, ref int pos, WireType t, long v, bool bitsForUInt64)
    {
        switch (t)
        {
            case WireType.UInt64:
                if (v < 0 && !bitsForUInt64)
                {
                    return false;
                }
                ProtocolConver.SetUInt64(buf, ref pos, (ulong)v);
                return true;
            case WireType.Int64:
                ProtocolConver.SetUInt64(buf, ref pos, (ulong)v);
                return true;
            case WireType.Float32:
                ProtocolConver.SetUInt32(buf, ref pos, BitConverter.SingleToUInt32Bits(v));
                return true;
            case WireType.Float64:
                ProtocolConver.SetUInt64(buf, ref pos, BitConverter.DoubleToUInt64Bits(v));
                return true;
        }
        var (min, max) = WireTypes.Range(t);
        if (v < min || v > max)
        {
            return false;
        }
        switch (WireTypes.FixedSize(t))
        {
            case 1:
                ProtocolConver.SetUInt8(buf, ref pos, (byte)v);
                break;
            case 2:
                ProtocolConver.SetUInt16(buf, ref pos, (ushort)v);
                break;
            default:
                ProtocolConver.SetUInt32(buf, ref pos, (uint)v);
                break;
        }
        return true;
    }

    /// <summary>Writes an unsigned integer in the width of <paramref name="t"/>; false when it does not fit.</summary>
    public static bool TryWriteUnsigned(Span<byte> buf, ref int pos, WireType t, ulong v)
    {
        if (t == WireType.UInt64)
        {
            ProtocolConver.SetUInt64(buf, ref pos, v);
            return true;
        }
        if (v > long.MaxValue)
        {
            return (t == WireType.Float32 || t == WireType.Float64) && TryWriteFloat(buf, ref pos, t, v);
        }
        return TryWriteInteger(buf, ref pos, t, (long)v, false);
    }

    /// <summary>Writes a number given as a double: floats as they are, integers only when it is whole and in range.</summary>
    public static bool TryWriteFloat(Span<byte> buf, ref int pos, WireType t, double v)
    {
        switch (t)
        {
            case WireType.Float32:
                ProtocolConver.SetUInt32(buf, ref pos, BitConverter.SingleToUInt32Bits((float)v));
                return true;
            case WireType.Float64:
                ProtocolConver.SetUInt64(buf, ref pos, BitConverter.DoubleToUInt64Bits(v));
                return true;
        }
        if (double.IsNaN(v) || Math.Floor(v) != v)
        {
            return false;
        }
        // 2^63 and 2^64 are exact as doubles; every whole double below them converts exactly.
        if (t == WireType.UInt64 && v >= 0 && v < 18446744073709551616.0)
        {
            ProtocolConver.SetUInt64(buf, ref pos, (ulong)v);
            return true;
        }
        if (v < -9223372036854775808.0 || v >= 9223372036854775808.0)
        {
            return false;
        }
        return TryWriteInteger(buf, ref pos, t, (long)v, false);
    }

    public static string Text(long v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Text(ulong v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Text(double v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowRange(string field, WireType t, string value) =>
        throw new ProtocolException($"field {field}: {value} does not fit {t.ToString().ToLowerInvariant()}");

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowNull(string field, string type) =>
        throw new ProtocolException(string.Format(System.Globalization.CultureInfo.InvariantCulture, NullFieldText, field, type));

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowWrongType(string field, string type, string got) =>
        throw new ProtocolException($"field {field}: a {got} cannot be written as {type}");

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowDepth() =>
        throw new ProtocolException($"records nest deeper than {MaxDepth}");

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowTooManyValues() =>
        throw new ProtocolException($"the payload decodes into more than {MaxValues} values");

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowNoStruct(string type) =>
        throw new ProtocolException("can not find struct of " + type);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ThrowListTooLong(string field, int n) =>
        throw new ProtocolException($"field {field}: a list of {n} elements does not fit an unsigned 16-bit count");
}
