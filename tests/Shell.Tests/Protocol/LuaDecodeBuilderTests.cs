using System.Text.Json.Nodes;
using LuaBinding;
using Shell.Protocol;

namespace Shell.Tests.Protocol;

/// <summary>Decodes made by the per-description Lua functions, checked against the C# codec over the same bytes.</summary>
public class LuaDecodeBuilderTests
{
    /// <summary>A record "R" of <paramref name="fields"/> fields (keys that are no Lua identifiers among them), message 1
    /// holding one R, a list of R and a byte, message 2 being R itself.</summary>
    private static string Catalog(int fields)
    {
        var r = new JsonObject { ["s t"] = "string", ["end"] = "uint8", ["ключ"] = "int32" };
        for (int i = r.Count + 1; i <= fields; i++)
        {
            r["f" + i] = "uint16";
        }
        var decode = new JsonObject
        {
            ["1"] = new JsonObject { ["one"] = "R", ["many"] = new JsonArray("R"), ["n"] = "uint8" },
            ["2"] = "R",
        };
        return new JsonObject { ["struct"] = new JsonObject { ["R"] = r }, ["encode"] = decode.DeepClone(), ["decode"] = decode }.ToJsonString();
    }

    private static Dictionary<string, object?> Record(int fields, int seed)
    {
        var d = new Dictionary<string, object?> { ["s t"] = "v" + seed, ["end"] = seed % 256, ["ключ"] = -seed };
        for (int i = d.Count + 1; i <= fields; i++)
        {
            d["f" + i] = (seed * 31 + i) % 65536;
        }
        return d;
    }

    private static void AssertSame(LuaCodecHarness h, WireCodec codec, int id, Dictionary<string, object?> values)
    {
        byte[] payload = codec.EncodeServerMessage(id, values);
        var expected = codec.DecodeServerMessage(payload)!;
        expected.Remove("_id");
        int top = h.Lua.Raw.GetTop();
        using var table = h.Mgr.BytesToLuaTable(h.Lua, payload)!;
        Assert.Equal(top, h.Lua.Raw.GetTop());
        Assert.Equal((long)id, table.Get<object>("_id"));
        Assert.True(WireCases.DeepEqual(expected, LuaCodecHarness.ToValues(table, h.Mgr.m_Stc![id])));
    }

    // Up to 188 fields a record has its own function; past that it is filled field by field, inside and outside
    // lists. Lists of 70 take runs of 64, 4 and 2 elements when the record is small enough.
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(94)]
    [InlineData(188)]
    [InlineData(189)]
    [InlineData(250)]
    public void Records_of_any_width_decode_as_the_csharp_codec_reads_them(int fields)
    {
        using var h = new LuaCodecHarness(Catalog(fields));
        var codec = new WireCodec(h.Mgr.Catalog);
        var many = Enumerable.Range(1, 70).Select(i => (object?)Record(fields, i)).ToList();
        for (int pass = 0; pass < 2; pass++)
        {
            AssertSame(h, codec, 1, new() { ["one"] = Record(fields, 0), ["many"] = many, ["n"] = 7 });
            AssertSame(h, codec, 1, new() { ["one"] = Record(fields, 1), ["many"] = many.Take(1).ToList(), ["n"] = 0 });
            AssertSame(h, codec, 2, Record(fields, 9));
        }
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_catalogue_loaded_again_with_the_same_names_but_other_fields_decodes_by_the_new_fields()
    {
        const string first = """
            {"struct":{"P":{"x":"uint8"}},"encode":{},"decode":{"1":{"a":"uint8","p":"P","ps":["P"]}}}
            """;
        const string second = """
            {"struct":{"P":{"y":"uint16","z":"string"}},"encode":{},"decode":{"1":{"a":"uint16","p":"P","ps":["P"]}}}
            """;
        using var h = new LuaCodecHarness(first);
        using (var t = h.Mgr.BytesToLuaTable(h.Lua, [0, 1, 5, 6, 0, 1, 7])!)
        {
            h.Lua["t"] = t;
            Assert.Equal("5 6 7", h.Lua.Execute("return t.a .. ' ' .. t.p.x .. ' ' .. t.ps[1].x")[0]);
        }

        h.Mgr.Init(second);
        var codec = new WireCodec(h.Mgr.Catalog);
        AssertSame(h, codec, 1, new()
        {
            ["a"] = 300,
            ["p"] = new Dictionary<string, object?> { ["y"] = 2, ["z"] = "zz" },
            ["ps"] = new List<object?> { new Dictionary<string, object?> { ["y"] = 3, ["z"] = "" } },
        });

        // A description given another field after a decode is read with it from then on.
        h.Mgr.GetStruct("P")!.AddItem("w", "uint8", false, null);
        h.Mgr.m_Stc![1].AddItem("b", "bool", false, null);
        AssertSame(h, codec, 1, new()
        {
            ["a"] = 1,
            ["p"] = new Dictionary<string, object?> { ["y"] = 2, ["z"] = "q", ["w"] = 4 },
            ["ps"] = new List<object?>(),
            ["b"] = true,
        });
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Each_lua_environment_gets_tables_of_its_own_as_the_decoder_moves_between_them()
    {
        using var h = new LuaCodecHarness(Catalog(5));
        using var other = new LuaState();
        var codec = new WireCodec(h.Mgr.Catalog);
        byte[] payload = codec.EncodeServerMessage(1, new Dictionary<string, object?>
        {
            ["one"] = Record(5, 1),
            ["many"] = new List<object?> { Record(5, 2), Record(5, 3) },
            ["n"] = 9,
        });
        foreach (var env in new[] { h.Lua, other, h.Lua, other })
        {
            using var t = h.Mgr.BytesToLuaTable(env, payload)!;
            Assert.Same(env, t.State);
            env["t"] = t;
            Assert.Equal("9 v1 v3 2", env.Execute("return t.n .. ' ' .. t.one['s t'] .. ' ' .. t.many[2]['s t'] .. ' ' .. #t.many")[0]);
        }
        Assert.Empty(h.Errors);
    }
}
