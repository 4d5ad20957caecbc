/*
 * Holds one fixed message in memory and converts it to and from two byte forms, protobuf and a
 * fixed-offset big-endian layout, and one way into Lua source text and nested dictionaries.
 * WriteTo and WritePlain turn an instance into bytes, and ParseFrom and ReadPlain build a fresh
 * instance from those. The catalogue text, the offsets in the plain pair and the key names in
 * ToLua and ToDictionary describe the same fields, so a field added to one belongs in the others.
 * The protobuf pair is matched by field numbers, and the stream calls back into BenchItem for each
 * list record.
 */
using System.Buffers.Binary;
using System.Text;
using Google.Protobuf;

namespace Benchmarks;

/// <summary>The measured message: ten scalars, a string and a list of 100 records, as plain C# objects, with a
/// hand-written protobuf form (what generated code does, over CodedOutputStream and CodedInputStream) and a plain
/// big-endian writer and reader of the game's own wire bytes.</summary>
public sealed class ProtocolBenchMessage
{
    /// <summary>
    /// Goes out as the leading big-endian uint16 of the plain form, so it must stay within 0 to
    /// 65535; 4001 becomes the bytes 0F A1. It also has to equal the key used in both halves of the
    /// catalogue.
    /// </summary>
    public const int Id = 4001;

    /// <summary>The same message as the catalogue describes it.</summary>
    public const string Catalog = """
        {"struct":{"BenchItem":{"id":"uint32","count":"int16","kind":"uint8","weight":"float32","flag":"bool"}},
         "encode":{"4001":{"u8":"uint8","i16":"int16","u16":"uint16","i32":"int32","u32":"uint32","i64":"int64",
                           "u64":"uint64","f32":"float32","f64":"float64","ok":"bool","name":"string","items":["BenchItem"]}},
         "decode":{"4001":{"u8":"uint8","i16":"int16","u16":"uint16","i32":"int32","u32":"uint32","i64":"int64",
                           "u64":"uint64","f32":"float32","f64":"float64","ok":"bool","name":"string","items":["BenchItem"]}}}
        """;

    public byte U8;
    public short I16;
    public ushort U16;
    public int I32;
    public uint U32;
    public long I64;
    public ulong U64;
    public float F32;
    public double F64;
    public bool Ok;
    public string Name = "";
    public List<BenchItem> Items = new();

    /// <summary>One list record; a buffer message so that it is read the way generated code reads a nested message.</summary>
    public sealed class BenchItem : IBufferMessage
    {
        public uint Id;
        public short Count;
        public byte Kind;
        public float Weight;
        public bool Flag;
        /// <summary>
        /// Stays null until a tag is not recognised; the merge loop passes the old value back in,
        /// so several unknown fields gather in one set.
        /// </summary>
        private UnknownFieldSet? _unknown;

        // No descriptor: nothing here reflects over the message.
        public Google.Protobuf.Reflection.MessageDescriptor Descriptor => null!;

        /// <summary>
        /// Must equal the byte count InternalWriteTo produces, because it is written as the length
        /// prefix in front of the record. Each lone 1 is a tag or the bool's byte, and the float is
        /// 4. With Id 100000 (3 varint bytes) and Count and Kind zero: 4 + 2 + 2 + 5 + 2 = 15.
        /// </summary>
        public int CalculateSize() =>
            1 + CodedOutputStream.ComputeUInt32Size(Id) + 1 + CodedOutputStream.ComputeSInt32Size(Count)
            + 1 + CodedOutputStream.ComputeUInt32Size(Kind) + 1 + 4 + 1 + 1;

        /// <summary>
        /// The stream wraps itself in a ParseContext and calls back InternalMergeFrom; WriteTo goes
        /// the same way to InternalWriteTo.
        /// </summary>
        public void MergeFrom(CodedInputStream input) => input.ReadRawMessage(this);

        public void WriteTo(CodedOutputStream output) => output.WriteRawMessage(this);

