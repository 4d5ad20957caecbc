using System.Collections;
using System.Text;
using System.Text.Unicode;

namespace Shell.Protocol;

/// <summary>The protocol's payloads to and from plain C# values, by the descriptions of a <see cref="ProtocolCatalog"/>.</summary>
/// <remarks>
/// A message is a dictionary from field name to value. Values by form: integers as any C# integer type (decoded as
/// <see cref="long"/>, uint64 as <see cref="ulong"/>); float32 and float64 as any number (decoded as <see cref="double"/>);
/// bool; string as <see cref="string"/>; binary as <see cref="byte"/>[] (decoded as a new array); a record as an
/// <see cref="IReadOnlyDictionary{TKey,TValue}"/> of string to object (decoded as <see cref="Dictionary{TKey,TValue}"/>);
/// a list as any <see cref="IList"/> (decoded as <see cref="List{T}"/> of object). A decoded message also holds its id
/// under "_id". Encoding fails, writing nothing usable, on a missing field, a value of the wrong kind or out of range, an
/// unknown type name or a payload too large; decoding fails on a payload that ends early or an unknown type name.
/// Both throw <see cref="ProtocolException"/> and nothing else for bad data.
/// </remarks>
public sealed class WireCodec
{
    /// <summary>The largest payload a frame can carry (its length is an unsigned 16-bit number).</summary>
    public const int MaxPayload = ushort.MaxValue;

    public const string IdKey = "_id";

    private readonly ProtocolCatalog _catalog;

    public WireCodec(ProtocolCatalog catalog)
    {
        _catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
    }

    public ProtocolCatalog Catalog => _catalog;

    /// <summary>A client message ("encode" section) as payload bytes.</summary>
    public byte[] EncodeClientMessage(int id, IReadOnlyDictionary<string, object?> values) => Encode(Section(_catalog.Cts, "encode"), id, values);

    /// <summary>A server message ("decode" section) as payload bytes.</summary>
    public byte[] EncodeServerMessage(int id, IReadOnlyDictionary<string, object?> values) => Encode(Section(_catalog.Stc, "decode"), id, values);

    /// <summary>A client message's payload read by its "encode" description; none for an id it lacks.</summary>
    public Dictionary<string, object?>? DecodeClientMessage(ReadOnlySpan<byte> payload) => Decode(Section(_catalog.Cts, "encode"), payload);

    /// <summary>A server message's payload read by its "decode" description; none for an id it lacks.</summary>
    public Dictionary<string, object?>? DecodeServerMessage(ReadOnlySpan<byte> payload) => Decode(Section(_catalog.Stc, "decode"), payload);

    /// <summary>Writes the message into <paramref name="destination"/> and answers its length.</summary>
    public int Encode(IReadOnlyDictionary<int, Protocol> section, int id, IReadOnlyDictionary<string, object?> values, Span<byte> destination)
    {
        ArgumentNullException.ThrowIfNull(values);
        if ((uint)id > ushort.MaxValue || !section.TryGetValue(id, out var message))
        {
            throw new ProtocolException("no description for message id " + id);
        }
        int pos = 0;
        ProtocolConver.SetUInt16(destination, ref pos, (ushort)id);
        WriteRecord(message, values, destination, ref pos, 0);
        return pos;
    }

