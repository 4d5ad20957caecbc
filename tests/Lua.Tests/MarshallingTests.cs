/*
 * Checks what a value becomes when it crosses between Lua and C#, in either direction. Most tests
 * hand Lua source to the fixture's Eval or Run and compare the boxed results in C#; others assign
 * a global through the Lua indexer and let a Lua expression judge it. xUnit builds the class anew
 * for each case, so globals never carry over, but the static members of Samples do, and a test
 * that writes them must put them back.
 */
using System.Numerics;
using Engine;
using LuaBinding;

namespace Lua.Tests;

public class MarshallingTests : LuaFixture
{
    /// <summary>
    /// Has to be a constant: attribute arguments accept only compile-time expressions, and the rows
    /// below are built by joining it to a member name.
    /// </summary>
    private const string S = "Lua.Tests.Api.Samples";

    /// <summary>Lua to C# and back: each row is a Lua expression and what it must read back as in Lua.</summary>
    [Theory]
    [InlineData("math.type(" + S + ".Long(9007199254740993))", "integer")]
    [InlineData(S + ".Long(9007199254740993) == 9007199254740993", true)]
    [InlineData(S + ".Int(-2147483648)", -2147483648L)]
    [InlineData(S + ".Int(7.0)", 7L)]
    [InlineData(S + ".Int(7.9)", 7L)]
    [InlineData(S + ".Add(0.25, 0.5)", 0.75)]
    [InlineData(S + ".Not(false)", true)]
    [InlineData(S + ".Not(nil)", true)]
    [InlineData(S + ".Echo('Tiếng Việt có dấu')", "Tiếng Việt có dấu")]
    [InlineData(S + ".Echo('中文字符串')", "中文字符串")]
    [InlineData(S + ".Echo(12)", "12")]
    [InlineData(S + ".Bytes('\\0\\255\\1') == '\\0\\255\\1'", true)]
    [InlineData(S + ".ByteCount('\\255\\254')", 2L)]
    [InlineData("#" + S + ".Bytes('\\xff\\x00\\xfe')", 3L)]
    [InlineData(S + ".MoodOf(5)", 5L)]
    [InlineData(S + ".MoodValue(1)", 1L)]
    [InlineData("Lua.Tests.Api.ExportedMood.High", 9L)]
    [InlineData(S + ".Big() == math.maxinteger", true)]
    [InlineData(S + ".BigUnsigned()", -1L)]
    [InlineData(S + ".TypeName(Engine.GameObject)", "GameObject")]
    [InlineData(S + ".TypeName(System.Int32)", "Int32")]
    [InlineData(S + ".Identity(nil) == nil", true)]
    [InlineData(S + ".Identity(3)", 3L)]
    [InlineData(S + ".Identity('x')", "x")]
    [InlineData("math.type(" + S + ".Identity(2.5))", "float")]
    [InlineData(S + ".Counter", 0L)]
    [InlineData(S + ".Name", "start")]
    public void ValuesRoundTrip(string expression, object expected)
    {
        // The comparison is between boxed objects, so rows must name the type Lua results arrive
        // as: long for integers, double for floats. 9007199254740993 is 2^53 + 1, which a double
        // cannot hold; a detour through one would give 9007199254740992 and fail. Int(7.9) giving
        // 7 pins that the fraction is dropped rather than rounded.
        Assert.Equal(expected, Eval(expression));
    }

