/*
 * Checks the nesting limit on generic types that scripts build through LuaHelper. The theory feeds
 * each type maker its own result until it raises an error, and the second test covers arrays and
 * ordinary shallow nesting. A list or array made from a type counts as one more level than the
 * type itself.
 */
namespace Shell.Tests.Script;

public sealed class LuaHelperTests
{
    [Theory]
    [InlineData("H.MakeGenericListType(t)")]
    [InlineData("H.MakeGenericDictionaryType(System.String, t)")]
    [InlineData("H.MakeGenericDictionaryType(t, System.Int32)")]
    [InlineData("H.MakeGenericActionType({t})")]
    [InlineData("H.MakeGenericCallbackType({System.Int32, t})")]
    public void A_type_fed_back_into_itself_ends_as_a_Lua_error_and_what_was_made_before_still_works(string wrap)
    {
        using var rig = new LuaRig();
        // The loop assigns only after a type was made, so on failure t is the deepest valid type
        // and prev the one before it.
        var r = rig.Lua.Execute($$"""
            H = LuaHelper
            local t, prev, made = System.Int32, nil, 0
            local ok, e = pcall(function()
              for i = 1, 12000 do local n = {{wrap}}; prev, t, made = t, n, i end
            end)
            local list = H.CreateListInstance(prev)
            local array = H.CreateArrayInstance(prev, 2)
            local ok2 = pcall(H.CreateListInstance, t)
            local ok3, e3 = pcall(H.CreateArrayInstance, t, 1)
            return ok, e, made, list.Count, #array, ok2, ok3, tostring(e3)
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("types made for scripts nest at most 16 deep", (string)r[1]!);
        // Sixteen wraps around Int32 succeed and the seventeenth fails, long before the loop's
        // 12000.
        Assert.Equal(16L, r[2]);
        // A list or array of prev adds a level to 15 and just fits; the same around t would need
        // 17 and is refused.
        Assert.Equal(0L, r[3]);
        Assert.Equal(2L, r[4]);
        Assert.Equal(false, r[5]);
        Assert.Equal(false, r[6]);
        Assert.Contains("nest at most 16 deep", (string)r[7]!);
    }

    [Fact]
    public void An_array_of_the_deepest_type_is_refused_and_nesting_that_scripts_use_is_made()
    {
        using var rig = new LuaRig();
        var r = rig.Lua.Execute("""
            H = LuaHelper
            local t = System.Int32
            for i = 1, 16 do t = H.MakeGenericListType(t) end
            local deepList = H.CreateListInstance(H.MakeGenericListType(System.Int32))
            deepList:Add(H.CreateListInstance(System.Int32))
            local d = H.CreateDictionaryInstance(System.String, H.MakeGenericListType(H.MakeGenericListType(System.Int32)))
            local ok, e = pcall(H.CreateArrayInstance, t, 1)
            return deepList.Count, d.Count, ok, e
            """);
        // A list of lists accepts an inner list, and the dictionary of such lists is created
        // empty.
        Assert.Equal(1L, r[0]);
        Assert.Equal(0L, r[1]);
        Assert.Equal(false, r[2]);
        // Here t is already 16 lists deep, so an array of it would be level 17.
        Assert.Contains("nest at most 16 deep", (string)r[3]!);
    }
}