        public void InternalMergeFrom(ref ParseContext input)
        {
            uint t;
            // ReadTag gives 0 at the end of the record's length, which ends the loop; fields that
            // were absent keep their current values.
            while ((t = input.ReadTag()) != 0)
            {
                // A tag is the field number times 8 plus the wire type: 37 is field 4 as fixed 32
                // bits, 40 is field 5 as a varint. A known number with another wire type therefore
                // falls to the default case.
                switch (t)
                {
                    case 8: Id = input.ReadUInt32(); break;
                    case 16: Count = (short)input.ReadSInt32(); break;
                    case 24: Kind = (byte)input.ReadUInt32(); break;
                    case 37: Weight = input.ReadFloat(); break;
                    case 40: Flag = input.ReadBool(); break;
                    default: _unknown = UnknownFieldSet.MergeFieldFrom(_unknown, ref input); break;
                }
            }
        }

        /// <summary>
        /// Writes zero values too, which is why CalculateSize can add every field without a test.
        /// </summary>
        public void InternalWriteTo(ref WriteContext output)
        {
            output.WriteRawTag(8); output.WriteUInt32(Id);
            output.WriteRawTag(16); output.WriteSInt32(Count);
            output.WriteRawTag(24); output.WriteUInt32(Kind);
            output.WriteRawTag(37); output.WriteFloat(Weight);
            output.WriteRawTag(40); output.WriteBool(Flag);
        }
    }

    public static ProtocolBenchMessage Sample()
    {
        // U8, U16 and U32 lie above the signed maximum of their width, and Name takes more UTF-8
        // bytes than it has chars, so a mix-up of sign or length changes the result.
        var m = new ProtocolBenchMessage
        {
            U8 = 200, I16 = -1234, U16 = 54321, I32 = -123456789, U32 = 3000000000, I64 = -1234567890123, U64 = 9876543210987,
            F32 = 1.5f, F64 = Math.PI, Ok = true, Name = "Tiếng Việt 中文 player",
        };
        for (int i = 0; i < 100; i++)
        {
            // Multiples of 0.25 are exact in a float, so Weight can be compared with == after a
            // round trip. Zigzag doubles Count, so it takes one byte up to i = 21 (126) and two
            // from i = 22 (132).
            m.Items.Add(new BenchItem { Id = (uint)(100000 + i), Count = (short)(i * 3), Kind = (byte)(i % 7), Weight = i * 0.25f, Flag = i % 2 == 0 });
        }
        return m;
    }

    /// <summary>The same values as a Lua table constructor.</summary>
    public string ToLua()
    {
        var sb = new StringBuilder();
        // The invariant culture keeps the decimal point a point, as Lua needs, and "R" gives
        // digits that parse back to the same value.
        sb.Append("return {_id=").Append(Id).Append(",u8=").Append(U8).Append(",i16=").Append(I16).Append(",u16=").Append(U16)
            .Append(",i32=").Append(I32).Append(",u32=").Append(U32).Append(",i64=").Append(I64).Append(",u64=").Append(U64)
            .Append(",f32=").Append(F32.ToString("R", System.Globalization.CultureInfo.InvariantCulture))
            .Append(",f64=").Append(F64.ToString("R", System.Globalization.CultureInfo.InvariantCulture))
            .Append(",ok=true,name=\"").Append(Name).Append("\",items={");
        // Lua accepts the comma left after the last record, and an empty list simply gives
        // items={}.
        foreach (var it in Items)
        {
            sb.Append("{id=").Append(it.Id).Append(",count=").Append(it.Count).Append(",kind=").Append(it.Kind)
                .Append(",weight=").Append(it.Weight.ToString("R", System.Globalization.CultureInfo.InvariantCulture))
                .Append(",flag=").Append(it.Flag ? "true" : "false").Append("},");
        }
        return sb.Append("}}").ToString();
    }

    /// <summary>The same values as the C# codec's dictionaries.</summary>
    public Dictionary<string, object?> ToDictionary() => new()
    {
        ["u8"] = U8, ["i16"] = I16, ["u16"] = U16, ["i32"] = I32, ["u32"] = U32, ["i64"] = I64, ["u64"] = U64,
        ["f32"] = F32, ["f64"] = F64, ["ok"] = Ok, ["name"] = Name,
        ["items"] = Items.Select(it => (object?)new Dictionary<string, object?>
        {
            ["id"] = it.Id, ["count"] = it.Count, ["kind"] = it.Kind, ["weight"] = it.Weight, ["flag"] = it.Flag,
        }).ToList(),
    };