    /// <summary>
    /// Lua's own assignment copies no struct: in the third row b and a name one userdata, so b.X =
    /// 9 also changes a, and Scale(a, 1) then receives 9. Calling the type and calling its New both
    /// construct a value.
    /// </summary>
    [Theory]
    [InlineData("local v = " + S + ".Scale(System.Numerics.Vector3(1, 2, 3), 2) return v.X, v.Y, v.Z", 2.0, 4.0, 6.0)]
    [InlineData("local v = System.Numerics.Vector3.New(1, 2, 3) v.Y = 5 return v.X, v.Y, v.Z", 1.0, 5.0, 3.0)]
    [InlineData("local a = System.Numerics.Vector3(1, 2, 3) local b = a b.X = 9 local c = " + S + ".Scale(a, 1) return c.X, a.X, 0", 9.0, 9.0, 0.0)]
    [InlineData("local c = " + S + ".Tint(Engine.Color(1, 0.5, 0.25, 1)) return c.G, c.B, c.A", 0.5, 0.25, 0.5)]
    [InlineData("local v = System.Numerics.Vector3.UnitY return v.X, v.Y, v.Z", 0.0, 1.0, 0.0)]
    [InlineData("local h = Lua.Tests.Api.Hit(2, System.Numerics.Vector3(1, 1, 1)) return h.Distance, h:Twice(), h.Point.Z", 2.0, 4.0, 1.0)]
    public void StructsAreValues(string code, double x, double y, double z)
    {
        var r = Run(code);
        // Results are brought to double first because a row may mix Lua types: the filler 0 in the
        // third row is an integer and arrives as long, the fields beside it as floating point.
        Assert.Equal(new[] { x, y, z }, r.Select(v => Convert.ToDouble(v)).ToArray());
    }

    /// <summary>
    /// A number may stand on either side of the multiplication, so 2 * v must find the operator
    /// from its second operand. The fifth row feeds one result into another operator: 4 / 2 - 1 = 1
    /// in each field. Scaling a color scales its alpha too, from 1 to 0.5.
    /// </summary>
    [Theory]
    [InlineData("local v = System.Numerics.Vector3(1, 2, 3) + System.Numerics.Vector3(1, 1, 1) return v.X, v.Y, v.Z", 2.0, 3.0, 4.0)]
    [InlineData("local v = System.Numerics.Vector3(1, 2, 3) * 2 return v.X, v.Y, v.Z", 2.0, 4.0, 6.0)]
    [InlineData("local v = 2 * System.Numerics.Vector3(1, 2, 3) return v.X, v.Y, v.Z", 2.0, 4.0, 6.0)]
    [InlineData("local v = -System.Numerics.Vector3(1, 2, 3) return v.X, v.Y, v.Z", -1.0, -2.0, -3.0)]
    [InlineData("local v = System.Numerics.Vector3(4, 4, 4) / 2 - System.Numerics.Vector3.One return v.X, v.Y, v.Z", 1.0, 1.0, 1.0)]
    [InlineData("local c = Engine.Color(1, 1, 1, 1) * 0.5 return c.R, c.G, c.A", 0.5, 0.5, 0.5)]
    public void OperatorsAreMetamethods(string code, double x, double y, double z)
    {
        var r = Run(code);
        Assert.Equal(new[] { x, y, z }, r.Select(v => Convert.ToDouble(v)).ToArray());
    }

    [Fact]
    public void StructsCompareByValueAndPrint()
    {
        // Each constructor call makes a separate userdata, so this is true only if equality looks
        // at the fields.
        Assert.Equal(true, Eval("System.Numerics.Vector3(1, 2, 3) == System.Numerics.Vector3(1, 2, 3)"));
        Assert.Equal(false, Eval("System.Numerics.Vector3(1, 2, 3) == System.Numerics.Vector3(1, 2, 4)"));
        // The expected text is computed here, not written out, because Vector3 formats its numbers
        // by the current culture.
        Assert.Equal(new Vector3(1, 2, 3).ToString(), Eval("tostring(System.Numerics.Vector3(1, 2, 3))"));
    }

