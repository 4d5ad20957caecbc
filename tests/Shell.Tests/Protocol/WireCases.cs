using Shell.Protocol;

namespace Shell.Tests.Protocol;

/// <summary>Byte-exact payloads shared by the C# codec and the Lua encoder and decoder: each case is one message
/// description, its value (as C# values and as a Lua constructor) and the payload, run both ways.</summary>
public static class WireCases
{
    /// <summary>Records the cases' descriptions may name.</summary>
    public const string Structs = """{"Pt":{"x":"int16","y":"int16"},"Empty":{}}""";

    public sealed record Case(string Name, int Id, string Fields, string Lua, Dictionary<string, object?> Value, string Hex);

    private static Dictionary<string, object?> D(params (string, object?)[] kv) => kv.ToDictionary(p => p.Item1, p => p.Item2);

    private static List<object?> L(params object?[] items) => items.ToList();

    public static readonly Case[] All =
    [
        new("uint16 then string", 513, """{"a":"uint16","b":"string"}""", """{a=7,b="ab"}""", D(("a", 7L), ("b", "ab")), "0201 0007 0002 6162"),
        new("int32 then bool", 5, """{"n":"int32","ok":"bool"}""", "{n=42,ok=true}", D(("n", 42L), ("ok", true)), "0005 0000002A 01"),
        new("file order not sorted", 1, """{"z":"uint8","a":"uint8"}""", "{z=1,a=2}", D(("z", 1L), ("a", 2L)), "0001 01 02"),
        new("cjk string counts bytes", 1, """{"s":"string"}""", """{s="中文"}""", D(("s", "中文")), "0001 0006 E4B8AD E69687"),
        new("vietnamese string", 1, """{"s":"string"}""", """{s="Tiếng Việt"}""", D(("s", "Tiếng Việt")), "0001 000E 5469E1BABF6E67 20 5669E1BB8774"),
        new("empty string", 1, """{"s":"string"}""", """{s=""}""", D(("s", "")), "0001 0000"),
        new("binary keeps raw bytes", 1, """{"b":"binary"}""", """{b="\xff\x00a"}""", D(("b", new byte[] { 0xFF, 0x00, 0x61 })), "0001 0003 FF0061"),
        new("unsigned small widths at their top", 1, """{"a":"uint8","b":"uint16","c":"uint32","d":"uint"}""",
            "{a=255,b=65535,c=4294967295,d=4294967295}", D(("a", 255L), ("b", 65535L), ("c", 4294967295L), ("d", 4294967295L)),
            "0001 FF FFFF FFFFFFFF FFFFFFFF"),
        new("signed widths at their bottom", 1, """{"a":"int8","b":"int16","c":"int32","d":"int","e":"int64"}""",
            "{a=-128,b=-32768,c=-2147483648,d=-1,e=math.mininteger}",
            D(("a", -128L), ("b", -32768L), ("c", -2147483648L), ("d", -1L), ("e", long.MinValue)),
            "0001 80 8000 80000000 FFFFFFFF 8000000000000000"),
        new("int8 minus one and int16 minus two", 1, """{"a":"int8","b":"int16"}""", "{a=-1,b=-2}", D(("a", -1L), ("b", -2L)), "0001 FF FFFE"),
        new("uint64 top bit set", 1, """{"u":"uint64","v":"uint64"}""", "{u=-1,v=math.maxinteger}",
            D(("u", ulong.MaxValue), ("v", (ulong)long.MaxValue)), "0001 FFFFFFFFFFFFFFFF 7FFFFFFFFFFFFFFF"),
        new("floats", 1, """{"a":"float32","b":"float64","c":"float"}""", "{a=1.0,b=1.0,c=-2.5}", D(("a", 1.0), ("b", 1.0), ("c", -2.5)),
            "0001 3F800000 3FF0000000000000 C004000000000000"),
        new("float32 widened", 1, """{"a":"float32"}""", "{a=0.1}", D(("a", (double)0.1f)), "0001 3DCCCCCD"),
        new("bool list", 1, """{"l":["bool"]}""", "{l={true,false}}", D(("l", L(true, false))), "0001 0002 01 00"),
        new("uint32 list", 1, """{"l":["uint32"]}""", "{l={1,2,3}}", D(("l", L(1L, 2L, 3L))), "0001 0003 00000001 00000002 00000003"),
        new("empty list", 1, """{"l":["uint32"]}""", "{l={}}", D(("l", L())), "0001 0000"),
        new("float list takes 8 bytes each", 1, """{"l":["float"]}""", "{l={1.0,-2.5}}", D(("l", L(1.0, -2.5))),
            "0001 0002 3FF0000000000000 C004000000000000"),
        new("string list", 1, """{"l":["string"]}""", """{l={"ab","c"}}""", D(("l", L("ab", "c"))), "0001 0002 0002 6162 0001 63"),
        new("binary list", 1, """{"l":["binary"]}""", """{l={"\0\xff",""}}""", D(("l", L(new byte[] { 0, 0xFF }, Array.Empty<byte>()))),
            "0001 0002 0002 00FF 0000"),
        new("named record", 1, """{"r":"Pt","n":"uint8"}""", "{r={x=1,y=-1},n=9}", D(("r", D(("x", 1L), ("y", -1L))), ("n", 9L)), "0001 0001 FFFF 09"),
        new("inline record", 1, """{"r":{"a":"uint8","b":{"c":"bool"}}}""", "{r={a=3,b={c=true}}}", D(("r", D(("a", 3L), ("b", D(("c", true)))))), "0001 03 01"),
        new("record with no fields", 1, """{"e":"Empty","n":"uint8"}""", "{e={},n=1}", D(("e", D()), ("n", 1L)), "0001 01"),
        new("list of inline records", 1, """{"l":[{"k":"uint8","s":"string"}]}""", """{l={{k=1,s="a"},{k=2,s=""}}}""",
            D(("l", L(D(("k", 1L), ("s", "a")), D(("k", 2L), ("s", ""))))), "0001 0002 01 0001 61 02 0000"),
        new("list of named records", 1, """{"l":["Pt"]}""", "{l={{x=1,y=2}}}", D(("l", L(D(("x", 1L), ("y", 2L))))), "0001 0001 0001 0002"),
        new("list inside a list's records", 1, """{"l":[{"v":["int16"]}]}""", "{l={{v={-1}},{v={}}}}",
            D(("l", L(D(("v", L(-1L))), D(("v", L()))))), "0001 0002 0001 FFFF 0000"),
        new("highest id", 65535, """{"a":"uint8"}""", "{a=0}", D(("a", 0L)), "FFFF 00"),
    ];

    public static IEnumerable<object[]> Names => All.Select(c => new object[] { c.Name });

    public static Case Get(string name) => All.Single(c => c.Name == name);

    /// <summary>A catalogue holding the case's description as both a client and a server message.</summary>
    public static string Catalog(Case c) =>
        $$$"""{"struct":{{{Structs}}},"encode":{"{{{c.Id}}}":{{{c.Fields}}}},"decode":{"{{{c.Id}}}":{{{c.Fields}}}}}""";

    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>Structural equality over the decoded forms (dictionaries, lists, byte arrays, numbers).</summary>
    public static bool DeepEqual(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (IReadOnlyDictionary<string, object?> x, IReadOnlyDictionary<string, object?> y) =>
            x.Count == y.Count && x.All(kv => y.TryGetValue(kv.Key, out var v) && DeepEqual(kv.Value, v)),
        (byte[] x, byte[] y) => x.AsSpan().SequenceEqual(y),
        (List<object?> x, List<object?> y) => x.Count == y.Count && x.Zip(y).All(p => DeepEqual(p.First, p.Second)),
        _ => Equals(a, b),
    };
}