    // Protobuf: field numbers 1-12, item fields 1-5; sint for signed values as a generated class would use for them.

    public int CalculateSize()
    {
        int size = 0;
        // The 1 is the tag, which fits one byte for field numbers up to 15.
        size += 1 + CodedOutputStream.ComputeUInt32Size(U8);
        size += 1 + CodedOutputStream.ComputeSInt32Size(I16);
        size += 1 + CodedOutputStream.ComputeUInt32Size(U16);
        size += 1 + CodedOutputStream.ComputeSInt32Size(I32);
        size += 1 + CodedOutputStream.ComputeUInt32Size(U32);
        size += 1 + CodedOutputStream.ComputeSInt64Size(I64);
        size += 1 + CodedOutputStream.ComputeUInt64Size(U64);
        size += 1 + 4;
        size += 1 + 8;
        size += 1 + 1;
        size += 1 + CodedOutputStream.ComputeStringSize(Name);
        foreach (var it in Items)
        {
            // ComputeMessageSize adds the varint length prefix to the item's own size; an item of
            // 15 bytes counts 1 + 1 + 15 = 17.
            size += 1 + CodedOutputStream.ComputeMessageSize(it);
        }
        return size;
    }

    /// <summary>
    /// Does not flush: over a byte array the bytes are already in place and Position is their
    /// count, while a caller with a Stream behind it must flush.
    /// </summary>
    public void WriteTo(CodedOutputStream o)
    {
        o.WriteTag(1, WireFormat.WireType.Varint); o.WriteUInt32(U8);
        o.WriteTag(2, WireFormat.WireType.Varint); o.WriteSInt32(I16);
        o.WriteTag(3, WireFormat.WireType.Varint); o.WriteUInt32(U16);
        o.WriteTag(4, WireFormat.WireType.Varint); o.WriteSInt32(I32);
        o.WriteTag(5, WireFormat.WireType.Varint); o.WriteUInt32(U32);
        o.WriteTag(6, WireFormat.WireType.Varint); o.WriteSInt64(I64);
        o.WriteTag(7, WireFormat.WireType.Varint); o.WriteUInt64(U64);
        o.WriteTag(8, WireFormat.WireType.Fixed32); o.WriteFloat(F32);
        o.WriteTag(9, WireFormat.WireType.Fixed64); o.WriteDouble(F64);
        o.WriteTag(10, WireFormat.WireType.Varint); o.WriteBool(Ok);
        o.WriteTag(11, WireFormat.WireType.LengthDelimited); o.WriteString(Name);
        foreach (var it in Items)
        {
            // A repeated message has no count of its own: each item carries tag 12 again, and an
            // empty list writes nothing.
            o.WriteTag(12, WireFormat.WireType.LengthDelimited);
            o.WriteMessage(it);
        }
    }