    /// <summary>
    /// Some conversions are easy to get wrong. An unsigned 64-bit value keeps its bits, so
    /// ulong.MaxValue, all ones, reads as -1. A char arrives as its code, 'A' as 65, not as a
    /// string. Text length counts UTF-8 bytes: five characters of three bytes each give 15. Byte
    /// arrays become strings with zeros kept, and lists and arrays are indexed from 1.
    /// </summary>
    public static TheoryData<object?, string> ToLuaCases => new()
    {
        { null, "v == nil" },
        { true, "v == true" },
        { 7, "math.type(v) == 'integer' and v == 7" },
        { -5L, "math.type(v) == 'integer' and v == -5" },
        { (short)-3, "v == -3" },
        { (byte)200, "v == 200" },
        { 4000000000u, "v == 4000000000" },
        { ulong.MaxValue, "v == -1" },
        { 1.5f, "math.type(v) == 'float' and v == 1.5" },
        { 0.1, "v == 0.1" },
        { 2.5m, "v == 2.5" },
        { 'A', "v == 65" },
        { "Xin chào thế giới", "v == 'Xin chào thế giới'" },
        { "你好，世界", "v == '你好，世界' and #v == 15" },
        { new byte[] { 0xFF, 0, 0x80 }, "type(v) == 'string' and v == '\\255\\0\\128'" },
        { Api.Mood.Angry, "v == 5" },
        { new Vector2(1, 2), "v.X == 1 and v.Y == 2" },
        { new Vector4(1, 2, 3, 4), "v.W == 4" },
        { Quaternion.Identity, "v.W == 1 and v.X == 0" },
        { new Color(0.5f, 0.25f, 1, 1), "v.R == 0.5 and v.B == 1" },
        { new Color32(1, 2, 3, 4), "v.R == 1 and v.A == 4" },
        { new List<int> { 4, 5 }, "#v == 2 and v[2] == 5" },
        { new[] { "a", "b" }, "#v == 2 and v[1] == 'a'" },
        { new Dictionary<string, int> { ["k"] = 3 }, "v.k == 3" },
        { typeof(GameObject), "tostring(v) == 'type Engine.GameObject'" },
    };

    /// <summary>C# to Lua: each row a C# value set as a global and a Lua test it must pass.</summary>
    [Theory]
    [MemberData(nameof(ToLuaCases))]
    public void CSharpValuesArriveAs(object? value, string test)
    {
        // The assignment is the conversion under test. The check then runs inside Lua, so only a
        // boolean has to come back and a fault in the return path cannot hide one here.
        Lua["v"] = value;
        Assert.Equal(true, Eval(test));
    }

    /// <summary>
    /// Rows carry only the key, and the test looks the text up, which keeps megabytes of text and
    /// lone surrogates out of the theory data.
    /// </summary>
    private static readonly Dictionary<string, string> s_longTexts = MakeLongTexts();

    private static Dictionary<string, string> MakeLongTexts()
    {
        // Counted in UTF-16 units. Around puts chunk - 1 letters first, so its argument begins at
        // index 1048575, the last unit before the cut, and a pair has its high half before the cut
        // and its low half after it.
        const int chunk = 1 << 20;
        // A pair, a lone high and a lone low surrogate on each side of where long texts are cut for encoding.
        static string Around(string s) => new string('a', chunk - 1) + s + new string('b', 5);
        // U+1EA1 takes three bytes, so 170 and 171 of them make 510 and 513 bytes, on either side
        // of 512. The last entry repeats three units, high, low and letter; as 1048575 is
        // divisible by 3, a pair straddles the cut there as well.
        return new()
        {
            ["stack-sized"] = new string('\u1EA1', 170),
            ["just past the stack"] = new string('\u1EA1', 171),
            ["several pieces"] = new string('x', 3 * chunk + 7),
            ["pair at the cut"] = Around("\uD83D\uDE00"),
            ["lone high at the cut"] = Around("\uD83D"),
            ["lone low then lone high at the cut"] = Around("\uDE00\uD83D"),
            ["lone highs"] = new string('\uD83D', chunk + 1),
            ["pairs and two-byte letters"] = string.Concat(Enumerable.Repeat("\uD83D\uDE00\u0111", chunk / 2)),
        };
    }

    /// <summary>
    /// Rows come from the dictionary's keys, so a text added to MakeLongTexts is tested without
    /// another edit.
    /// </summary>
    public static TheoryData<string> LongTextNames => new(s_longTexts.Keys);

