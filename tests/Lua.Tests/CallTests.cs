/*
 * Runs Lua snippets against the sample API and the engine types, and checks the values that come
 * back in C#. Each snippet goes through the Eval or Run helper of the base class, crosses into a
 * C# method, property, constructor or event, and returns its results as boxed objects. The
 * comparisons are type-sensitive: C# ints arrive as long, floats and doubles as double, and enum
 * values as long. The failing cases read the error text through LuaErrorOf instead.
 */
namespace Lua.Tests;

/// <summary>Overloads, defaults, params, out and ref, extension methods: each row a call and its results.</summary>
public class CallTests : LuaFixture
{
    private const string S = "Lua.Tests.Api.Samples";

    /// <summary>
    /// Describe is chosen by argument type and Count by argument count. A nil in an optional
    /// position selects the C# default, so Defaults(1, nil, 'y') gives 1,7,y. A params array may be
    /// empty, which makes Sum() zero.
    /// </summary>
    [Theory]
    [InlineData(S + ".Describe(Engine.GameObject('g'))", "go:g")]
    [InlineData(S + ".Describe(Engine.GameObject('t').Transform)", "tf:t")]
    [InlineData(S + ".Describe('s')", "str:s")]
    [InlineData(S + ".Describe(2.5)", "num:2.5")]
    [InlineData(S + ".Count(1)", "one")]
    [InlineData(S + ".Count(1, 2)", "two")]
    [InlineData(S + ".Defaults(1)", "1,7,x")]
    [InlineData(S + ".Defaults(1, 2)", "1,2,x")]
    [InlineData(S + ".Defaults(1, 2, 'y')", "1,2,y")]
    [InlineData(S + ".Defaults(1, nil, 'y')", "1,7,y")]
    [InlineData(S + ".Sum()", 0L)]
    [InlineData(S + ".Sum(1, 2, 3)", 6L)]
    [InlineData(S + ".Join('-', 1, 'a', true)", "1-a-True")]
    [InlineData(S + ".Join('-')", "")]
    [InlineData("Lua.Tests.Api.Counter():Next()", 1L)]
    [InlineData("Lua.Tests.Api.Counter(10):Next(5)", 15L)]
    [InlineData("Lua.Tests.Api.Counter.New(3).Value", 3L)]
    [InlineData("Engine.GameObject('ext'):Shout()", "ext:hey")]
    [InlineData("Engine.GameObject('ext'):Shout('yo')", "ext:yo")]
    [InlineData("Engine.EngineObject.Instantiate(Engine.GameObject('orig')).Name", "orig(Clone)")]
    [InlineData("Lua.Tests.Api.Samples.First(Lua.Tests.Api.SpecialCounter(), Lua.Tests.Api.Counter()).Kind", "special")]
    [InlineData("Lua.Tests.Api.Samples.Dump(4)", "4")]
    [InlineData("Lua.Tests.Api.Outer.Name .. Lua.Tests.Api.Outer.Inner.Name", "outerinner")]
    [InlineData("Lua.Tests.Renamed.Thing():Hello()", "renamed")]
    public void CallAnswers(string call, object expected)
    {
        Assert.Equal(expected, Eval(call));
    }

    /// <summary>
    /// An out parameter takes no argument slot in the Lua call: Middle(3, 4) binds a = 3 and b = 4,
    /// returns 3 * 4 = 12, then text "m7". A ref parameter is both passed and returned.
    /// </summary>
    [Theory]
    [InlineData("return " + S + ".TryHalf(8)", true, 4L)]
    [InlineData("return " + S + ".TryHalf(7)", false, 3L)]
    [InlineData("return " + S + ".Swap(1, 2)", 2L, 1L)]
    [InlineData("return " + S + ".Middle(3, 4)", 12L, "m7")]
    public void OutAndRefValuesFollowTheResult(string code, object first, object second)
    {
        var r = Run(code);
        Assert.Equal(new[] { first, second }, r.Take(2).ToArray());
    }

    [Fact]
    public void EventsTakeAndReleaseLuaFunctions()
    {
        // The handler is added twice, so the first Raise adds 2 hits. One removal leaves a single
        // subscription and the next Raise adds 1; after the second removal Raise adds none, giving
        // 3. Removing a function that was never added must not raise an error.
        var r = Run("""
            local c = Lua.Tests.Api.Counter()
            local hits = 0
            local function onChanged() hits = hits + 1 end
            c:add_Changed(onChanged)
            c:add_Changed(onChanged)
            c:Raise()
            c:remove_Changed(onChanged)
            c:Raise()
            c:remove_Changed(onChanged)
            c:Raise()
            c:remove_Changed(function() end)
            return hits
            """);
        Assert.Equal(3L, r[0]);
    }

    /// <summary>
    /// A null second argument marks a member that scripts can reach; otherwise it is the name the
    /// error must mention. Next(4) works because the attribute lists Next(int), while inherited
    /// members and the Double extension stay out of reach.
    /// </summary>
    [Theory]
    [InlineData("return c.Shown", null)]
    [InlineData("return c:Next(4)", null)]
    [InlineData("return c.NotShown", "NotShown")]
    [InlineData("return Lua.Tests.Api.ListedCounter.Unlisted()", "Unlisted")]
    [InlineData("return c.Value", "Value")]
    [InlineData("c.Step = 2", "Step")]
    [InlineData("return c:Raise()", "Raise")]
    [InlineData("return c:add_Changed(print)", "add_Changed")]
    [InlineData("return c:Double()", "Double")]
    public void ATypeThatListsItsMembersShowsThoseOnly(string code, string? missing)
    {
        string chunk = "local c = Lua.Tests.Api.ListedCounter() " + code;
        if (missing is null)
        {
            Assert.NotNull(Run(chunk)[0]);
        }
        else
        {
            Assert.Contains(missing, LuaErrorOf(chunk));
        }
    }

    [Fact]
    public void VoidWithRefsAnswersOnlyTheRefs()
    {
        // select('#') counts the results, nils included, so a leading nil for the void return
        // would make this 3.
        Assert.Equal(2L, Eval("select('#', " + S + ".Swap(1, 2))"));
    }

    [Fact]
    public void EngineTypesAreReachable()
    {
        var r = Run("""
            local go = Engine.GameObject("root")
            local child = Engine.GameObject("child")
            child.Transform:SetParent(go.Transform)
            child.Transform.LocalPosition = System.Numerics.Vector3(1, 2, 3)
            go:SetActive(false)
            return Engine.GameObject.Find("root/child") == nil, child.ActiveInHierarchy, child.Transform.LocalPosition.Y,
                   go.Transform.ChildCount, Engine.Time.FrameCount, Engine.Space.World
            """);
        // Deactivating the parent makes the child inactive in the hierarchy, and Find then answers
        // nil for the path. Y is a float and arrives as 2.0, while the counts and the enum arrive
        // as integers.
        Assert.Equal(new object?[] { true, false, 2.0, 1L, 0L, 0L }, r);
    }
}
