/*
 * Pins down the binary message codec that is built from a JSON catalog: exact bytes, round trips,
 * and the failures for short payloads, unknown types, unfit values, endless nesting and huge
 * counts. Codec puts one field list under the same id in both the encode and the decode table, so
 * a single codec can write a message and read it back. A payload starts with a two-byte big-endian
 * id, and the fields follow in catalog order without names. xUnit makes a new instance for each
 * case, so _errors starts empty every time.
 */
using Shell.Protocol;

namespace Shell.Tests.Protocol;

public class WireCodecTests
{
    private readonly List<string> _errors = new();

    private WireCodec FromCatalog(string catalog) => new(ProtocolCatalog.Parse(catalog, _errors.Add));

    /// <summary>
    /// Three dollar signs make only triple braces an interpolation, so the JSON's own single and
    /// double braces stay literal. The shared structs are always included, which lets a field list
    /// name Pt or Empty.
    /// </summary>
    private WireCodec Codec(string fields, int id = 1) =>
        FromCatalog($$$"""{"struct":{{{WireCases.Structs}}},"encode":{"{{{id}}}":{{{fields}}}},"decode":{"{{{id}}}":{{{fields}}}}}""");

    /// <summary>
    /// A key given twice throws here, before the codec is reached; null values pass through, which
    /// the null cases rely on.
    /// </summary>
    private static Dictionary<string, object?> D(params (string, object?)[] kv) => kv.ToDictionary(p => p.Item1, p => p.Item2);

