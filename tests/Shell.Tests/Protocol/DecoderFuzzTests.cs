/*
 * Feeds damaged server messages to two decoders, the C# WireCodec and the Lua one in ProtocolMgr,
 * and requires the same outcome from both: refused, unknown id, or decoded. Seeds supplies valid
 * payloads, Mutate damages them, and the test loop compares the results. Decoded values are
 * encoded again on both sides and compared as bytes. The random generator has a fixed seed, so a
 * failing round can be repeated.
 */
using System.Text.Json.Nodes;
using Shell.Protocol;

namespace Shell.Tests.Protocol;

public class DecoderFuzzTests
{
    /// <summary>The sample catalogue with every message in both sections, so any decoded message can be encoded again.</summary>
    private static string BothWays()
    {
        var root = JsonNode.Parse(File.ReadAllText(SampleCatalog.Path))!.AsObject();
        var all = new JsonObject();
        foreach (var section in new[] { "encode", "decode" })
        {
            foreach (var (id, message) in root[section]!.AsObject())
            {
                // A JSON node can have only one parent, so it is cloned before it joins a second
                // object; the same holds for the clone of all below.
                all[id] = message!.DeepClone();
            }
        }
        root["encode"] = all.DeepClone();
        root["decode"] = all;
        return root.ToJsonString();
    }

    private static Dictionary<string, object?> D(params (string, object?)[] kv) => kv.ToDictionary(p => p.Item1, p => p.Item2);

    private static List<object?> L(params object?[] items) => items.ToList();

    private static IEnumerable<byte[]> Seeds(WireCodec codec)
    {
        // 1UL << 63 is one above the largest signed 64-bit value, so the Lua side has to carry it
        // as a negative integer.
        var role = D(("roleId", 1UL << 63), ("roleName", "Người chơi"), ("level", 70), ("coin", -5L), ("vip", 3), ("online", true));
        yield return codec.EncodeServerMessage(2001, D(("result", 0), ("msg", "ok"), ("uid", 42UL), ("serverTime", 1700000000000L), ("role", role)));
        yield return codec.EncodeServerMessage(2002, D(("msg", "列表"), ("total", 3), ("roles", L(role, role, role))));
        yield return codec.EncodeServerMessage(3001, D(("kind", 1), ("text", "notice"), ("time", 5u)));
        var item = D(("itemId", 9), ("count", -1), ("quality", 2), ("weight", 0.5f), ("price", 9.99));
        // This message covers the scalar forms, a nested record, and lists of scalars, binaries
        // and records, so mutations can land in many kinds of field.
        yield return codec.EncodeServerMessage(2003, D(
            ("u8", 1), ("i8", -1), ("u16", 2), ("i16", -2), ("u32", 3), ("u", 4), ("i32", -3), ("i", -4), ("u64", 5UL), ("i64", -5L),
            ("f32", 1.5f), ("f64", 2.5), ("f", 3.5), ("flag", true), ("text", "Tiếng Việt"), ("blob", new byte[] { 0, 0xFF }),
            ("pos", D(("x", 1f), ("y", 2f))), ("ids", L(1, 2, 3)), ("names", L("a", "")), ("flags", L(true, false)),
            ("blobs", L(new byte[] { 0x80 })), ("items", L(item, item)), ("pairs", L(D(("k", "k"), ("v", 1))))));
    }