    /// <summary>A text arrives as its UTF-8 bytes whatever its length and wherever its surrogates fall.</summary>
    [Theory]
    [MemberData(nameof(LongTextNames))]
    public void LongTextsArriveAsTheirUtf8(string name)
    {
        var text = s_longTexts[name];
        // The encoder replaces each lone surrogate with U+FFFD, bytes EF BF BD, and Lua must
        // receive exactly that.
        var utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        Lua["v"] = text;
        Assert.Equal(utf8, Lua.Globals.Get<byte[]>("v"));
        // Compared with the decoded bytes, not with the text itself: a lone surrogate has become
        // U+FFFD by now and would no longer match.
        Assert.Equal(System.Text.Encoding.UTF8.GetString(utf8), Run("return " + S + ".Echo(v)")[0]);
    }

    [Fact]
    public void CSharpValuesReachLuaWithTheirLuaTypes()
    {
        Lua["i"] = 5;
        Lua["l"] = long.MinValue;
        Lua["d"] = 1.5;
        Lua["s"] = "Đà Nẵng 北京";
        Lua["b"] = new byte[] { 0xFF, 0x00, 0x41 };
        Lua["v"] = new Vector3(1, 2, 3);
        Lua["e"] = Api.Mood.Angry;
        var r = Run("return math.type(i), l == math.mininteger, d, s, #b, b:byte(1), v.Z, e");
        // A length of 3 shows that the zero byte in the middle does not end the string.
        Assert.Equal(new object?[] { "integer", true, 1.5, "Đà Nẵng 北京", 3L, 255L, 3.0, 5L }, r);
        // 0xFF is not valid UTF-8, so the exact bytes are read with Get<byte[]>. Were the result
        // of Execute not a string, the null would fail the assertion.
        Assert.Equal(new byte[] { 0xFF, 0x00, 0x41 }, Lua.Execute("return b")[0] is string ? Lua.Globals.Get<byte[]>("b") : null);
    }

    [Fact]
    public void CollectionsIndexLengthAndIterate()
    {
        var r = Run($$"""
            local names = {{S}}.Names()
            local joined = {}
            for i, v in ipairs(names) do joined[#joined + 1] = i .. v end
            local n = {{S}}.Numbers()
            local sum = 0
            for _, v in pairs(n) do sum = sum + v end
            local scores = {{S}}.Scores()
            local keys = 0
            for k, v in pairs(scores) do keys = keys + v end
            names:Add("d")
            names[1] = "z"
            return #names, table.concat(joined, ","), n[2], sum, scores.x, keys, names.Count, names[1], scores:ContainsKey("y")
            """);
        // The joined text was built before Add, so it has three entries while the length is 4.
        // Indexes start at 1 as in Lua: n[2] is 20, and writing names[1] replaces the first
        // element.
        Assert.Equal(new object?[] { 4L, "1a,2b,3c", 20L, 60L, 1L, 3L, 4L, "z", true }, r);
    }

    [Fact]
    public void LuaTablesBecomeCollectionParameters()
    {
        Assert.Equal(3L, Eval(S + ".CountNames({'a', 'b', 'c'})"));
        Assert.Equal(6L, Eval(S + ".SumArray({1, 2, 3})"));
        Assert.Equal(4L, Eval(S + ".ScoreOf({ a = 4 }, 'a')"));
        // Here the argument is a C# list passed back, not a Lua table: three names less 1 gives 2.
        Assert.Equal(2L, Eval(S + ".CountNames(" + S + ".Names()) - 1"));
    }

    [Fact]
    public void StaticFieldsAndPropertiesReadAndWrite()
    {
        Run(S + ".Counter = 12 " + S + ".Name = 'changed'");
        Assert.Equal(12, Api.Samples.Counter);
        Assert.Equal("changed", Api.Samples.Name);
        // These statics outlive the test's Lua state, and ValuesRoundTrip expects 0 and "start" in
        // whatever order the tests run.
        Api.Samples.Counter = 0;
        Api.Samples.Name = "start";
    }

    [Fact]
    public void InstanceMembersInheritedAndExtension()
    {
        var r = Run("""
            local c = Lua.Tests.Api.SpecialCounter()
            c.Value = 4
            c.Step = 3
            c:Next()
            return c.Value, c.Kind, c:Double(), c.ReadOnlyText, Lua.Tests.Api.CounterExtensions.Double(c)
            """);
        // Next adds Step to Value, 4 + 3 = 7, and the later results follow from it. Double is
        // reached both as a method of the object and as a static function of its class.
        Assert.Equal(new object?[] { 7L, "special", 14L, "v7", 14L }, r);
    }

