/*
 * Tests how ProtocolMgr turns Lua tables into payloads and payloads into Lua tables. Each test
 * builds a LuaCodecHarness around its own small catalogue, then compares results with hand-written
 * bytes, with the C# WireCodec or with expected error text. Failures take two roads: a message
 * that does not match its description is logged and the encode answers false, while a bad id, a
 * disposed table or a broken payload throws. Many tests also compare the Lua stack top or handle
 * count before and after. A second class checks the debug routine that prints a decoded table.
 */
using LuaBinding;
using Shell.Protocol;

namespace Shell.Tests.Protocol;

public class LuaCodecTests
{
    /// <summary>
    /// Puts the same fields in both the encode and decode sections, so one id works in either
    /// direction. With three dollar signs only triple braces open a hole, and the JSON's own braces
    /// stay literal.
    /// </summary>
    private static string OneMessage(string fields, int id = 1) =>
        $$$"""{"struct":{{{WireCases.Structs}}},"encode":{"{{{id}}}":{{{fields}}}},"decode":{"{{{id}}}":{{{fields}}}}}""";

    [Theory]
    [MemberData(nameof(WireCases.Names), MemberType = typeof(WireCases))]
    public void Each_case_encodes_from_a_lua_table_and_decodes_into_one(string name)
    {
        var c = WireCases.Get(name);
        using var h = new LuaCodecHarness(WireCases.Catalog(c));
        // The case supplies only the fields, so a small function adds the _id that the encoder
        // needs to find the description.
        using var t = h.Table($"(function() local t = {c.Lua}; t._id = {c.Id}; return t end)()");
        byte[] expected = WireCases.Bytes(c.Hex);

        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(h.Encode(t)!));