    public static ProtocolBenchMessage ParseFrom(CodedInputStream input)
    {
        var m = new ProtocolBenchMessage();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            // Only the field number picks the case, so fields may come in any order, but each read
            // must match the wire type WriteTo used.
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 1: m.U8 = (byte)input.ReadUInt32(); break;
                case 2: m.I16 = (short)input.ReadSInt32(); break;
                case 3: m.U16 = (ushort)input.ReadUInt32(); break;
                case 4: m.I32 = input.ReadSInt32(); break;
                case 5: m.U32 = input.ReadUInt32(); break;
                case 6: m.I64 = input.ReadSInt64(); break;
                case 7: m.U64 = input.ReadUInt64(); break;
                case 8: m.F32 = input.ReadFloat(); break;
                case 9: m.F64 = input.ReadDouble(); break;
                case 10: m.Ok = input.ReadBool(); break;
                case 11: m.Name = input.ReadString(); break;
                case 12:
                    var it = new BenchItem();
                    // Reads the length prefix and limits the stream to that many bytes, so the
                    // item's own tag loop ends at the item's last byte.
                    input.ReadMessage(it);
                    m.Items.Add(it);
                    break;
                default:
                    // Steps over the value by its wire type; otherwise the next ReadTag would take
                    // value bytes for a tag.
                    input.SkipLastField();
                    break;
            }
        }
        return m;
    }

    // The game's own wire bytes, written and read by hand.

    public int WritePlain(byte[] buf)
    {
        // The offsets are running sums of the field widths, ending at 44 for the name's length.
        // The buffer needs 48 bytes plus the name's UTF-8 bytes plus 12 per item; a shorter one
        // makes a slice or write throw.
        var s = buf.AsSpan();
        BinaryPrimitives.WriteUInt16BigEndian(s, Id);
        s[2] = U8;
        BinaryPrimitives.WriteInt16BigEndian(s[3..], I16);
        BinaryPrimitives.WriteUInt16BigEndian(s[5..], U16);
        BinaryPrimitives.WriteInt32BigEndian(s[7..], I32);
        BinaryPrimitives.WriteUInt32BigEndian(s[11..], U32);
        BinaryPrimitives.WriteInt64BigEndian(s[15..], I64);
        BinaryPrimitives.WriteUInt64BigEndian(s[23..], U64);
        BinaryPrimitives.WriteSingleBigEndian(s[31..], F32);
        BinaryPrimitives.WriteDoubleBigEndian(s[35..], F64);
        s[43] = Ok ? (byte)1 : (byte)0;
        // The name is encoded first, past a two-byte gap, because its byte length is known only
        // afterwards and is then filled in at 44.
        int n = Encoding.UTF8.GetBytes(Name, s[46..]);
        BinaryPrimitives.WriteUInt16BigEndian(s[44..], (ushort)n);
        int p = 46 + n;
        BinaryPrimitives.WriteUInt16BigEndian(s[p..], (ushort)Items.Count);
        p += 2;
        foreach (var it in Items)
        {
            BinaryPrimitives.WriteUInt32BigEndian(s[p..], it.Id);
            BinaryPrimitives.WriteInt16BigEndian(s[(p + 4)..], it.Count);
            s[p + 6] = it.Kind;
            BinaryPrimitives.WriteSingleBigEndian(s[(p + 7)..], it.Weight);
            s[p + 11] = it.Flag ? (byte)1 : (byte)0;
            // 4 + 2 + 1 + 4 + 1 bytes with no padding; ReadPlain steps by the same 12.
            p += 12;
        }
        // One past the last byte, so also the length: 1248 plus the name's bytes for 100 items.
        return p;
    }

    /// <summary>
    /// The two id bytes in front are not read, so the caller must already know which message it
    /// holds.
    /// </summary>
    public static ProtocolBenchMessage ReadPlain(ReadOnlySpan<byte> s)
    {
        var m = new ProtocolBenchMessage
        {
            U8 = s[2],
            I16 = BinaryPrimitives.ReadInt16BigEndian(s[3..]),
            U16 = BinaryPrimitives.ReadUInt16BigEndian(s[5..]),
            I32 = BinaryPrimitives.ReadInt32BigEndian(s[7..]),
            U32 = BinaryPrimitives.ReadUInt32BigEndian(s[11..]),
            I64 = BinaryPrimitives.ReadInt64BigEndian(s[15..]),
            U64 = BinaryPrimitives.ReadUInt64BigEndian(s[23..]),
            F32 = BinaryPrimitives.ReadSingleBigEndian(s[31..]),
            F64 = BinaryPrimitives.ReadDoubleBigEndian(s[35..]),
            Ok = s[43] != 0,
        };
        // Counts bytes, not characters; a value that runs past the span makes Slice throw.
        int n = BinaryPrimitives.ReadUInt16BigEndian(s[44..]);
        m.Name = Encoding.UTF8.GetString(s.Slice(46, n));
        int p = 46 + n;
        int count = BinaryPrimitives.ReadUInt16BigEndian(s[p..]);
        p += 2;
        m.Items = new List<BenchItem>(count);
        for (int i = 0; i < count; i++)
        {
            m.Items.Add(new BenchItem
            {
                Id = BinaryPrimitives.ReadUInt32BigEndian(s[p..]),
                Count = BinaryPrimitives.ReadInt16BigEndian(s[(p + 4)..]),
                Kind = s[p + 6],
                Weight = BinaryPrimitives.ReadSingleBigEndian(s[(p + 7)..]),
                Flag = s[p + 11] != 0,
            });
            p += 12;
        }
        return m;
    }
}