    /// <summary>
    /// Applies one of six kinds of damage to a copy, leaving the shared seed intact. Seeds need at
    /// least four bytes: the huge-count case writes at index 2 or later and at the byte after it.
    /// </summary>
    private static byte[] Mutate(Random rng, byte[] seed)
    {
        var b = (byte[])seed.Clone();
        switch (rng.Next(6))
        {
            case 0:
                // Cuts the payload to between 0 and Length - 1 bytes, so even the two-byte id may
                // be incomplete.
                return b.AsSpan(0, rng.Next(b.Length)).ToArray();
            case 1:
                // Flips one to three bits; two flips can hit the same bit and cancel out.
                for (int i = rng.Next(1, 4); i > 0; i--)
                {
                    b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                }
                return b;
            case 2:
                // A count or length made huge.
                int at = rng.Next(2, b.Length - 1);
                // Numbers are big-endian, so 0xFF in the high byte of a count such as 0003 gives
                // 65280 to 65535. The id in bytes 0 and 1 is left alone.
                b[at] = 0xFF;
                b[at + 1] = (byte)rng.Next(256);
                return b;
            case 3:
                // A random id is seldom in the catalogue, which feeds the unknown outcome.
                b[0] = (byte)rng.Next(256);
                b[1] = (byte)rng.Next(256);
                return b;
            case 4:
                var r = new byte[rng.Next(0, 64)];
                rng.NextBytes(r);
                // About half of the random payloads long enough for an id get a real one, so the
                // decoder goes on to read fields from the noise.
                if (r.Length >= 2 && rng.Next(2) == 0)
                {
                    r[0] = seed[0];
                    r[1] = seed[1];
                }
                return r;
            default:
                // Keeps the id and a random part of the body, then adds zero to seven random
                // bytes.
                int cut = rng.Next(2, b.Length);
                var spliced = b.AsSpan(0, cut).ToArray().Concat(Enumerable.Range(0, rng.Next(8)).Select(_ => (byte)rng.Next(256))).ToArray();
                return spliced;
        }
    }

    [Fact]
    public void Random_and_mutated_payloads_decode_or_fail_within_the_contract_and_never_read_past_their_end()
    {
        string catalog = BothWays();
        using var h = new LuaCodecHarness(catalog);
        var codec = new WireCodec(h.Mgr.Catalog);
        var seeds = Seeds(codec).ToList();
        var rng = new Random(20261230);
        // Taken after the harness has made its lasting field-name table, so later growth in stack
        // or handles would be a leak from decoding.
        int top = h.Lua.Raw.GetTop();
        int handles = h.Lua.HandleCount;
        var buffer = new byte[70000];
        int decoded = 0, refused = 0, unknown = 0;

        for (int n = 0; n < 5000; n++)
        {
            byte[] payload = Mutate(rng, seeds[rng.Next(seeds.Count)]);
            // The payload sits at the front of a larger buffer whose other bytes are noise: a read past its end would
            // show as a result that differs from the C# codec's over the exact bytes.
            payload.CopyTo(buffer, 0);
            rng.NextBytes(buffer.AsSpan(payload.Length, 256));
            var span = buffer.AsSpan(0, payload.Length);

            Dictionary<string, object?>? expected = null;
            bool csharpFailed = false;
            // Only ProtocolException counts as a refusal; another exception, such as an index out
            // of range, fails the test.
            try
            {
                expected = codec.DecodeServerMessage(payload);
            }
            catch (ProtocolException)
            {
                csharpFailed = true;
            }

            LuaBinding.LuaTable? table = null;
            bool luaFailed = false;
            try
            {
                table = h.Mgr.BytesToLuaTable(h.Lua, span);
            }
            catch (ProtocolException)
            {
                luaFailed = true;
            }

            Assert.Equal(csharpFailed, luaFailed);
            // Checked in each round, so a refusal halfway through a nested record must also
            // restore the Lua stack.
            Assert.Equal(top, h.Lua.Raw.GetTop());
            if (luaFailed)
            {
                refused++;
                continue;
            }
            // A null table means the id has no description, and the C# codec must have answered
            // null as well.
            if (table is null)
            {
                Assert.Null(expected);
                unknown++;
                continue;
            }
            using (table)
            {
                decoded++;
                int id = (int)(long)expected!["_id"]!;
                expected.Remove("_id");
                byte[] again = codec.EncodeServerMessage(id, expected);
                // The Lua encoder writes into a buffer of PanelSize and refuses longer messages.
                // The two encodings are compared with each other, not with the payload, because
                // trailing bytes are dropped and invalid UTF-8 is replaced, which can also
                // lengthen the text.
                if (again.Length <= ProtocolMgr.PanelSize)
                {
                    Assert.Equal(Convert.ToHexString(again), Convert.ToHexString(h.Encode(table)!));
                }
            }
        }

        Assert.Equal(handles, h.Lua.HandleCount);
        // The mutations reach all three outcomes often enough to mean something.
        Assert.True(decoded > 300 && refused > 1000 && unknown > 300, $"decoded {decoded}, refused {refused}, unknown {unknown}");
    }
}