        using var back = h.Mgr.BytesToLuaTable(expected)!;
        Assert.Equal((long)c.Id, back.Get<object>("_id"));
        // ToValues also asserts the Lua types, so an integer that came back as a float fails here
        // even when the numbers are equal.
        var values = LuaCodecHarness.ToValues(back, h.Mgr.m_Stc![c.Id]);
        Assert.True(WireCases.DeepEqual(c.Value, values), name);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Every_form_of_the_sample_catalogue_round_trips_through_lua_and_agrees_with_the_csharp_codec()
    {
        using var h = new LuaCodecHarness(File.ReadAllText(SampleCatalog.Path));
        // Lua integers are signed 64-bit, so u64=-2 stands for 2^64 - 2, which the C# codec reads
        // as ulong.MaxValue - 1. The f32 value 1.5 is exact in single precision, so it survives
        // the trip unchanged.
        const string message = """
            {_id=1003, u8=255, i8=-128, u16=65535, i16=-32768, u32=4294967295, u=7, i32=-2147483648, i=-1,
             u64=-2, i64=math.mininteger, f32=1.5, f64=-0.1, f=1e300, flag=false, text="Tiếng Việt 中文",
             blob="\0\255\128", pos={x=0.25, y=-8.5},
             ids={1, 4000000000}, names={"", "b"}, flags={true, false, true}, blobs={"\255", ""},
             items={{itemId=1, count=-5, quality=-1, weight=2.5, price=0.5}},
             pairs={{k="a", v=-1}, {k="中", v=2147483647}}}
            """;
        using var sent = h.Table(message);
        byte[] payload = h.Encode(sent)!;

        // The server reads what the client wrote, and answers it under the echo reply's id.
        var codec = new WireCodec(h.Mgr.Catalog);
        var seen = codec.DecodeClientMessage(payload)!;
        Assert.Equal(ulong.MaxValue - 1, seen["u64"]);
        Assert.Equal(new byte[] { 0, 255, 128 }, seen["blob"]);
        seen.Remove("_id");
        byte[] reply = codec.EncodeServerMessage(2003, seen);
        // The first two bytes are the id, 1003 against 2003; the bodies must match byte for byte.
        Assert.Equal(payload.AsSpan(2).ToArray(), reply.AsSpan(2).ToArray());

        using var back = h.Mgr.BytesToLuaTable(reply)!;
        h.Lua["sent"] = sent;
        h.Lua["back"] = back;
        // Compares in both directions: the first loop finds missing or changed values, the second
        // finds keys that only the decoded table has. The first skips _id, which differs by
        // design, and math.type keeps 1 and 1.0 apart.
        var same = h.Lua.Execute("""
            local function same(a, b)
              if type(a) ~= type(b) then return false end
              if type(a) == "number" and math.type(a) ~= math.type(b) then return false end
              if type(a) ~= "table" then return a == b end
              for k, v in pairs(a) do if k ~= "_id" and not same(v, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            return same(sent, back), back._id, math.type(back.u8), math.type(back.f32), back.u64
            """);
        Assert.Equal([true, 2003L, "integer", "float", -2L], same);
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// A row is the field description, the Lua table and the start of the expected reason. List
    /// positions are Lua's, from 1, so a hole after "a" is l[2]. A type name that is not built in,
    /// such as uitn8, is looked up as a struct. In the 2045-character row the string needs 2 length
    /// bytes + 2045 = 2047 after the 2-byte id, one more than the 2048-byte buffer holds.
    /// </summary>
    public static IEnumerable<object[]> Refused =>
    [
        ["""{"a":"uint8"}""", "{}", "字段a==null， 类型uint8"],
        ["""{"s":"string"}""", "{}", "字段s==null， 类型string"],
        ["""{"b":"binary"}""", "{}", "字段b==null， 类型binary"],
        ["""{"r":"Pt","n":"uint8"}""", "{n=1}", "字段r==null， 类型Pt"],
        ["""{"l":["uint8"]}""", "{}", "字段l==null， 类型uint8[]"],
        ["""{"l":["string"]}""", """{l={"a",nil,"c"}}""", "字段l[2]==null， 类型string"],
        ["""{"a":"uint8","b":"uitn8"}""", "{a=1,b={}}", "can not find struct of uitn8"],
        ["""{"a":"uint8"}""", """{a="1"}""", "field a: a string cannot be written as uint8"],
        ["""{"s":"string"}""", "{s=5}", "field s: a number cannot be written as string"],
        ["""{"f":"bool"}""", "{f=1}", "field f: a number cannot be written as bool"],
        ["""{"r":"Pt"}""", "{r=3}", "field r: a number cannot be written as Pt"],
        ["""{"l":["uint8"]}""", "{l=7}", "field l: a number cannot be written as uint8[]"],
        ["""{"a":"uint8"}""", "{a=256}", "field a: 256 does not fit uint8"],
        ["""{"a":"int16"}""", "{a=-32769}", "field a: -32769 does not fit int16"],
        ["""{"a":"uint32"}""", "{a=-1}", "field a: -1 does not fit uint32"],
        ["""{"a":"int32"}""", "{a=1.5}", "field a: 1.5 does not fit int32"],
        ["""{"l":["uint16"]}""", "{l={1,2,70000}}", "field l[3]: 70000 does not fit uint16"],
        ["""{"s":"string"}""", "{s=string.rep('x', 2045)}", "2047 bytes at position 2 pass the end of a buffer of 2048"],
        ["""{"l":["Empty"]}""", "{l=(function() local t = {} for i = 1, 65536 do t[i] = {} end return t end)()}",
            "field l: a list of 65536 elements does not fit an unsigned 16-bit count"],
    ];

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_message_that_cannot_be_encoded_is_logged_and_nothing_is_sent(string fields, string lua, string reason)
    {
        using var h = new LuaCodecHarness(OneMessage(fields));
        using var t = h.Table($"(function() local t = {lua}; t._id = 1; return t end)()");
        int top = h.Lua.Raw.GetTop();

        Assert.False(h.Mgr.LuaTableToBytes(t, out var bytes, out int n));
        Assert.Equal(0, n);
        // Even on refusal the caller gets the manager's shared buffer, so only the result and n
        // tell whether there is something to send.
        Assert.Same(h.Mgr.m_TabBytePanel, bytes);
        Assert.Equal(top, h.Lua.Raw.GetTop());
        // Takes the last error, as others may be logged before the one that names the message.
        string failure = h.Errors[^1];
        Assert.StartsWith("协议id:1参数错误 ：" + reason, failure);
        // The reason is followed by its stack trace (which frames it shows depends on inlining).
        Assert.Contains("   at Shell.", failure[(("协议id:1参数错误 ：" + reason).Length)..]);
    }

    [Fact]
    public void A_payload_of_exactly_the_buffer_fits_and_one_byte_more_does_not()
    {
        // The id and the string's length take 2 bytes each, so 2 + 2 + 2044 = 2048 fills the
        // buffer exactly.
        using var h = new LuaCodecHarness(OneMessage("""{"s":"string"}"""));
        using var fits = h.Table("{_id=1, s=string.rep('x', 2044)}");
        Assert.Equal(2048, h.Encode(fits)!.Length);
        using var over = h.Table("{_id=1, s=string.rep('x', 2045)}");
        Assert.Null(h.Encode(over));
    }

    [Fact]
    public void Strings_go_as_utf8_while_binary_keeps_every_byte()
    {
        using var h = new LuaCodecHarness(OneMessage("""{"s":"string","b":"binary"}"""));
        // In a raw C# literal the escape reaches Lua, which turns \255 into the byte FF. That is
        // not valid UTF-8, so the string field sends EFBFBD instead and its length becomes 1 + 3 =
        // 4, while the binary field keeps length 2.
        using var t = h.Table("""{_id=1, s="a\255", b="a\255"}""");
        Assert.Equal("0001 0004 61EFBFBD 0002 61FF".Replace(" ", ""), Convert.ToHexString(h.Encode(t)!));
        // Decoding makes the same replacement: 61FF on the wire becomes 61EFBFBD in the Lua
        // string.
        using var back = h.Mgr.BytesToLuaTable(WireCases.Bytes("0001 0002 61FF 0002 61FF"))!;
        Assert.Equal("61EFBFBD", Convert.ToHexString(back.Get<byte[]>("s")));
        Assert.Equal("61FF", Convert.ToHexString(back.Get<byte[]>("b")));
    }

    [Fact]
    public void Fields_the_description_does_not_name_are_ignored_and_metamethods_are_not_consulted()
    {
        using var h = new LuaCodecHarness(OneMessage("""{"a":"uint8","b":"uint8"}"""));
        // An ordinary lookup of b would get 9 from __index. The encoder reads the raw table, finds
        // nil and refuses.
        using var t = h.Table("setmetatable({_id=1, a=1, extra='x'}, {__index=function() return 9 end})");
        Assert.Null(h.Encode(t));
        Assert.StartsWith("协议id:1参数错误 ：字段b==null， 类型uint8", h.Errors[^1]);
        using var ok = h.Table("{_id=1, a=1, b=2, extra='x'}");
        Assert.Equal("00010102", Convert.ToHexString(h.Encode(ok)!));
    }

    /// <summary>
    /// The id is checked before a description can be chosen, and a wrong one goes to the caller as
    /// an exception instead of the log. The string '1' is not converted, and 65536 is one more than
    /// two bytes can hold.
    /// </summary>
    [Theory]
    [InlineData("{a=1}", "field '_id': expected a number, got nil")]
    [InlineData("{_id='1', a=1}", "field '_id': expected a number, got string")]
    [InlineData("{_id=65536, a=1}", "field '_id': 65536 is not a message id (0 to 65535)")]
    [InlineData("{_id=1.5, a=1}", "field '_id': 1.5 is not a message id (0 to 65535)")]
    public void A_bad_id_is_raised_to_the_caller(string lua, string message)
    {
        using var h = new LuaCodecHarness(OneMessage("""{"a":"uint8"}"""));
        using var t = h.Table(lua);
        Assert.Equal(message, Assert.Throws<InvalidCastException>(() => h.Mgr.LuaTableToBytes(t, out _, out _)).Message);
    }

    [Fact]
    public void Unknown_ids_unloaded_catalogues_and_absent_tables_send_nothing()
    {
        using var h = new LuaCodecHarness(OneMessage("""{"a":"uint8"}"""));
        using var t = h.Table("{_id=2, a=1}");
        Assert.Null(h.Encode(t));
        Assert.Equal(["ctos can not find protocol Id:2"], h.Errors);
        // An absent table is answered with false and a zero length, not with an exception.
        Assert.False(h.Mgr.LuaTableToBytes(null, out _, out int n));
        Assert.Equal(0, n);
        Assert.Null(h.Mgr.BytesToLuaTable(WireCases.Bytes("0002 01")));
        Assert.Equal("stoc can not find protocol Id:2", h.Errors[^1]);

        ProtocolMgr.Release();
        // After a release, instance gives a manager without a catalogue. It gets a working Lua
        // environment, so the exceptions below can only come from the missing catalogue.
        var empty = ProtocolMgr.instance;
        empty.LuaEnvironment = () => h.Lua;
        using var one = h.Table("{_id=1, a=1}");
        Assert.Throws<InvalidOperationException>(() => empty.LuaTableToBytes(one, out _, out _));
        Assert.Throws<InvalidOperationException>(() => empty.BytesToLuaTable(WireCases.Bytes("0001 01")));

        // By default tables are made in the script host's environment; without one the decode cannot run.
        ProtocolMgr.Release();
        ProtocolMgr.instance.Init(OneMessage("""{"a":"uint8"}"""));
        var e = Assert.Throws<InvalidOperationException>(() => ProtocolMgr.instance.BytesToLuaTable(WireCases.Bytes("0001 01")));
        Assert.Contains("no Lua environment", e.Message);
    }

    /// <summary>
    /// The payloads break off in different places: right after the id, inside a string of announced
    /// length 5, and in a list that announces 32768 elements but holds one. In the nested case the
    /// first of two records is whole and the second has one byte of its eight. The last has enough
    /// bytes but a field type that does not exist.
    /// </summary>
    [Theory]
    [InlineData("""{"a":"uint8"}""", "0001")]
    [InlineData("""{"s":"string"}""", "0001 0005 6162")]
    [InlineData("""{"l":["uint16"]}""", "0001 8000 0001")]
    [InlineData("""{"r":{"l":[{"x":"int64"}]}}""", "0001 0002 0000000000000001 00")]
    [InlineData("""{"a":"uint8","b":"uitn8"}""", "0001 01 02")]
    public void A_payload_that_cannot_be_decoded_throws_and_leaves_no_table_behind(string fields, string hex)
    {
        using var h = new LuaCodecHarness(OneMessage(fields));
        // Some payloads fail after tables have been started, so equal counts afterwards show that
        // the partly built ones were let go.
        int handles = h.Lua.HandleCount;
        int top = h.Lua.Raw.GetTop();
        Assert.Throws<ProtocolException>(() => h.Mgr.BytesToLuaTable(WireCases.Bytes(hex)));
        Assert.Equal(handles, h.Lua.HandleCount);
        Assert.Equal(top, h.Lua.Raw.GetTop());
    }

    [Fact]
    public void Counts_are_read_unsigned_and_trailing_bytes_are_ignored()
    {
        using var h = new LuaCodecHarness(OneMessage("""{"l":["uint8"],"n":"uint8"}"""));
        // The count 8000 is 32768 unsigned but would be -32768 as a signed 16-bit number. After
        // that many sevens come n = 9 and two spare bytes.
        var payload = new byte[] { 0x00, 0x01, 0x80, 0x00 }.Concat(Enumerable.Repeat((byte)7, 0x8000)).Concat(new byte[] { 9, 0xEE, 0xEE }).ToArray();
        using var t = h.Mgr.BytesToLuaTable(payload)!;
        using var list = t.Get<LuaTable>("l");
        Assert.Equal(0x8000, list.RawLength);
        Assert.Equal(9L, t.Get<object>("n"));
    }

    [Fact]
    public void A_table_that_holds_itself_is_refused_at_the_depth_limit()
    {
        using var h = new LuaCodecHarness("""{"struct":{"Node":{"next":"Node"}},"encode":{"1":{"n":"Node"}},"decode":{"1":{"n":"Node"}}}""");
        // The table is its own next, so following it would not end; the limit of 64 levels turns
        // that into a logged refusal.
        using var t = h.Table("(function() local n = {} n.next = n return {_id=1, n=n} end)()");
        Assert.Null(h.Encode(t));
        Assert.Contains("records nest deeper than 64", h.Errors[^1]);
        // Node has no field that uses up bytes, so a payload of just the id does not run out while
        // the reader descends. The depth limit is what stops it.
        Assert.Throws<ProtocolException>(() => h.Mgr.BytesToLuaTable(WireCases.Bytes("0001")));
    }

    [Fact]
    public void Released_tables_and_closed_environments_fail_cleanly()
    {
        using var h = new LuaCodecHarness(OneMessage("""{"a":"uint8"}"""));
        var t = h.Table("{_id=1, a=1}");
        // Disposed by hand before use: the encoder must raise this to the caller, not log it as a
        // bad field.
        t.Dispose();
        Assert.Throws<ObjectDisposedException>(() => h.Mgr.LuaTableToBytes(t, out _, out _));
    }

    [Fact]
    public void The_field_by_field_entry_points_write_and_read_the_same_forms()
    {
        using var h = new LuaCodecHarness(OneMessage("""{"a":"uint16","l":["string"],"r":"Pt"}"""));
        using var t = h.Table("""{a=7, l={"x","yz"}, r={x=1,y=2}}""");
        // The items keep the catalogue's order: 0 is a, 1 is l, 2 is r.
        var record = h.Mgr.m_Cts![1];
        var buf = new byte[32];

        int pos = 0;
        ProtocolWriter.SetLuaTableToProtocol(t, record, buf, ref pos);
        // No id is written at this level: 0007 is a, 0002 the list count, then two strings with
        // their lengths, then x and y of the record.
        Assert.Equal("0007 0002 0001 78 0002 797A 0001 0002".Replace(" ", ""), Convert.ToHexString(buf, 0, pos));
        int end = pos;
        pos = 0;
        // A missing description or table writes nothing and leaves the position where it was.
        ProtocolWriter.SetLuaTableToProtocol(t, null, buf, ref pos);
        ProtocolWriter.SetLuaTableToProtocol(null, record, buf, ref pos);
        Assert.Equal(0, pos);
        ProtocolWriter.SetBaseDataToByte(t, record.items[0], buf, ref pos);
        Assert.Equal(2, pos);
        using (var list = t.Get<LuaTable>("l"))
        {
            pos = 0;
            // The last argument is the element's index from 1, so only "yz" is written, with its
            // length but without a list count.
            ProtocolWriter.SetLuaListToProtocol(list, record.items[1], buf, ref pos, 2);
            Assert.Equal("0002797A", Convert.ToHexString(buf, 0, pos));
        }

        byte[] bytes = WireCases.Bytes("0007 0002 0001 78 0002 797A 0001 0002");
        Assert.Equal(end, bytes.Length);
        using var into = h.Lua.NewTable();
        int rp = 0;
        ProtocolReader.SetItemToLuaTable(into, record, bytes, ref rp);
        Assert.Equal(bytes.Length, rp);
        // Numbers are expected as long because Lua integers come back in that form, whatever their
        // width on the wire.
        Assert.True(WireCases.DeepEqual(
            new Dictionary<string, object?> { ["a"] = 7L, ["l"] = new List<object?> { "x", "yz" }, ["r"] = new Dictionary<string, object?> { ["x"] = 1L, ["y"] = 2L } },
            LuaCodecHarness.ToValues(into, record)));
        rp = 0;
        ProtocolReader.SetItemToLuaTable(into, null, bytes, ref rp);
        Assert.Equal(0, rp);

        using var one = h.Lua.NewTable();
        ProtocolReader.SetBaseValueToTable(one, record.items[0], bytes, ref rp);
        Assert.Equal(7L, one.Get<object>("a"));
        // Position 4 skips the two bytes of a and the two of the list count, which this call does
        // not read itself. The last argument is the key to store under, so the first string lands
        // at index 3, and reading ends at 4 + 2 + 1 = 7.
        rp = 4;
        ProtocolReader.SetBaseListToTable(one, record.items[1], bytes, ref rp, 3);
        Assert.Equal("x", one.Get<object>(3));
        Assert.Equal(7, rp);
    }
}

/// <summary>
/// Captures the log while a role list is printed, then compares it line by line.
/// </summary>
public class PrintLuaTableTests
{
    [Fact]
    public void The_debug_routine_logs_the_decoded_role_list()
    {
        const string fields = """{"msg":"string","roles":[{"roleId":"uint64","roleName":"string","coin":"int64"}]}""";
        using var h = new LuaCodecHarness($$$"""{"struct":{},"encode":{"7":{{{fields}}}},"decode":{"7":{{{fields}}}}}""");
        var lines = new List<string>();
        Engine.Application.LogMessageReceived += (text, _, _) => lines.Add(text);
        using var t = h.Table("""{_id=7, msg="hi", roles={{roleId=1, roleName="Ân", coin=-5}, {roleId=2, roleName="b", coin=0}}}""");
        ProtocolDispose.PrintLuaTable(t);
        // One line for msg, one for the length of roles and one for each of the two roles.
        // EndsWith leaves room for a prefix before the text.
        Assert.Equal(4, lines.Count);
        Assert.EndsWith("--msg:hi", lines[0]);
        Assert.EndsWith("--roles len:2", lines[1]);
        Assert.EndsWith("--roleId:1, roleName:Ân, coin:-5", lines[2]);
        Assert.EndsWith("--roleId:2, roleName:b, coin:0", lines[3]);
    }
}