    [Fact]
    public void SameObjectIsSameUserdata()
    {
        var go = new GameObject("same");
        Lua["a"] = go;
        Lua["b"] = go;
        // rawequal bypasses any equality metamethod, so both globals must hold the very same
        // userdata, not two wrappers around one object.
        Assert.Equal(true, Eval("a == b and rawequal(a, b)"));
        Assert.Equal(true, Eval("Engine.GameObject.Find('same') == a"));
        Assert.Same(go, Lua["a"]);
    }

    [Fact]
    public void DestroyedObjectsAreAbsent()
    {
        var go = new GameObject("doomed");
        Lua["go"] = go;
        Assert.Equal(false, Eval("IsNull(go)"));
        // The object was handed over while alive, so the global go still holds its userdata
        // afterwards; that is why scripts need IsNull and cannot rely on comparing with nil.
        EngineObject.DestroyImmediate(go);
        Assert.Equal(true, Eval("IsNull(go)"));
        Assert.Equal(true, Eval("IsNull(nil)"));
        // Crossing from C# again, as a return value here or by assignment below, turns the
        // destroyed object into nil.
        Assert.Equal(true, Eval(S + ".Identity(go) == nil"));
        Lua["again"] = go;
        Assert.Equal(true, Eval("again == nil"));
        Assert.Contains("object destroyed", LuaErrorOf("return go.Name"));
        Assert.Contains("object destroyed", LuaErrorOf("go:SetActive(false)"));
    }

    [Fact]
    public void IsNullIsAMethodOfEveryEngineObject()
    {
        var go = new GameObject("doomed");
        Lua["go"] = go;
        Lua["tf"] = go.Transform;
        // Comparing the two members shows that both objects give out one shared function.
        Assert.Equal(new object?[] { false, false, true, true }, Run("return go:IsNull(), tf:IsNull(), go.IsNull == tf.IsNull, IsNull ~= nil"));
        EngineObject.DestroyImmediate(go);
        // Only the game object was destroyed, yet its transform reports null too.
        Assert.Equal(new object?[] { true, true, true }, Run("return go:IsNull(), tf:IsNull(), IsNull(go)"));
        // Wrapped in a function called at once because Eval puts "return " before its text, which
        // allows only an expression. The guard returns before go.Name, which would raise.
        Assert.Equal("skipped", Eval("(function() if go:IsNull() then return 'skipped' end return go.Name end)()"));
        Assert.Contains("object destroyed", LuaErrorOf("return go.Name"));
        // Not a member of plain exported objects, nor a key that shadows dictionary entries.
        Assert.Contains("is not a member of", LuaErrorOf("return " + S + ".Names():IsNull()"));
    }

    [Fact]
    public void LuaFunctionsBecomeDelegatesAndHandles()
    {
        Assert.Equal(10L, Eval(S + ".CallBack(function(x) return x * 2 end, 5)"));
        Assert.Equal(6L, Eval(S + ".Call(function(x) return x + 1 end, 5)"));
        Assert.Equal(true, Run("local hit = false " + S + ".Run(function() hit = true end) return hit")[0]);
        var f = (LuaFunction)Eval("function(a, b) return a .. b end")!;
        var d = f.ToDelegate<Func<string, string, string>>();
        Assert.Equal("xy", d("x", "y"));
        var runtime = (Func<int, int>)f.ToDelegate(typeof(Func<int, int>));
        // One argument leaves b nil, so the concatenation fails in Lua and must surface in C# as
        // LuaScriptException.
        Assert.Throws<LuaScriptException>(() => runtime(1));
        f.Dispose();
    }

    [Fact]
    public void TablesPassAsHandles()
    {
        var r = Run("local t = { n = 1 } local back = " + S + ".MakeTable(t) return back == t, t.seen");
        // Tables compare by identity, so true means the script's own table came back, and seen was
        // written into it rather than into a copy.
        Assert.Equal(new object?[] { true, true }, r);
    }
}