    public byte[] Encode(IReadOnlyDictionary<int, Protocol> section, int id, IReadOnlyDictionary<string, object?> values)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(MaxPayload);
        try
        {
            int n = Encode(section, id, values, buffer.AsSpan(0, MaxPayload));
            return buffer.AsSpan(0, n).ToArray();
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Reads one payload; bytes after the last field are ignored.</summary>
    public Dictionary<string, object?>? Decode(IReadOnlyDictionary<int, Protocol> section, ReadOnlySpan<byte> payload)
    {
        int pos = 0;
        int id = ProtocolConver.GetUInt16(payload, ref pos);
        if (!section.TryGetValue(id, out var message))
        {
            return null;
        }
        var table = new Dictionary<string, object?> { [IdKey] = (long)id };
        int budget = WireValues.MaxValues;
        ReadRecord(message, table, payload, ref pos, 0, ref budget);
        return table;
    }

    private static IReadOnlyDictionary<int, Protocol> Section(Dictionary<int, Protocol>? s, string name) =>
        s ?? throw new ProtocolException($"the \"{name}\" descriptions are not loaded");

    private Protocol RecordOf(ProtocolItem item)
    {
        var record = item.childProtocol ?? _catalog.GetStruct(item.type);
        if (record is null)
        {
            WireValues.ThrowNoStruct(item.type);
        }
        return record!;
    }

    private void WriteRecord(Protocol record, IReadOnlyDictionary<string, object?> values, Span<byte> buf, ref int pos, int depth)
    {
        if (depth >= WireValues.MaxDepth)
        {
            WireValues.ThrowDepth();
        }
        foreach (var item in record.items)
        {
            values.TryGetValue(item.name, out object? value);
            if (!item.isArray)
            {
                WriteValue(item, item.name, value, buf, ref pos, depth);
                continue;
            }
            if (value is not IList list || value is string)
            {
                if (value is null)
                {
                    WireValues.ThrowNull(item.name, item.NoteType);
                }
                WireValues.ThrowWrongType(item.name, item.NoteType, value!.GetType().Name);
                return;
            }
            if (list.Count > ushort.MaxValue)
            {
                WireValues.ThrowListTooLong(item.name, list.Count);
            }
            ProtocolConver.SetUInt16(buf, ref pos, (ushort)list.Count);
            for (int i = 0; i < list.Count; i++)
            {
                WriteValue(item, item.name + "[" + (i + 1) + "]", list[i], buf, ref pos, depth);
            }
        }
    }

    private void WriteValue(ProtocolItem item, string field, object? value, Span<byte> buf, ref int pos, int depth)
    {
        var t = item.wireType;
        if (value is null)
        {
            WireValues.ThrowNull(field, item.type);
        }
        switch (t)
        {
            case WireType.Record:
                if (value is not IReadOnlyDictionary<string, object?> fields)
                {
                    WireValues.ThrowWrongType(field, item.type, value!.GetType().Name);
                    return;
                }
                WriteRecord(RecordOf(item), fields, buf, ref pos, depth + 1);
                return;
            case WireType.Bool:
                if (value is not bool b)
                {
                    WireValues.ThrowWrongType(field, item.type, value!.GetType().Name);
                    return;
                }
                ProtocolConver.SetUInt8(buf, ref pos, b ? (byte)1 : (byte)0);
                return;
            case WireType.String:
                if (value is not string s)
                {
                    WireValues.ThrowWrongType(field, item.type, value!.GetType().Name);
                    return;
                }
                WriteText(buf, ref pos, s);
                return;
            case WireType.Binary:
                switch (value)
                {
                    case byte[] bytes:
                        ProtocolConver.SetCounted(buf, ref pos, bytes);
                        return;
                    case ReadOnlyMemory<byte> rom:
                        ProtocolConver.SetCounted(buf, ref pos, rom.Span);
                        return;
                    case Memory<byte> mem:
                        ProtocolConver.SetCounted(buf, ref pos, mem.Span);
                        return;
                }
                WireValues.ThrowWrongType(field, item.type, value!.GetType().Name);
                return;
        }
        bool ok;
        switch (value)
        {
            case long l: ok = WireValues.TryWriteInteger(buf, ref pos, t, l, false); break;
            case int i: ok = WireValues.TryWriteInteger(buf, ref pos, t, i, false); break;
            case short sh: ok = WireValues.TryWriteInteger(buf, ref pos, t, sh, false); break;
            case sbyte sb: ok = WireValues.TryWriteInteger(buf, ref pos, t, sb, false); break;
            case byte by: ok = WireValues.TryWriteInteger(buf, ref pos, t, by, false); break;
            case ushort us: ok = WireValues.TryWriteInteger(buf, ref pos, t, us, false); break;
            case uint ui: ok = WireValues.TryWriteInteger(buf, ref pos, t, ui, false); break;
            case ulong ul: ok = WireValues.TryWriteUnsigned(buf, ref pos, t, ul); break;
            case double d: ok = WireValues.TryWriteFloat(buf, ref pos, t, d); break;
            case float f: ok = WireValues.TryWriteFloat(buf, ref pos, t, f); break;
            default:
                WireValues.ThrowWrongType(field, item.type, value!.GetType().Name);
                return;
        }
        if (!ok)
        {
            WireValues.ThrowRange(field, t, value switch
            {
                double d => WireValues.Text(d),
                float f => WireValues.Text(f),
                ulong ul => WireValues.Text(ul),
                _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
            });
        }
    }

    private static void WriteText(Span<byte> buf, ref int pos, string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        ProtocolConver.CheckCount(n);
        ProtocolConver.Need(buf.Length, pos, 2 + n);
        int at = pos;
        ProtocolConver.SetUInt16(buf, ref at, (ushort)n);
        Encoding.UTF8.GetBytes(s, buf.Slice(at, n));
        pos = at + n;
    }

    private void ReadRecord(Protocol record, Dictionary<string, object?> table, ReadOnlySpan<byte> payload, ref int pos, int depth, ref int budget)
    {
        if (depth >= WireValues.MaxDepth)
        {
            WireValues.ThrowDepth();
        }
        foreach (var item in record.items)
        {
            if (!item.isArray)
            {
                table[item.name] = ReadValue(item, payload, ref pos, depth, ref budget);
                continue;
            }
            // Counts are unsigned, as they are written.
            int count = ProtocolConver.GetUInt16(payload, ref pos);
            // Every element but an empty record takes at least one byte: a count past the bytes left is refused early.
            int least = item.wireType == WireType.Record ? 0 : Math.Max(1, WireTypes.FixedSize(item.wireType));
            if (least > 0 && (long)count * least > payload.Length - pos)
            {
                ProtocolConver.Need(payload.Length, pos, count * least);
            }
            var list = new List<object?>(least > 0 ? count : Math.Min(count, 256));
            table[item.name] = list;
            for (int i = 0; i < count; i++)
            {
                list.Add(ReadValue(item, payload, ref pos, depth, ref budget));
            }
        }
    }

    private object? ReadValue(ProtocolItem item, ReadOnlySpan<byte> payload, ref int pos, int depth, ref int budget)
    {
        if (--budget < 0)
        {
            WireValues.ThrowTooManyValues();
        }
        switch (item.wireType)
        {
            case WireType.UInt8: return (long)ProtocolConver.GetUInt8(payload, ref pos);
            case WireType.Int8: return (long)(sbyte)ProtocolConver.GetUInt8(payload, ref pos);
            case WireType.UInt16: return (long)ProtocolConver.GetUInt16(payload, ref pos);
            case WireType.Int16: return (long)(short)ProtocolConver.GetUInt16(payload, ref pos);
            case WireType.UInt32: return (long)ProtocolConver.GetUInt32(payload, ref pos);
            case WireType.Int32: return (long)(int)ProtocolConver.GetUInt32(payload, ref pos);
            case WireType.UInt64: return ProtocolConver.GetUInt64(payload, ref pos);
            case WireType.Int64: return (long)ProtocolConver.GetUInt64(payload, ref pos);
            case WireType.Float32: return (double)BitConverter.UInt32BitsToSingle(ProtocolConver.GetUInt32(payload, ref pos));
            case WireType.Float64: return BitConverter.UInt64BitsToDouble(ProtocolConver.GetUInt64(payload, ref pos));
            case WireType.Bool: return ProtocolConver.GetUInt8(payload, ref pos) != 0;
            case WireType.String: return Encoding.UTF8.GetString(ProtocolConver.GetCounted(payload, ref pos));
            case WireType.Binary: return ProtocolConver.GetCounted(payload, ref pos).ToArray();
        }
        var record = RecordOf(item);
        var table = new Dictionary<string, object?>();
        ReadRecord(record, table, payload, ref pos, depth + 1, ref budget);
        return table;
    }

    /// <summary>True when the bytes are well-formed UTF-8 (they then pass as text unchanged).</summary>
    internal static bool IsUtf8(ReadOnlySpan<byte> bytes) => Utf8.IsValid(bytes);
}
