/*
 * Passes Lua tables to .NET parameters and reads them through a handle, checking the converted
 * values, the error texts and that the table itself is unchanged. Two tests build their own
 * LuaState with a small memory limit, so that an oversized allocation fails as a Lua error that
 * pcall can catch.
 */
using LuaBinding;

namespace Lua.Tests;

/// <summary>Converting a table argument never changes the table and never raises a Lua error through managed frames.</summary>
public class TableWalkTests : LuaFixture
{
    [Theory]
    [InlineData("{10, 20, 30}", "2", 20, 3)]
    [InlineData("{[1.5] = 7, x = 1}", "1.5", 7, 1)]
    [InlineData("{[-3] = 4, [2^53] = 5}", "-3", 4, 2)]
    public void NumberKeysOfADictionaryArgumentReadAsTheirText(string table, string key, int expected, int numberKeys)
    {
        // For {10, 20, 30} the key '2' gives 20, and the loop then counts three number keys. Had
        // the conversion turned a key into text in place, that count would be lower.
        var r = Run($"local t = {table} local v = Lua.Tests.Api.Samples.ScoreOf(t, '{key}') " +
                    "local n = 0 for k in pairs(t) do if type(k) == 'number' then n = n + 1 end end return v, n");
        Assert.Equal((long)expected, r[0]);
        // The table keeps its number keys: the conversion read copies of them.
        Assert.Equal((long)numberKeys, r[1]);
    }

    [Fact]
    public void AKeyThatDoesNotConvertIsAClearError()
    {
        var e = LuaErrorOf("Lua.Tests.Api.Samples.ScoreOf({[{}] = 1}, 'a')");
        // The slice drops the chunk position that Lua puts in front, so the rest can be compared
        // exactly.
        Assert.Equal("bad argument #1 to 'Lua.Tests.Api.Samples.ScoreOf' (table key: string expected, got table)", e[(e.IndexOf("bad", StringComparison.Ordinal))..]);
    }

    [Fact]
    public void TheMemoryLimitHoldsAfterAFailedConversion()
    {
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = 48L << 20 });
        // The two failing conversions come first. The 96 MiB string must then still be refused
        // under the 48 MiB limit, which shows that neither failure left the limit lifted.
        var r = lua.Execute("""
            local a = { pcall(Lua.Tests.Api.Samples.ScoreOf, {10, 20, 30}, 'none') }
            local b = { pcall(Lua.Tests.Api.Samples.ScoreOf, {[{}] = 1}, 'a') }
            local ok, e = pcall(string.rep, 'x', 96 << 20)
            return a[1], b[1], ok, e
            """);
        Assert.Equal(false, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Equal("not enough memory", r[3]);
    }

    [Fact]
    public void PairsOfAHandleWalkACopy()
    {
        var t = (LuaTable)Run("return {10, 20, x = 'y', [2.5] = true}")[0]!;
        var pairs = t.Pairs().ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(4, pairs.Count);
        // Integer keys come back as long and 2.5 as double, so the lookups must use those exact
        // types.
        Assert.Equal(20L, pairs[2L]);
        Assert.Equal("y", pairs["x"]);
        Assert.Equal(true, pairs[2.5]);
        t.Dispose();
    }

    [Theory]
    // A few dozen keys whose border is at 2^28: the array copy would be 1 GiB.
    [InlineData("SumArray(t)", 28, "not enough memory")]
    [InlineData("CountNames(t)", 28, "not enough memory")]
    // A border past any array length.
    [InlineData("CountNames(t)", 40, "is too long for an array")]
    public void ASequenceCopyIsSizedOnlyAfterAsking(string call, int power, string expected)
    {
        using var lua = new LuaState(new LuaStateOptions { MemoryLimit = 64L << 20 });
        // Lua may take any border as the length and looks for it by doubling. Powers of two are
        // present up to 2^power and the next one is missing, so #t gives 2^power although the
        // table holds a few dozen entries.
        var r = lua.Execute($"local t = {{[5] = 1, [9] = 1}} for i = 0, {power} do t[1 << i] = 1 end " +
                            $"return #t, pcall(function() return Lua.Tests.Api.Samples.{call} end)");
        Assert.Equal(1L << power, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains(expected, (string)r[2]!);
    }
}