    [Theory]
    [MemberData(nameof(WireCases.Names), MemberType = typeof(WireCases))]
    public void Each_case_encodes_to_its_bytes_and_decodes_back(string name)
    {
        var c = WireCases.Get(name);
        var codec = FromCatalog(WireCases.Catalog(c));
        byte[] expected = WireCases.Bytes(c.Hex);

        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(codec.EncodeClientMessage(c.Id, c.Value)));
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(codec.EncodeServerMessage(c.Id, c.Value)));

        var decoded = codec.DecodeServerMessage(expected)!;
        Assert.Equal((long)c.Id, decoded["_id"]);
        // The decoder adds the id as a long under _id. It is no field of the case's value, so it
        // has to go before the comparison.
        decoded.Remove("_id");
        Assert.True(WireCases.DeepEqual(c.Value, decoded), name);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// In the first case 0001 is the id, 00000001 is n, 02 reads as true and FFFF is left over. In
    /// the second the count is 0, so 0102 is never read as elements.
    /// </summary>
    [Theory]
    [InlineData("""{"n":"int32","ok":"bool"}""", "0001 00000001 02 FFFF", "n=1,ok=True")]
    [InlineData("""{"l":["uint8"]}""", "0001 0000 0102", "l=[]")]
    public void Trailing_bytes_are_ignored_and_any_nonzero_byte_is_true(string fields, string hex, string shown)
    {
        var t = Codec(fields).DecodeServerMessage(WireCases.Bytes(hex))!;
        t.Remove("_id");
        Assert.Equal(shown, string.Join(",", t.Select(kv => kv.Key + "=" + (kv.Value is List<object?> l ? "[" + string.Join(",", l) + "]" : kv.Value))));
    }

    [Fact]
    public void List_counts_are_unsigned_both_ways()
    {
        var codec = Codec("""{"l":["uint8"]}""");
        // 40000 is 0x9C40, above the signed 16-bit maximum of 32767, so a signed count would turn
        // negative on the way back. Element 255 also shows that uint8 values above 127 stay
        // positive and come back as long.
        var list = Enumerable.Range(0, 40000).Select(i => (object?)(long)(i % 256)).ToList();
        byte[] bytes = codec.EncodeClientMessage(1, D(("l", list)));
        Assert.Equal("00019C40", Convert.ToHexString(bytes, 0, 4));
        var back = (List<object?>)codec.DecodeClientMessage(bytes)!["l"]!;
        Assert.Equal(40000, back.Count);
        Assert.Equal(255L, back[255]);
    }

    /// <summary>
    /// In order: no byte for a uint8; three of a uint32's four bytes; a string length of 5 with two
    /// bytes behind it; a count of 32768 with one element; three Empty records, which take no
    /// bytes, and then nothing for n; half an id.
    /// </summary>
    [Theory]
    [InlineData("""{"a":"uint8"}""", "0001")]
    [InlineData("""{"a":"uint32"}""", "0001 000000")]
    [InlineData("""{"s":"string"}""", "0001 0005 6162")]
    [InlineData("""{"l":["uint16"]}""", "0001 8000 0001")]
    [InlineData("""{"l":["Empty"],"n":"uint8"}""", "0001 0003")]
    [InlineData("""{"a":"uint8"}""", "00")]
    public void A_payload_that_ends_early_fails(string fields, string hex)
    {
        Assert.Throws<ProtocolException>(() => Codec(fields).DecodeServerMessage(WireCases.Bytes(hex)));
    }

    /// <summary>
    /// A complete but unlisted id gives null, while an id cut short throws, so callers can tell an
    /// unknown message from a broken one.
    /// </summary>
    [Fact]
    public void An_unknown_id_decodes_to_none()
    {
        Assert.Null(Codec("""{"a":"uint8"}""").DecodeServerMessage(WireCases.Bytes("0002 01")));
    }

    [Fact]
    public void An_unknown_type_name_fails_both_ways()
    {
        // The misspelt type is deliberate. Building the codec succeeds, and the exception comes
        // only when a message that uses the type is read or written.
        var codec = Codec("""{"a":"uint8","b":"uitn8"}""");
        var e = Assert.Throws<ProtocolException>(() => codec.DecodeServerMessage(WireCases.Bytes("0001 01 02")));
        Assert.Equal("can not find struct of uitn8", e.Message);
        // b gets an empty record rather than being left out, so a missing value cannot be what
        // makes the encoding fail.
        Assert.Throws<ProtocolException>(() => codec.EncodeClientMessage(1, D(("a", 1), ("b", D()))));
        Assert.Equal(["can not find struct of uitn8", "can not find struct of uitn8"], _errors);
    }

    /// <summary>
    /// Each row holds the fields, the value and the exact message. A missing key and an explicit
    /// null read alike, and list positions count from 1: the null at index 1 is reported as l[2].
    /// Range failures quote the value, type mismatches the .NET type name.
    /// </summary>
    public static IEnumerable<object?[]> BadValues =>
    [
        ["""{"a":"uint8"}""", D(), "字段a==null， 类型uint8"],
        ["""{"s":"string"}""", D(("s", null)), "字段s==null， 类型string"],
        ["""{"r":"Pt"}""", D(), "字段r==null， 类型Pt"],
        ["""{"l":["uint8"]}""", D(), "字段l==null， 类型uint8[]"],
        ["""{"l":["string"]}""", D(("l", new List<object?> { "a", null })), "字段l[2]==null， 类型string"],
        ["""{"a":"uint8"}""", D(("a", 256)), "field a: 256 does not fit uint8"],
        ["""{"a":"int8"}""", D(("a", -129L)), "field a: -129 does not fit int8"],
        ["""{"a":"uint64"}""", D(("a", -1L)), "field a: -1 does not fit uint64"],
        ["""{"a":"int64"}""", D(("a", ulong.MaxValue)), "field a: 18446744073709551615 does not fit int64"],
        ["""{"a":"int32"}""", D(("a", 1.5)), "field a: 1.5 does not fit int32"],
        ["""{"a":"bool"}""", D(("a", 1)), "field a: a Int32 cannot be written as bool"],
        ["""{"a":"string"}""", D(("a", 5)), "field a: a Int32 cannot be written as string"],
        ["""{"a":"binary"}""", D(("a", "text")), "field a: a String cannot be written as binary"],
        ["""{"l":["uint8"]}""", D(("l", "abc")), "field l: a String cannot be written as uint8[]"],
        ["""{"r":"Pt"}""", D(("r", 3)), "field r: a Int32 cannot be written as Pt"],
    ];

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_that_cannot_be_encoded_fails_with_its_reason(string fields, Dictionary<string, object?> value, string message)
    {
        var e = Assert.Throws<ProtocolException>(() => Codec(fields).EncodeClientMessage(1, value));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Whole_doubles_fill_integer_fields_and_integers_fill_float_fields()
    {
        // 9223372036854775808.0 is 2^63, exact as a double but one above long.MaxValue, so the
        // conversion must not pass through long. The int16 -2 becomes FFFE, and the integer 2
        // becomes the float bits 40000000.
        var codec = Codec("""{"a":"uint64","b":"int16","c":"float32"}""");
        Assert.Equal("0001 8000000000000000 FFFE 40000000".Replace(" ", ""),
            Convert.ToHexString(codec.EncodeClientMessage(1, D(("a", 9223372036854775808.0), ("b", -2.0), ("c", 2)))));
    }

    [Fact]
    public void A_payload_larger_than_the_destination_fails()
    {
        var codec = Codec("""{"s":"string"}""");
        // Two bytes of id, two of length and two of text fill the buffer exactly; "abc" would need
        // a seventh.
        var buf = new byte[6];
        Assert.Equal(6, codec.Encode(codec.Catalog.Cts!, 1, D(("s", "ab")), buf));
        Assert.Throws<ProtocolException>(() => codec.Encode(codec.Catalog.Cts!, 1, D(("s", "abc")), buf));
    }

    [Fact]
    public void A_record_that_holds_itself_is_refused_at_a_depth_limit_not_a_stack_overflow()
    {
        // Node holds nothing but another Node, so reading it consumes no bytes and would never run
        // into the end of the payload. Only a depth limit stops it, and a .NET stack overflow
        // cannot be caught. The encoder meets the same problem with a dictionary that contains
        // itself.
        var codec = FromCatalog("""{"struct":{"Node":{"next":"Node"}},"encode":{"1":{"n":"Node"}},"decode":{"1":{"n":"Node"}}}""");
        var e = Assert.Throws<ProtocolException>(() => codec.DecodeServerMessage(WireCases.Bytes("0001")));
        Assert.Contains("deeper", e.Message);
        var loop = new Dictionary<string, object?>();
        loop["next"] = loop;
        Assert.Throws<ProtocolException>(() => codec.EncodeClientMessage(1, D(("n", loop))));
    }

    [Fact]
    public void A_few_bytes_cannot_ask_for_billions_of_values()
    {
        var codec = Codec("""{"l":[{"e":["Empty"]}]}""");
        // The outer count is 0x7FFF, and each of those records holds a list of 0xFFFF Empty
        // values: 32767 × 65535, about 2.1 billion values from 65538 bytes. Because Empty takes no
        // bytes, the end of the payload cannot stop this; a limit on the number of values must.
        var payload = new List<byte> { 0x00, 0x01, 0x7F, 0xFF };
        for (int i = 0; i < 0x7FFF; i++)
        {
            payload.Add(0xFF);
            payload.Add(0xFF);
        }
        var e = Assert.Throws<ProtocolException>(() => codec.DecodeServerMessage(payload.ToArray()));
        Assert.Contains("more than", e.Message);
    }
}
